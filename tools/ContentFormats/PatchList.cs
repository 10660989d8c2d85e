using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentFormats;

/// <summary>"patch.json": the newest patch number and the available patches.</summary>
public sealed class PatchList
{
    public const string FileName = "patch.json";

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    [JsonPropertyName("ver")] public int ver { get; set; }
    [JsonPropertyName("patch_list")] public List<PatchListItem> patch_list { get; set; } = new();

    /// <summary>The list in <paramref name="path"/>, or an empty one when there is no such file.</summary>
    public static PatchList Load(string path) =>
        File.Exists(path)
            ? JsonSerializer.Deserialize<PatchList>(File.ReadAllText(path), s_Json) ?? throw new InvalidDataException($"{path} is empty")
            : new PatchList();

    /// <summary>Writes to a temporary name and renames, so a reader never sees half a list.</summary>
    public void Save(string path)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, s_Json));
        File.Move(temp, path, overwrite: true);
    }
}
