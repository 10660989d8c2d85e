using System.Text.Json.Serialization;

namespace ContentFormats;

/// <summary>One patch of "patch.json": number, content revision reached, file names, sizes and the file's MD5 (upper-case hex).</summary>
public sealed class PatchListItem
{
    [JsonPropertyName("v")] public int v { get; set; }
    [JsonPropertyName("svn_ver")] public int svn_ver { get; set; }
    [JsonPropertyName("ls")] public List<string> ls { get; set; } = new();
    [JsonPropertyName("size")] public List<int> size { get; set; } = new();
    [JsonPropertyName("md5")] public string md5 { get; set; } = "";
}
