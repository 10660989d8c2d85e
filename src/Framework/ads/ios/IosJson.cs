/*
 * Gives the result types tolerant readers, so a message with absent or mistyped members still
 * parses; Int and Float try the JSON number first, then the text from Str.
 */
using System.Globalization;
using System.Text.Json;

namespace CVAdvertiseiOS;

/// <summary>Reads members of the native side's JSON: a missing member, or one of another type, gives 0 or null.</summary>
internal static class IosJson
{
    public static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v)
            ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
                _ => null,
            }
            : null;

    /// <summary>
    /// The number 3.5 is no Int32, fails the text parse too and gives 0; the string 7 gives 7.
    /// </summary>
    public static int Int(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i
        : int.TryParse(Str(e, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;

    /// <summary>
    /// Invariant culture keeps the point as decimal sign whatever the device's language.
    /// </summary>
    public static float Float(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle()
        : float.TryParse(Str(e, name), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) ? parsed : 0f;

    /// <summary>
    /// Only the JSON literal true counts; the string true gives false.
    /// </summary>
    public static bool Bool(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
