using System.Globalization;
using System.Text;

namespace HostEngine.UI;

/// <summary>
/// Lays out text with a font's metrics: rich-text colour tags, explicit line breaks, word wrap (Chinese and
/// Japanese break between characters, not before closing punctuation), alignment, line spacing, vertical
/// truncation and best fit. Positions are in the rectangle's local space, y up, pens on the baseline.
/// </summary>
public sealed class TextGenerator
{
    // Characters a line must not start with, and ones it must not end with.
    private const string NoBreakBefore = ",.!?;:)]}%\u3001\u3002\uFF0C\uFF0E\uFF01\uFF1F\uFF1B\uFF1A\uFF09\u300D\u300F\u3011\u300B\u3009\u201D\u2019\u30FC\u3005";
    private const string NoBreakAfter = "([{\uFF08\u300C\u300E\u3010\u300A\u3008\u201C\u2018";

    private readonly List<LaidOutGlyph> m_Glyphs = new();
    private readonly List<TextLine> m_Lines = new();

    public IReadOnlyList<LaidOutGlyph> glyphs => m_Glyphs;

    public IReadOnlyList<TextLine> lines => m_Lines;

    public int lineCount => m_Lines.Count;

    /// <summary>The size used by the last layout (differs from the asked size under best fit).</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Characters of the source text that were laid out visibly (after truncation).</summary>
    public int characterCountVisible => m_Glyphs.Count;

    /// <summary>Width of the widest line of the last layout.</summary>
    public float width { get; private set; }

    /// <summary>Height of the lines of the last layout (from the first line's top to the last one's bottom).</summary>
    public float height { get; private set; }

    public void Populate(string? text, TextGenerationSettings settings)
    {
        m_Glyphs.Clear();
        m_Lines.Clear();
        width = height = 0;
        var source = Parse(text ?? string.Empty, settings.richText, settings.color);
        var size = Math.Max(0, settings.fontSize);
        if (settings.resizeTextForBestFit) size = BestFit(source, settings);
        fontSizeUsedForBestFit = size;
        if (size <= 0 || source.Count == 0) return;
        var rawLines = Break(source, settings, size, settings.horizontalOverflow == HorizontalWrapMode.Wrap ? settings.rect.width : float.PositiveInfinity);
        Place(rawLines, settings, size);
    }

