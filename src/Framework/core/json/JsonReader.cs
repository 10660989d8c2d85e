using System.Text.Json;

namespace Framework.Core;

/// <summary>
/// The framework's one reader of untyped JSON. It yields the object model that the Lua table conversion and the
/// content code expect: objects as <c>Dictionary&lt;string, object&gt;</c> (member order kept, a repeated member
/// keeps its last value), arrays as <c>List&lt;object&gt;</c>, whole numbers that fit as <see cref="long"/>, other
/// numbers as <see cref="double"/>, strings, booleans and null.
/// </summary>
public static class JsonReader
{
    private static readonly JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Reads a whole JSON text. Malformed text throws <see cref="JsonException"/>.</summary>
    public static object? Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json, s_Options);
        try
        {
            return Convert(doc.RootElement);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // Valid syntax whose escapes spell no text (a lone surrogate such as "\ud800"): malformed all the same.
            throw new JsonException("a string or member name is not valid text: " + ex.Message, ex);
        }
    }

    /// <summary>Reads a whole JSON text; false (and null) for null, empty or malformed text.</summary>
    public static bool TryRead(string? json, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            value = Read(json);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The top-level object of a JSON text, or null when the text is not an object.</summary>
    public static Dictionary<string, object?>? ReadObject(string json) => Read(json) as Dictionary<string, object?>;

    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var dict = new Dictionary<string, object?>();
                foreach (var p in e.EnumerateObject()) dict[p.Name] = Convert(p.Value);
                return dict;
            }
            case JsonValueKind.Array:
            {
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item));
                return list;
            }
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                // Not a ?: expression: that would make every number a double.
                if (e.TryGetInt64(out var whole)) return whole;
                return e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
