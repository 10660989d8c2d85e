namespace HostEngine.UI;

/// <summary>
/// Draws a text inside its rectangle with a font (the platform's default UI font, with its Chinese/Japanese/
/// Korean fallback, when none is set). Layout uses the font's metrics, so it is the same with or without a
/// window; the backend draws the glyphs.
/// </summary>
public class Text : MaskableGraphic
{
    [NonSerialized] private readonly TextGenerator m_Generator = new();
    [NonSerialized] private bool m_LayoutDirty = true;
    [NonSerialized] private Rect m_LaidOutRect;
    [NonSerialized] private Font? m_LaidOutFont;
    [NonSerialized] private PositionedGlyph[] m_Buffer = [];

    private string m_Text = string.Empty;
    private Font? m_Font;
    private int m_FontSize = 14;
    private FontStyle m_FontStyle;
    private float m_LineSpacing = 1f;
    private bool m_RichText = true;
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    private bool m_BestFit;
    private int m_MinSize = 10;
    private int m_MaxSize = 40;

    public virtual string text
    {
        get => m_Text;
        set => Set(ref m_Text, value ?? string.Empty);
    }

    /// <summary>The font; null draws with the platform's default UI font.</summary>
    public Font? font
    {
        get => m_Font;
        set => Set(ref m_Font, value);
    }

    /// <summary>The font actually used.</summary>
    public Font activeFont => m_Font is { IsDestroyed: false } f ? f : Font.Default;

    public int fontSize
    {
        get => m_FontSize;
        set => Set(ref m_FontSize, Math.Max(0, value));
    }

    public FontStyle fontStyle { get => m_FontStyle; set => Set(ref m_FontStyle, value); }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }

    public bool supportRichText { get => m_RichText; set => Set(ref m_RichText, value); }

    public TextAnchor alignment { get => m_Alignment; set => Set(ref m_Alignment, value); }

    public bool alignByGeometry { get; set; }

    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => Set(ref m_HorizontalOverflow, value); }

    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => Set(ref m_VerticalOverflow, value); }

    /// <summary>Picks the largest size from min to max at which the whole text fits the rectangle.</summary>
    public bool resizeTextForBestFit { get => m_BestFit; set => Set(ref m_BestFit, value); }

    public int resizeTextMinSize { get => m_MinSize; set => Set(ref m_MinSize, value); }

    public int resizeTextMaxSize { get => m_MaxSize; set => Set(ref m_MaxSize, value); }

    /// <summary>The layout for the current text and rectangle.</summary>
    public TextGenerator cachedTextGenerator
    {
        get
        {
            EnsureLayout();
            return m_Generator;
        }
    }

    /// <summary>The width the text needs without wrapping.</summary>
    public float preferredWidth => new TextGenerator().GetPreferredWidth(m_Text, GetGenerationSettings(rectTransform.rect));

    /// <summary>The height the text needs wrapped at the current width.</summary>
    public float preferredHeight => new TextGenerator().GetPreferredHeight(m_Text, GetGenerationSettings(rectTransform.rect));

    public float pixelsPerUnit => canvas?.scaleFactor ?? 1f;

    public TextGenerationSettings GetGenerationSettings(Rect extents) => new()
    {
        font = activeFont,
        fontSize = m_FontSize,
        color = color,
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        textAnchor = m_Alignment,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
        resizeTextForBestFit = m_BestFit,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        rect = extents,
    };

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_LayoutDirty = true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    private void EnsureLayout()
    {
        var r = GetPixelAdjustedRect();
        var f = activeFont;
        if (!m_LayoutDirty && r == m_LaidOutRect && ReferenceEquals(f, m_LaidOutFont)) return;
        m_LayoutDirty = false;
        m_LaidOutRect = r;
        m_LaidOutFont = f;
        m_Generator.Populate(m_Text, GetGenerationSettings(r));
    }

    // Glyphs are drawn by the backend from the font, so the mesh stays empty.
    protected internal override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    internal override void DrawTo(IRenderer renderer, in UIDrawContext context)
    {
        EnsureLayout();
        var laid = m_Generator.glyphs;
        if (laid.Count == 0) return;
        var tint = canvasRenderer.GetColor();
        tint = tint with { a = tint.a * context.Alpha };
        if (canvasRenderer.cullTransparentMesh && tint.a <= 0) return;
        if (m_Buffer.Length < laid.Count) m_Buffer = new PositionedGlyph[laid.Count];
        var origin = transform.position;
        var scale = transform.lossyScale;
        for (var i = 0; i < laid.Count; i++)
        {
            var g = laid[i];
            var pen = new Vector2(origin.x + g.Pen.x * scale.x, origin.y + g.Pen.y * scale.y);
            m_Buffer[i] = new PositionedGlyph(g.Codepoint, pen, g.Color * tint);
        }
        var size = m_Generator.fontSizeUsedForBestFit * MathF.Abs(scale.y);
        renderer.DrawGlyphs(activeFont, size, m_Buffer.AsSpan(0, laid.Count), materialForRendering);
    }
}
