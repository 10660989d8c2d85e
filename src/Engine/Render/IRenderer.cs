namespace HostEngine;

/// <summary>
/// What a backend draws with. Coordinates are screen space: origin bottom left, y up, in pixels.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void DrawRectangle(Rect rect, Color color);
    void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint);
    /// <summary>Draws text with its baseline box starting at the top-left corner given (y up: the top edge).</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);
}
