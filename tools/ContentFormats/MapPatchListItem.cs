using System.Text.Json.Serialization;

namespace ContentFormats;

/// <summary>One chapter patch: the version it reaches, the launch-content and app revisions it needs, its file, size and MD5 (upper-case hex).</summary>
public sealed class MapPatchListItem
{
    [JsonPropertyName("v")] public int v { get; set; }
    [JsonPropertyName("svn_ver")] public int svn_ver { get; set; }
    [JsonPropertyName("game_ver")] public int game_ver { get; set; }
    [JsonPropertyName("ls")] public List<string> ls { get; set; } = new();
    [JsonPropertyName("size")] public List<int> size { get; set; } = new();
    [JsonPropertyName("md5")] public string md5 { get; set; } = "";
}
