using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentFormats;

/// <summary>A map chapter's "map_patch.json": the chapter's newest version and its patches.</summary>
public sealed class MapPatchList
{
    public const string FileName = "map_patch.json";

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    [JsonPropertyName("ver")] public int ver { get; set; }
    [JsonPropertyName("patch_list")] public List<MapPatchListItem> patch_list { get; set; } = new();

    public static MapPatchList Load(string path) =>
        File.Exists(path)
            ? JsonSerializer.Deserialize<MapPatchList>(File.ReadAllText(path), s_Json) ?? throw new InvalidDataException($"{path} is empty")
            : new MapPatchList();

    /// <summary>Writes to a temporary name and renames, so a reader never sees half a list.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, s_Json));
        File.Move(temp, path, overwrite: true);
    }
}
