/*
 * Holds an immutable RGBA colour as floats, with arithmetic, byte conversion and parsing of colour
 * text. Nothing clamps on construction or multiplication, so components may leave 0 to 1; only the
 * byte properties force them into range, through ToByte. Parsing packs hex digits into one integer
 * and unpacks it through FromBytes, while names go through a fixed table.
 */
namespace HostEngine;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    /// <summary>
    /// Parsed text reaches this value as "lime"; "green" gives the half-bright (0, 0.5, 0).
    /// </summary>
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    /// <summary>
    /// Parsing "yellow" gives (1, 1, 0) instead of this value.
    /// </summary>
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color white => White;
    public static Color black => Black;
    public static Color clear => Clear;

    public byte R8 => ToByte(r);
    public byte G8 => ToByte(g);
    public byte B8 => ToByte(b);
    public byte A8 => ToByte(a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too, so halving a colour also makes it half as opaque.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the result between x and y: a t of 1.5 gives y.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or one of the common colour names (as rich text writes them).
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Every failure leaves the result white, so callers must check the return value to tell it
        // from a parsed white.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.Trim();
        if (s[0] == '#')
        {
            var hex = s[1..];
            // Short forms double each digit: "F80" becomes "FF8800", and four digits carry alpha
            // the same way.
            if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
            // Moves RRGGBB up one byte and fills in opaque alpha, FF8800 becoming FF8800FF, so
            // both lengths unpack alike.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        (bool ok, Color c) named = s.ToLowerInvariant() switch
        {
            "white" => (true, White), "black" => (true, Black), "red" => (true, Red), "green" => (true, new Color(0, 0.5f, 0)),
            "lime" => (true, Green), "blue" => (true, Blue), "yellow" => (true, new Color(1, 1, 0)), "cyan" or "aqua" => (true, new Color(0, 1, 1)),
            "magenta" or "fuchsia" => (true, new Color(1, 0, 1)), "grey" or "gray" => (true, Grey), "orange" => (true, new Color(1, 0.647f, 0)),
            "purple" => (true, new Color(0.5f, 0, 0.5f)), "brown" => (true, new Color(0.647f, 0.165f, 0.165f)), "clear" => (true, Clear),
            _ => (false, White),
        };
        color = named.c;
        return named.ok;
    }

    /// <summary>
    /// Rounding rather than truncating lets a byte survive FromBytes and back; 0.5 gives 128 and
    /// 1.2 gives 306, clamped to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
