namespace HostEngine;

/// <summary>A line of text whose top-left corner is at a screen position.</summary>
public sealed class TextRenderer : Component, IDrawable
{
    public string text { get; set; } = string.Empty;
    public Vector2 position { get; set; }
    public float fontSize { get; set; } = 20;
    public Color color { get; set; } = Color.White;
    public int sortingOrder { get; set; }

    int IDrawable.SortingOrder => sortingOrder;

    public void Draw(IRenderer renderer)
    {
        if (text.Length > 0) renderer.DrawText(text, position, fontSize, color);
    }
}
