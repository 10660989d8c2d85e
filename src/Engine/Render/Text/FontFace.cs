namespace HostEngine;

/// <summary>
/// The metrics of one typeface in font units: which characters it has and how far each advances the pen.
/// Layout reads these, so text is measured the same with or without a window.
/// </summary>
public abstract class FontFace
{
    public abstract string FamilyName { get; }
    public abstract int UnitsPerEm { get; }

    /// <summary>Height above the baseline (positive), in font units.</summary>
    public abstract int Ascender { get; }

    /// <summary>Depth below the baseline (negative), in font units.</summary>
    public abstract int Descender { get; }

    public abstract int LineGap { get; }

    public abstract bool HasGlyph(int codepoint);

    /// <summary>Pen advance of a character in font units (the missing-glyph advance when it has none).</summary>
    public abstract int GetAdvance(int codepoint);

    /// <summary>A stand-alone TrueType/OpenType file of this face for glyph rasterisers, or null when it only has metrics.</summary>
    public abstract byte[]? RasterData { get; }
}
