using System.Text.Json;

namespace CVAdvertiseiOS;

/// <summary>A list of loaded ad unit ids: a JSON array, or the native side's bracketed comma list.</summary>
public class ListResult
{
    public string? loadList;

    public static ListResult Parse(JsonElement e) => new() { loadList = IosJson.Str(e, "loadList") };

    public string[] ToArray()
    {
        var text = loadList ?? "";
        if (text.TrimStart().StartsWith('['))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Array)
                {
                    return doc.RootElement.EnumerateArray()
                        .Where(i => i.ValueKind == JsonValueKind.String)
                        .Select(i => i.GetString()!)
                        .Where(s => s.Length > 0)
                        .ToArray();
                }
            }
            catch (JsonException)
            {
                // Not JSON after all: the bracketed list form below.
            }
        }
        var stripped = text.Replace("[", "").Replace("]", "").Replace("\n", "").Replace("\\", "");
        return stripped.Split(',', StringSplitOptions.RemoveEmptyEntries);
    }
}
