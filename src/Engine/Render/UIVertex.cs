namespace HostEngine;

/// <summary>One vertex of a UI mesh: position, colour and texture coordinate (v = 0 is the texture's bottom row).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }

    public static UIVertex simpleVert => new(Vector3.Zero, Color.White, Vector2.Zero);

    public override readonly string ToString() => $"({position.x}, {position.y}) uv ({uv0.x}, {uv0.y}) {color}";
}
