using System.Text.Json.Serialization;

namespace Framework.Update;

/// <summary>One patch of "patch.json": its number, the content revision it reaches, its file (first of <c>ls</c>), size and MD5.</summary>
public sealed class PatchListItem
{
    [JsonPropertyName("v")] public int v { get; set; }

    [JsonPropertyName("svn_ver")] public int svn_ver { get; set; }

    [JsonPropertyName("ls")] public List<string>? ls { get; set; }

    [JsonPropertyName("size")] public List<int>? size { get; set; }

    /// <summary>32 upper-case hexadecimal digits, compared exactly.</summary>
    [JsonPropertyName("md5")] public string md5 { get; set; } = "";
}