    /// <summary>The width the text needs unwrapped (its widest line).</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        var source = Parse(text ?? string.Empty, settings.richText, settings.color);
        var lines = Break(source, settings, settings.fontSize, float.PositiveInfinity);
        var best = 0f;
        foreach (var l in lines) best = MathF.Max(best, l.Width);
        return best;
    }

    /// <summary>The height the text needs when wrapped at the rectangle's width (all lines, no truncation).</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        var source = Parse(text ?? string.Empty, settings.richText, settings.color);
        if (source.Count == 0) return 0;
        var maxWidth = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? settings.rect.width : float.PositiveInfinity;
        var lines = Break(source, settings, settings.fontSize, maxWidth);
        return BlockHeight(settings.font, settings.fontSize, settings.lineSpacing, lines.Count);
    }

    private readonly record struct SourceChar(int Codepoint, Color Color, int Index);

    private sealed class RawLine
    {
        public readonly List<(SourceChar Char, float Advance)> Chars = new();
        public float Width;
    }

    private static float LineStep(Font font, int size, float spacing) => font.GetLineHeight(size) * spacing;

    private static float BlockHeight(Font font, int size, float spacing, int lineCount) =>
        lineCount <= 0 ? 0 : font.GetAscent(size) + font.GetDescent(size) + (lineCount - 1) * LineStep(font, size, spacing);

    private int BestFit(List<SourceChar> source, TextGenerationSettings s)
    {
        int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize);
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(source, s, mid))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private static bool Fits(List<SourceChar> source, TextGenerationSettings s, int size)
    {
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        var lines = Break(source, s, size, wrap ? s.rect.width : float.PositiveInfinity);
        if (s.horizontalOverflow == HorizontalWrapMode.Overflow && lines.Any(l => l.Width > s.rect.width + 0.001f)) return false;
        if (wrap && lines.Any(l => l.Width > s.rect.width + 0.001f)) return false;
        return BlockHeight(s.font, size, s.lineSpacing, lines.Count) <= s.rect.height + 0.001f;
    }

    private static List<RawLine> Break(List<SourceChar> source, TextGenerationSettings s, float size, float maxWidth)
    {
        var font = s.font;
        var lines = new List<RawLine>();
        var line = new RawLine();
        var lastBreak = -1; // the line may break after this index
        foreach (var ch in source)
        {
            if (ch.Codepoint == '\n')
            {
                lines.Add(line);
                line = new RawLine();
                lastBreak = -1;
                continue;
            }
            if (ch.Codepoint == '\r') continue;
            var advance = font.GetAdvance(ch.Codepoint, size);
            if (line.Chars.Count > 0 && Breakable(line.Chars[^1].Char.Codepoint, ch.Codepoint)) lastBreak = line.Chars.Count - 1;
            // Spaces hang past the edge; anything else that does not fit moves to a new line.
            while (line.Chars.Count > 0 && !IsSpace(ch.Codepoint) && line.Width + advance > maxWidth + 0.001f)
            {
                var carry = lastBreak >= 0 ? line.Chars.GetRange(lastBreak + 1, line.Chars.Count - lastBreak - 1) : new();
                line.Chars.RemoveRange(line.Chars.Count - carry.Count, carry.Count);
                Finish(line);
                lines.Add(line);
                line = new RawLine();
                foreach (var c in carry)
                {
                    if (line.Chars.Count == 0 && IsSpace(c.Char.Codepoint)) continue;
                    line.Chars.Add(c);
                    line.Width += c.Advance;
                }
                lastBreak = -1;
                for (var j = 1; j < line.Chars.Count; j++)
                {
                    if (Breakable(line.Chars[j - 1].Char.Codepoint, line.Chars[j].Char.Codepoint)) lastBreak = j - 1;
                }
                if (line.Chars.Count > 0 && Breakable(line.Chars[^1].Char.Codepoint, ch.Codepoint)) lastBreak = line.Chars.Count - 1;
            }
            line.Chars.Add((ch, advance));
            line.Width += advance;
        }
        lines.Add(line);
        foreach (var l in lines) Finish(l);
        return lines;
    }

    // Whether a line may end between these two characters: after a space (never before one), or next to a
    // Chinese/Japanese/Korean character unless punctuation forbids it.
    private static bool Breakable(int before, int after)
    {
        if (IsSpace(after)) return false;
        if (IsSpace(before)) return true;
        if (!IsCjk(before) && !IsCjk(after)) return false;
        return CanBreakAfter(before) && (after > 0xFFFF || NoBreakBefore.IndexOf((char)after) < 0);
    }

    private static bool CanBreakAfter(int cp) => cp > 0xFFFF || NoBreakAfter.IndexOf((char)cp) < 0;

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private static bool IsCjk(int cp) => FixedPitchFace.IsWide(cp) || cp is >= 0x3000 and <= 0x303F;

    // Trailing spaces of a wrapped line take no room.
    private static void Finish(RawLine line)
    {
        var w = 0f;
        var end = line.Chars.Count;
        while (end > 0 && IsSpace(line.Chars[end - 1].Char.Codepoint)) end--;
        for (var i = 0; i < end; i++) w += line.Chars[i].Advance;
        line.Width = w;
    }

    private void Place(List<RawLine> rawLines, TextGenerationSettings s, int size)
    {
        var font = s.font;
        var r = s.rect;
        var ascent = font.GetAscent(size);
        var descent = font.GetDescent(size);
        var step = LineStep(font, size, s.lineSpacing);
        var count = rawLines.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            var fit = 0;
            for (var i = 0; i < count; i++)
            {
                if (ascent + descent + i * step > r.height + 0.001f) break;
                fit = i + 1;
            }
            count = fit;
        }
        if (count == 0) return;
        var blockHeight = BlockHeight(font, size, s.lineSpacing, count);
        var row = (int)s.textAnchor / 3;
        var column = (int)s.textAnchor % 3;
        var top = row switch
        {
            0 => r.yMax,
            1 => r.y + (r.height + blockHeight) / 2f,
            _ => r.y + blockHeight,
        };
        for (var li = 0; li < count; li++)
        {
            var raw = rawLines[li];
            var baseline = top - ascent - li * step;
            var left = column switch
            {
                0 => r.x,
                1 => r.x + (r.width - raw.Width) / 2f,
                _ => r.xMax - raw.Width,
            };
            var first = m_Glyphs.Count;
            var pen = left;
            foreach (var (ch, advance) in raw.Chars)
            {
                m_Glyphs.Add(new LaidOutGlyph(ch.Codepoint, new Vector2(pen, baseline), advance, ch.Color, li, ch.Index));
                pen += advance;
            }
            m_Lines.Add(new TextLine(baseline, left, raw.Width, first, m_Glyphs.Count - first));
            width = MathF.Max(width, raw.Width);
        }
        height = blockHeight;
    }

    /// <summary>
    /// The characters of a text with rich-text tags taken out: &lt;color=...&gt; sets the colour up to its
    /// &lt;/color&gt;; &lt;b&gt;, &lt;i&gt;, &lt;size&gt;, &lt;material&gt; and &lt;quad&gt; are removed. A tag
    /// that is not well formed stays as text.
    /// </summary>
    private static List<SourceChar> Parse(string text, bool richText, Color baseColor)
    {
        var result = new List<SourceChar>(text.Length);
        var colors = new Stack<Color>();
        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out var tagEnd, out var name, out var value, out var closing))
            {
                var handled = true;
                switch (name)
                {
                    case "color" when !closing && Color.TryParseHtmlString(value, out var c):
                        colors.Push(c);
                        break;
                    case "color" when closing:
                        if (colors.Count > 0) colors.Pop();
                        break;
                    case "b" or "i" when value is null:
                    case "size" or "material" when closing || value is not null:
                    case "quad" when !closing:
                        break;
                    default:
                        handled = false;
                        break;
                }
                if (handled)
                {
                    i = tagEnd + 1;
                    continue;
                }
            }
            var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
            result.Add(new SourceChar(cp, colors.Count > 0 ? colors.Peek() : baseColor, i));
            i += cp > 0xFFFF ? 2 : 1;
        }
        return result;
    }

    private static bool TryTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = text.IndexOf('>', start + 1);
        name = string.Empty;
        value = null;
        closing = false;
        if (end < 0 || end - start > 64) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        var eq = body.IndexOf('=');
        var namePart = eq >= 0 ? body[..eq] : body;
        if (namePart.Length == 0) return false;
        foreach (var ch in namePart)
        {
            if (!char.IsAsciiLetter(ch)) return false;
        }
        name = namePart.ToString().ToLowerInvariant();
        if (eq >= 0)
        {
            if (closing) return false;
            value = body[(eq + 1)..].ToString().Trim('"', '\'', ' ');
        }
        return true;
    }
}
