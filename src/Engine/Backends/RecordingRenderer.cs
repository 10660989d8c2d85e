namespace HostEngine.Backends;

/// <summary>A renderer without a picture: it keeps the draw calls of the last frame so tests can inspect them.</summary>
public sealed class RecordingRenderer(int width, int height) : IRenderer
{
    public abstract record Command;
    public sealed record ClearCommand(Color Color) : Command;
    public sealed record RectangleCommand(Rect Rect, Color Color) : Command;
    public sealed record TextureCommand(Texture2D Texture, Rect Source, Rect Destination, Color Tint) : Command;
    public sealed record TextCommand(string Text, Vector2 TopLeft, float FontSize, Color Color) : Command;

    /// <summary>A mesh with the scissor rectangle in force when it was drawn.</summary>
    public sealed record MeshCommand(UIVertex[] Vertices, int[] Indices, Texture2D? Texture, Material? Material, Rect? Scissor) : Command
    {
        /// <summary>The screen rectangle the vertices span.</summary>
        public Rect Bounds
        {
            get
            {
                if (Vertices.Length == 0) return Rect.Zero;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var v in Vertices)
                {
                    x0 = MathF.Min(x0, v.position.x);
                    y0 = MathF.Min(y0, v.position.y);
                    x1 = MathF.Max(x1, v.position.x);
                    y1 = MathF.Max(y1, v.position.y);
                }
                return Rect.MinMaxRect(x0, y0, x1, y1);
            }
        }
    }

    /// <summary>Characters with the scissor rectangle in force when they were drawn.</summary>
    public sealed record GlyphsCommand(Font Font, float FontSize, PositionedGlyph[] Glyphs, Material? Material, Rect? Scissor) : Command
    {
        /// <summary>The characters drawn, in order.</summary>
        public string Text => string.Concat(Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
    }

    public sealed record ScissorCommand(Rect? Rect) : Command;
    public sealed record PostProcessBeginCommand : Command;

    /// <summary>The offscreen picture copied to the screen through a material.</summary>
    public sealed record PostProcessEndCommand(Material? Material) : Command;

    private readonly List<Command> m_Commands = new();
    private Rect? m_Scissor;
    private bool m_Offscreen;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The commands since the last clear (one frame).</summary>
    public IReadOnlyList<Command> Commands => m_Commands;

    public IEnumerable<MeshCommand> Meshes => m_Commands.OfType<MeshCommand>();

    public IEnumerable<GlyphsCommand> Texts => m_Commands.OfType<GlyphsCommand>();

    public void Clear(Color color)
    {
        // Clearing the offscreen picture keeps the frame's commands.
        if (!m_Offscreen) m_Commands.Clear();
        m_Scissor = null;
        m_Commands.Add(new ClearCommand(color));
    }

    public void DrawRectangle(Rect rect, Color color) => m_Commands.Add(new RectangleCommand(rect, color));

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) =>
        m_Commands.Add(new TextureCommand(texture, source, destination, tint));

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) =>
        m_Commands.Add(new TextCommand(text, topLeft, fontSize, color));

    // A fixed-pitch estimate: half the font size per character.
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material) =>
        m_Commands.Add(new MeshCommand(vertices.ToArray(), indices.ToArray(), texture, material, m_Scissor));

    public void SetScissor(Rect? rect)
    {
        if (rect == m_Scissor) return;
        m_Scissor = rect;
        m_Commands.Add(new ScissorCommand(rect));
    }

    public void DrawGlyphs(Font font, float fontSize, ReadOnlySpan<PositionedGlyph> glyphs, Material? material) =>
        m_Commands.Add(new GlyphsCommand(font, fontSize, glyphs.ToArray(), material, m_Scissor));

    /// <summary>
    /// A rough picture of the frame for tests: the clear colour, rectangles, and each mesh as its bounding box in
    /// its first vertex's colour (times the texture's middle pixel), clipped by its scissor; text is left out.
    /// </summary>
    public Texture2D? ReadPixels(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > Width || y + height > Height) return null;
        var picture = new Texture2D(width, height);
        void Fill(Rect r, Color c)
        {
            var x0 = Math.Max(x, (int)MathF.Round(r.xMin));
            var y0 = Math.Max(y, (int)MathF.Round(r.yMin));
            var x1 = Math.Min(x + width, (int)MathF.Round(r.xMax));
            var y1 = Math.Min(y + height, (int)MathF.Round(r.yMax));
            for (var py = y0; py < y1; py++)
            for (var px = x0; px < x1; px++)
            {
                var under = picture.GetPixel(px - x, py - y);
                picture.SetPixel(px - x, py - y, Blend(under, c));
            }
        }
        foreach (var command in m_Commands)
        {
            switch (command)
            {
                case ClearCommand clear:
                    Fill(new Rect(0, 0, Width, Height), clear.Color with { a = 1 });
                    break;
                case RectangleCommand rect:
                    Fill(rect.Rect, rect.Color);
                    break;
                case MeshCommand { Vertices.Length: > 0 } mesh:
                    var color = mesh.Vertices[0].color;
                    if (mesh.Texture is { } t) color *= t.GetPixel(t.width / 2, t.height / 2);
                    var bounds = mesh.Bounds;
                    if (mesh.Scissor is { } s) bounds = Rect.MinMaxRect(MathF.Max(bounds.xMin, s.xMin), MathF.Max(bounds.yMin, s.yMin), MathF.Min(bounds.xMax, s.xMax), MathF.Min(bounds.yMax, s.yMax));
                    Fill(bounds, color);
                    break;
            }
        }
        picture.Apply();
        return picture;
    }

    private static Color Blend(Color under, Color over) =>
        new(under.r + (over.r - under.r) * over.a, under.g + (over.g - under.g) * over.a, under.b + (over.b - under.b) * over.a, 1);

    public void BeginPostProcess()
    {
        m_Offscreen = true;
        m_Commands.Add(new PostProcessBeginCommand());
    }

    public void EndPostProcess(Material? material)
    {
        if (!m_Offscreen) return;
        m_Offscreen = false;
        m_Commands.Add(new PostProcessEndCommand(material));
    }
}
