namespace HostEngine.UI;

/// <summary>One laid-out line: its baseline, the pen's left start, its width and its first glyph.</summary>
public readonly record struct TextLine(float Baseline, float Left, float Width, int FirstGlyph, int GlyphCount);
