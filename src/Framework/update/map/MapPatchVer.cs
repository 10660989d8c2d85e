using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.App;

namespace Framework.Update;

/// <summary>"map_patch_ver.txt": the installed version of every downloaded chapter. An empty file means none.</summary>
[LuaExport]
public sealed class MapPatchVer
{
    [JsonPropertyName("mapInfos")] public List<MapInfo> mapInfos { get; set; } = new();

    /// <summary>The set in <paramref name="text"/>; null when the text is empty or not such a set.</summary>
    public static MapPatchVer? Parse(string? text)
    {
        text = (text ?? "").TrimStart('\uFEFF');
        if (text.Trim().Length == 0) return null;
        try
        {
            var set = JsonSerializer.Deserialize<MapPatchVer>(text);
            if (set is null) return null;
            set.mapInfos ??= new List<MapInfo>();
            set.mapInfos.RemoveAll(i => i is null);
            return set;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The first record of the chapter, or null.</summary>
    public MapInfo? Find(int mapId) => mapInfos.FirstOrDefault(i => i.mapId == mapId);

    /// <summary>Sets the chapter's version on its first record, or appends a record.</summary>
    public void Record(int mapId, int mapVer)
    {
        var info = Find(mapId);
        if (info is null) mapInfos.Add(new MapInfo { mapId = mapId, mapVer = mapVer });
        else info.mapVer = mapVer;
    }

    /// <summary>Compact JSON, members in file order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>Writes the set to <paramref name="path"/> whole or not at all.</summary>
    public void Save(string path) => VersionFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(ToJson()));
}
