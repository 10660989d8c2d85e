/*
 * Draws its rectangle through the renderer it is handed, stretching the whole texture over it with
 * the colour passed along.
 */
namespace HostEngine;

/// <summary>A textured (or plain coloured) quad at a screen rectangle.</summary>
public sealed class QuadRenderer : Component, IDrawable
{
    public Texture2D? texture { get; set; }
    public Color color { get; set; } = Color.White;
    public Rect rect { get; set; }
    public int sortingOrder { get; set; }

    int IDrawable.SortingOrder => sortingOrder;

    public void Draw(IRenderer renderer)
    {
        // A destroyed texture counts as none, so the quad falls back to a plain rectangle.
        if (texture is null || texture.IsDestroyed) renderer.DrawRectangle(rect, color);
        else renderer.DrawTexture(texture, new Rect(0, 0, texture.width, texture.height), rect, color);
    }
}
