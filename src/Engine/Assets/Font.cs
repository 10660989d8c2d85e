namespace HostEngine;

/// <summary>
/// A font: a TrueType/OpenType file (or a metrics-only face) and the fonts to fall back on for characters it
/// lacks. Layout measures with the faces' metrics; backends build glyph atlases from <see cref="FontFace.RasterData"/>
/// for the characters they draw. Sizes are em sizes in pixels.
/// </summary>
public sealed class Font : EngineObject
{
    private static readonly FontFace s_Unreadable = new FixedPitchFace("Unreadable");

    public Font(byte[] data, string name = "")
    {
        Data = data;
        this.name = name;
        face = TrueTypeFace.TryParse(data, name) ?? s_Unreadable;
        if (ReferenceEquals(face, s_Unreadable) && data.Length > 0) Debug.LogWarning($"Font {name}: not a TrueType or OpenType file; measured with fixed-pitch metrics");
    }

    public Font(FontFace face, string name = "")
    {
        Data = face.RasterData ?? [];
        this.face = face;
        this.name = name;
    }

    /// <summary>The font file's bytes (empty for a metrics-only face).</summary>
    public byte[] Data { get; }

    public FontFace face { get; }

    /// <summary>Fonts asked, in order, for characters this one lacks (before the platform's own fallback).</summary>
    public List<Font> fallbackFonts { get; } = new();

    /// <summary>Whether the font file could be read (a font that could not is measured with fixed-pitch metrics).</summary>
    public bool dynamic => face is TrueTypeFace;

    /// <summary>The platform's default UI font with its CJK fallback.</summary>
    public static Font Default => SystemFonts.Default;

    /// <summary>A metrics-only font: exact, machine-independent layout (narrow characters half an em, wide ones one em).</summary>
    public static Font CreateFixedPitch(string name = "FixedPitch") => new(new FixedPitchFace(name), name);

    public float GetAscent(float size) => face.Ascender * size / face.UnitsPerEm;

    public float GetDescent(float size) => -face.Descender * size / face.UnitsPerEm;

    /// <summary>Distance between baselines of consecutive lines at a size (before line spacing).</summary>
    public float GetLineHeight(float size) => (face.Ascender - face.Descender + face.LineGap) * size / face.UnitsPerEm;

    public bool HasCharacter(int codepoint) => face.HasGlyph(codepoint);

    /// <summary>The font whose face draws the character: this one, a fallback, the platform's fallback, or this one when none has it.</summary>
    public Font ResolveFont(int codepoint)
    {
        if (face.HasGlyph(codepoint)) return this;
        foreach (var f in fallbackFonts)
        {
            if (f.face.HasGlyph(codepoint)) return f;
        }
        if (!ReferenceEquals(this, SystemFonts.Default) && (SystemFonts.Default.face is not FixedPitchFace))
        {
            var platform = SystemFonts.Default;
            if (platform.face.HasGlyph(codepoint)) return platform;
            foreach (var f in platform.fallbackFonts)
            {
                if (f.face.HasGlyph(codepoint)) return f;
            }
        }
        return this;
    }

    /// <summary>Pen advance of a character at a size, taken from the face that draws it.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        var f = ResolveFont(codepoint).face;
        return f.GetAdvance(codepoint) * size / f.UnitsPerEm;
    }

    /// <summary>Kept for callers that warm glyphs up: backends build the glyphs of a text when it is first drawn.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0) { }
}
