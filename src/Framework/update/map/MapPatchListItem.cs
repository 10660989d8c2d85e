using System.Text.Json.Serialization;
using Framework.App;

namespace Framework.Update;

/// <summary>One patch of a chapter's "map_patch.json": the chapter version it reaches, what it needs, its file (first of <c>ls</c>), size and MD5.</summary>
[LuaExport]
public sealed class MapPatchListItem
{
    [JsonPropertyName("v")] public int v { get; set; }

    /// <summary>The launch-content revision this patch needs at least.</summary>
    [JsonPropertyName("svn_ver")] public int svn_ver { get; set; }

    /// <summary>The app revision this patch needs at least.</summary>
    [JsonPropertyName("game_ver")] public int game_ver { get; set; }

    [JsonPropertyName("ls")] public List<string>? ls { get; set; }

    [JsonPropertyName("size")] public List<int>? size { get; set; }

    /// <summary>32 upper-case hexadecimal digits, compared exactly.</summary>
    [JsonPropertyName("md5")] public string md5 { get; set; } = "";
}
