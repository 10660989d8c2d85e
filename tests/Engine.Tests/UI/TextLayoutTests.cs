/*
 * Checks how text is broken into lines, aligned, cut off, coloured, fitted to a box and finally
 * drawn. Most tests make a Text through MakeText, change its properties and read the lines and
 * glyphs from cachedTextGenerator without running a frame. The last one steps a frame and inspects
 * what the recording renderer received. Expected numbers follow from the fixed-pitch font's simple
 * widths and heights.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

/// <summary>
/// Layout with the fixed-pitch font at size 10: narrow characters 5 wide, Chinese ones 10, ascent 8,
/// descent 2, baselines 10 apart.
/// </summary>
public class TextLayoutTests
{
    private static Text MakeText(UiFixture ui, string content, Rect r, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var text = ui.Add<Text>("Text", r);
        text.font = ui.Font;
        text.fontSize = 10;
        text.alignment = anchor;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Rebuilds each line's string from its run of glyphs. Trailing spaces are trimmed, so a space
    /// kept at a break does not affect the comparison.
    /// </summary>
    private static string[] Lines(Text text)
    {
        var g = text.cachedTextGenerator;
        return g.lines.Select(l => string.Concat(g.glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(x => char.ConvertFromUtf32(x.Codepoint))).TrimEnd()).ToArray();
    }

    /// <summary>
    /// A line may fill the width exactly: "hi there you" is 12 x 5 = 60 and stays whole at 60,
    /// while "hello world" needs 55 and breaks at 50. A word wider than the box is cut. A Chinese
    /// comma may not start a line, so at width 20 the 定 before it moves down with it, although "确定"
    /// alone would fit.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 50, new[] { "hello", "world", "again" })]
    [InlineData("hello world again", 60, new[] { "hello world", "again" })]
    [InlineData("hi there you", 50, new[] { "hi there", "you" })]
    [InlineData("hi there you", 60, new[] { "hi there you" })]
    [InlineData("abcdefghijklmno", 50, new[] { "abcdefghij", "klmno" })]
    [InlineData("确定更新确定", 35, new[] { "确定更", "新确定" })]
    [InlineData("确定，更新", 20, new[] { "确", "定，", "更新" })]
    [InlineData("OK确定", 20, new[] { "OK确", "定" })]
    [InlineData("OK确定", 15, new[] { "OK", "确", "定" })]
    [InlineData("one\ntwo", 200, new[] { "one", "two" })]
    public void Words_wrap_at_the_width_and_chinese_breaks_between_characters(string content, float width, string[] expected)
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, content, new Rect(0, 0, width, 200));
        Assert.Equal(expected, Lines(text));
    }

    [Fact]
    public void Alignment_places_lines_and_truncation_drops_lines_that_do_not_fit()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "ab\nabcd\nabcdef", new Rect(0, 0, 100, 25), TextAnchor.MiddleCenter);
        text.rectTransform.pivot = Vector2.Zero;
        var g = text.cachedTextGenerator;
        Assert.Equal(2, g.lineCount); // the third line's bottom would be at 30, past 25
        // Two lines are 20 high, centred in 25: the first baseline is 2.5 + 20 - 8 down from... top 22.5.
        Assert.Equal(22.5f - 8f, g.lines[0].Baseline, 3);
        Assert.Equal(12.5f - 8f, g.lines[1].Baseline, 3);
        // Centred in 100: "ab" is 10 wide and starts at 45, "abcd" is 20 wide and starts at 40.
        Assert.Equal(45f, g.lines[0].Left, 3);
        Assert.Equal(40f, g.lines[1].Left, 3);

        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.alignment = TextAnchor.LowerRight;
        // Read again after the changes. All three lines now stay, the last one's bottom is at 0
        // and its baseline one descent, 2, above; "abcdef" is 30 wide and so starts at 70.
        g = text.cachedTextGenerator;
        Assert.Equal(3, g.lineCount);
        Assert.Equal(2f, g.lines[2].Baseline, 3);
        Assert.Equal(70f, g.lines[2].Left, 3);
        Assert.Equal(30f, text.preferredWidth, 3);
        // Preferred height counts all three lines and is not limited by the box's 25.
        Assert.Equal(30f, text.preferredHeight, 3);

        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "a very long line that runs past";
        // 31 characters need 155 units, more than the box's 100, yet nothing wraps.
        Assert.Single(text.cachedTextGenerator.lines);
    }

    [Fact]
    public void Rich_text_colours_characters_and_its_tags_are_not_shown()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "<color=#ff0000>re<color=blue>d</color></color> <b>b</b><x>", new Rect(0, 0, 300, 50));
        text.color = Color.White;
        var glyphs = text.cachedTextGenerator.glyphs;
        // Known tags vanish, but the unknown <x> is kept as ordinary text.
        Assert.Equal("red b<x>", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(Color.Red, glyphs[0].Color);
        // The inner colour wins while it is open. Glyph 4 is the "b" after both tags have closed,
        // back in the text's own colour.
        Assert.Equal(Color.Blue, glyphs[2].Color);
        Assert.Equal(Color.White, glyphs[4].Color);

        text.supportRichText = false;
        Assert.StartsWith("<color", string.Concat(text.cachedTextGenerator.glyphs.Select(g => (char)g.Codepoint)));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_at_which_the_text_fits()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "abcdefghij", new Rect(0, 0, 50, 40));
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 2;
        text.resizeTextMaxSize = 40;
        // Size 20 fits as two lines of five: 50 wide, and 16 + 4 + 20 = 40 high.
        Assert.Equal(20, text.cachedTextGenerator.fontSizeUsedForBestFit);
        Assert.Equal(2, text.cachedTextGenerator.lineCount);
        text.rectTransform.sizeDelta = new Vector2(200, 12);
        // Here the height decides: ten characters at size 12 take 60 of the 200 width, and one
        // line is exactly 12 high.
        Assert.Equal(12, text.cachedTextGenerator.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Drawn_characters_sit_on_screen_baselines_at_the_canvas_scale()
    {
        using var ui = new UiFixture();
        ui.Canvas.scaleFactor = 2;
        var text = MakeText(ui, "确定 OK", new Rect(10, 20, 200, 50));
        text.color = Color.Green;
        ui.Step();
        var drawn = ui.Renderer.Texts.Single();
        Assert.Equal("确定 OK", drawn.Text);
        Assert.Same(ui.Font, drawn.Font);
        Assert.Equal(20f, drawn.FontSize);
        // Local top at 70, baseline 8 below; everything doubled on the screen.
        Assert.Equal(new Vector2(20, 124), drawn.Glyphs[0].Pen);
        Assert.Equal(new Vector2(40, 124), drawn.Glyphs[1].Pen);
        // Glyph 3 is the "O", after two wide characters and a space: 10 + 10 + 10 + 5 = 35,
        // doubled to 70.
        Assert.Equal(new Vector2(70, 124), drawn.Glyphs[3].Pen);
        Assert.All(drawn.Glyphs, g => Assert.Equal(Color.Green, g.Color));
    }
}
