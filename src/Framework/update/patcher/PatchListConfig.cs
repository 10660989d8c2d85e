using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.Update;

/// <summary>"patch.json": the number of the newest patch and the available patches.</summary>
public sealed class PatchListConfig
{
    public const string FileName = "patch.json";

    [JsonPropertyName("ver")] public int ver { get; set; }

    [JsonPropertyName("patch_list")] public List<PatchListItem>? patch_list { get; set; }

    /// <summary>The text this list was read from: its signature is checked over exactly these characters.</summary>
    [JsonIgnore] public string SourceText { get; private set; } = "";

    /// <summary>The list in <paramref name="text"/>; null (with the reason) when the text is not one.</summary>
    public static PatchListConfig? Parse(string text, out string why)
    {
        why = "";
        try
        {
            var list = JsonSerializer.Deserialize<PatchListConfig>(text);
            if (list is null)
            {
                why = "the text holds no object";
                return null;
            }
            list.patch_list ??= new List<PatchListItem>();
            list.SourceText = text;
            list.patch_list.RemoveAll(i => i is null);
            return list;
        }
        catch (JsonException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>The first item whose number is <paramref name="v"/>, in list order.</summary>
    public PatchListItem? Find(int v) => patch_list?.FirstOrDefault(i => i.v == v);
}
