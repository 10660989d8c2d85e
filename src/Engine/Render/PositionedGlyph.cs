namespace HostEngine;

/// <summary>A character placed for drawing: its pen position on the baseline (screen space) and its colour.</summary>
public readonly record struct PositionedGlyph(int Codepoint, Vector2 Pen, Color Color);
