namespace HostEngine.Backends;

/// <summary>A renderer without a picture: it keeps the draw calls of the last frame so tests can inspect them.</summary>
public sealed class RecordingRenderer(int width, int height) : IRenderer
{
    public abstract record Command;
    public sealed record ClearCommand(Color Color) : Command;
    public sealed record RectangleCommand(Rect Rect, Color Color) : Command;
    public sealed record TextureCommand(Texture2D Texture, Rect Source, Rect Destination, Color Tint) : Command;
    public sealed record TextCommand(string Text, Vector2 TopLeft, float FontSize, Color Color) : Command;

    private readonly List<Command> m_Commands = new();

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The commands since the last clear (one frame).</summary>
    public IReadOnlyList<Command> Commands => m_Commands;

    public void Clear(Color color)
    {
        m_Commands.Clear();
        m_Commands.Add(new ClearCommand(color));
    }

    public void DrawRectangle(Rect rect, Color color) => m_Commands.Add(new RectangleCommand(rect, color));

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) =>
        m_Commands.Add(new TextureCommand(texture, source, destination, tint));

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) =>
        m_Commands.Add(new TextCommand(text, topLeft, fontSize, color));

    // A fixed-pitch estimate: half the font size per character.
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
