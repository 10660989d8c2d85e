namespace HostEngine.Assets;

/// <summary>One sprite of a picture's sprite table: a named rectangle in pixels, y up from the picture's bottom.</summary>
public sealed record SpriteDefinition(string Name, Rect Rect, Vector2 Pivot, Vector4 Border);
