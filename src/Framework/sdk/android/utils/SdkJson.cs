using System.Text.Encodings.Web;
using System.Text.Json;

namespace ZORVU.Scripts.Android.Utils;

/// <summary>
/// Compact JSON as the bridge hands it to the SDK and the scripts: keys in the given order, texts quoted,
/// numbers bare, booleans as true/false. Non-ASCII text is written as it is (only what JSON requires is escaped),
/// so the text the SDK receives is the text the game logged.
/// </summary>
public static class SdkJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>A JSON object of the fields in order.</summary>
    public static string Write(params (string Key, object? Value)[] fields)
    {
        var map = new Dictionary<string, object?>(fields.Length);
        foreach (var (k, v) in fields) map[k] = v;
        return JsonSerializer.Serialize(map, Options);
    }

    /// <summary>A map as a JSON object, in its order.</summary>
    public static string Write(Dictionary<string, object>? map) => JsonSerializer.Serialize(map ?? new Dictionary<string, object>(), Options);
}
