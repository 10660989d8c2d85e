namespace HostEngine;

/// <summary>
/// A face with metrics only: every character exists, narrow ones advance half an em and wide (East Asian)
/// ones a full em; the line is one em high. Layout with it is exact and the same on every machine.
/// </summary>
public sealed class FixedPitchFace(string familyName = "FixedPitch") : FontFace
{
    public override string FamilyName { get; } = familyName;
    public override int UnitsPerEm => 1000;
    public override int Ascender => 800;
    public override int Descender => -200;
    public override int LineGap => 0;
    public override byte[]? RasterData => null;

    public override bool HasGlyph(int codepoint) => true;

    public override int GetAdvance(int codepoint) => IsWide(codepoint) ? 1000 : 500;

    /// <summary>East Asian wide and full-width characters.</summary>
    public static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);
}
