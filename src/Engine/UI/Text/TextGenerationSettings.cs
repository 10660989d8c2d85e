namespace HostEngine.UI;

/// <summary>How a text is laid out inside a rectangle.</summary>
public struct TextGenerationSettings
{
    public Font font;
    public int fontSize;
    public Color color;
    public float lineSpacing;
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;

    /// <summary>The rectangle to lay out in, in local units.</summary>
    public Rect rect;
}
