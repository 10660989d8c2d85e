/*
 * Holds the tints, multiplier and fade time as a plain value: assignment copies the whole block,
 * so changing a copy leaves the source as it was, and equality compares contents field by field.
 */
namespace HostEngine.UI;

/// <summary>The tints of a widget's states for the colour-tint transition.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor { get; set; }
    public Color highlightedColor { get; set; }
    public Color pressedColor { get; set; }
    public Color selectedColor { get; set; }
    public Color disabledColor { get; set; }

    /// <summary>Multiplies every state's tint.</summary>
    public float colorMultiplier { get; set; }

    /// <summary>Seconds a change of tint takes.</summary>
    public float fadeDuration { get; set; }

    /// <summary>
    /// Builds a fresh block on each read. The greys are 245/255 and 200/255, and the disabled alpha
    /// is 128/255. A bare default(ColorBlock) skips these values and has a multiplier of 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// Floats are compared with ==, without tolerance, so a NaN multiplier or duration makes a
    /// block unequal even to itself.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor
        && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    /// <summary>
    /// Null or a boxed value of another type gives false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <summary>
    /// Combines the same seven values Equals compares; a field added to one belongs in both.
    /// HashCode is seeded per process, so don't store the result.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
