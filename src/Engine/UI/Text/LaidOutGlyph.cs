namespace HostEngine.UI;

/// <summary>A character placed by layout: its pen position on the baseline in local units, its advance and colour.</summary>
public readonly record struct LaidOutGlyph(int Codepoint, Vector2 Pen, float Advance, Color Color, int Line, int SourceIndex);
