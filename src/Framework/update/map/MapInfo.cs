using System.Text.Json.Serialization;
using Framework.App;

namespace Framework.Update;

/// <summary>The installed version of one chapter.</summary>
[LuaExport]
public sealed class MapInfo
{
    [JsonPropertyName("mapId")] public int mapId { get; set; }

    [JsonPropertyName("mapVer")] public int mapVer { get; set; }
}
