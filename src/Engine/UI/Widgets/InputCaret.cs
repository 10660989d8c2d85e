/*
 * Computes the caret's place from the text component's finished layout on each draw and sends one
 * quad straight to the renderer. Its own mesh stays empty, so blinking and typing need no mesh
 * rebuild here. InputField creates the object, sets its field and decides through CaretVisible
 * when it shows.
 */
namespace HostEngine.UI;

/// <summary>
/// Draws an input field's caret after the last character of its text component while the field is being
/// edited (on in the first half of each blink). It lies over the text component and takes no touches.
/// </summary>
public sealed class InputCaret : MaskableGraphic
{
    public InputField? field { get; set; }

    protected internal override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    internal override void DrawTo(IRenderer renderer, in UIDrawContext context)
    {
        var f = field;
        if (f is null || f.IsDestroyed || !f.CaretVisible || f.textComponent is not { IsDestroyed: false } text) return;
        var layout = text.cachedTextGenerator;
        var font = text.activeFont;
        // When best fit has chosen a size, the caret has to match that size and not the configured
        // one.
        var size = layout.fontSizeUsedForBestFit > 0 ? layout.fontSizeUsedForBestFit : text.fontSize;
        var ascent = font.GetAscent(size);
        var descent = font.GetDescent(size);
        var r = text.GetPixelAdjustedRect();
        float x, baseline;
        // After a trailing line break the last glyph is still on the line above, so its position
        // cannot be used.
        if (layout.glyphs.Count > 0 && !f.text.EndsWith('\n'))
        {
            var last = layout.glyphs[^1];
            x = last.Pen.x + last.Advance;
            baseline = last.Pen.y;
        }
        else
        {
            var lineIndex = layout.lineCount;
            // Alignment values run in rows of three: the remainder gives left, centre or right and
            // the quotient top, middle or bottom. Value 5 is column 2, row 1.
            var column = (int)text.alignment % 3;
            x = column switch { 0 => r.x, 1 => r.center.x, _ => r.xMax };
            var step = font.GetLineHeight(size) * text.lineSpacing;
            baseline = r.yMax - ascent - lineIndex * step;
            // With no lines laid out, the caret takes the place a first line would have. In the
            // middle row, a height of 40 with ascent 12 and descent 4 puts the baseline at 16
            // above the bottom.
            if (layout.lineCount == 0)
            {
                var row = (int)text.alignment / 3;
                var lineBox = ascent + descent;
                baseline = row switch
                {
                    0 => r.yMax - ascent,
                    1 => r.y + (r.height + lineBox) / 2f - ascent,
                    _ => r.y + descent,
                };
            }
        }
        var colour = (f.customCaretColor ? f.caretColor : text.color) * canvasRenderer.GetColor();
        colour = colour with { a = colour.a * context.Alpha };
        var origin = text.transform.position;
        var scale = text.transform.lossyScale;
        // Vertex multiplies by the scale later, so the width is divided by it first: at scale 0.5
        // a width of 1 becomes 2 here and ends as 1. The lower bound prevents a division by zero.
        var w = Math.Max(1, f.caretWidth) / MathF.Max(1e-3f, MathF.Abs(scale.x));
        Span<UIVertex> quad =
        [
            Vertex(origin, scale, x, baseline - descent, colour),
            Vertex(origin, scale, x, baseline + ascent, colour),
            Vertex(origin, scale, x + w, baseline + ascent, colour),
            Vertex(origin, scale, x + w, baseline - descent, colour),
        ];
        renderer.DrawMesh(quad, [0, 1, 2, 2, 3, 0], null, defaultMaterial);
    }

    private static UIVertex Vertex(Vector3 origin, Vector3 scale, float x, float y, Color c) =>
        new(new Vector3(origin.x + x * scale.x, origin.y + y * scale.y, origin.z), c, Vector2.Zero);
}
