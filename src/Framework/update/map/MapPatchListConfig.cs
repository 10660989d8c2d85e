using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.App;

namespace Framework.Update;

/// <summary>A chapter's "map_patch.json": the chapter's newest version and its patches.</summary>
[LuaExport]
public sealed class MapPatchListConfig
{
    [JsonPropertyName("ver")] public int ver { get; set; }

    [JsonPropertyName("patch_list")] public List<MapPatchListItem>? patch_list { get; set; }

    /// <summary>The list in <paramref name="text"/> (a byte-order mark allowed); null with the reason when the text is not one.</summary>
    public static MapPatchListConfig? Parse(string? text, out string why)
    {
        why = "";
        text = (text ?? "").TrimStart('\uFEFF');
        if (text.Length == 0)
        {
            why = "the text is empty";
            return null;
        }
        try
        {
            var list = JsonSerializer.Deserialize<MapPatchListConfig>(text);
            if (list is null)
            {
                why = "the text holds no object";
                return null;
            }
            list.patch_list ??= new List<MapPatchListItem>();
            list.patch_list.RemoveAll(i => i is null);
            return list;
        }
        catch (JsonException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>The item whose <c>v</c> is the list's <c>ver</c> (the last such item); null when there is none.</summary>
    public MapPatchListItem? Newest() => patch_list?.LastOrDefault(i => i.v == ver);

    /// <summary>The first item whose number is <paramref name="v"/>, in list order.</summary>
    public MapPatchListItem? Find(int v) => patch_list?.FirstOrDefault(i => i.v == v);
}
