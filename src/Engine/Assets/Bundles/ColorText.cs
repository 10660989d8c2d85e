/*
 * Reads a colour from hex text or from a JSON value, where TryRead passes strings on to TryParse;
 * a form that does not fit gives false and the default colour.
 */
using System.Globalization;
using System.Text.Json;

namespace HostEngine.Assets;

/// <summary>Colours as assets write them: "#RRGGBB", "#RRGGBBAA", or an array of 3 or 4 numbers from 0 to 1.</summary>
public static class ColorText
{
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha appended, so both lengths unpack alike: "#FF8000" becomes
        // 0xFF8000FF.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static bool TryRead(JsonElement e, out Color color)
    {
        color = default;
        if (e.ValueKind == JsonValueKind.String) return TryParse(e.GetString(), out color);
        if (e.ValueKind != JsonValueKind.Array) return false;
        var n = e.GetArrayLength();
        // Element kinds are tested first because GetDouble throws on anything but a number.
        if (n is not (3 or 4) || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)) return false;
        var f = e.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        color = new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
        return true;
    }
}
