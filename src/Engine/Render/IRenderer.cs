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

    /// <summary>
    /// Draws a triangle mesh: screen-space vertices with colours and texture coordinates (v = 0 at the texture's
    /// bottom row), three indices per triangle, either winding. A null texture draws plain white.
    /// </summary>
    void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material);

    /// <summary>Clips everything drawn after it to a screen rectangle; null draws unclipped again.</summary>
    void SetScissor(Rect? rect);

    /// <summary>Draws characters of a font at an em size, each at its pen position on the baseline.</summary>
    void DrawGlyphs(Font font, float fontSize, ReadOnlySpan<PositionedGlyph> glyphs, Material? material);

    /// <summary>
    /// Reads back a rectangle of what has been drawn this frame (screen pixels, origin bottom left, inside the
    /// screen) as a texture with rows from the bottom up; null where the backend keeps no picture.
    /// </summary>
    Texture2D? ReadPixels(int x, int y, int width, int height) => null;

    /// <summary>Draws what follows into an offscreen picture of the screen's size, until <see cref="EndPostProcess"/>.</summary>
    void BeginPostProcess() { }

    /// <summary>Copies the offscreen picture to the screen through a material (null: unchanged).</summary>
    void EndPostProcess(Material? material) { }
}
