/*
 * Covers ScrollRectContentClamp, which limits how far content can be dragged, and
 * ScrollableInputWrapper, which mirrors an input field into a scrolling text. ScrollView builds a
 * view 300 high with content of a chosen height. Both components get their references through
 * public fields after being added, so these are set before the first Step. The clamp then works
 * through a listener on the scroll view's onValueChanged.
 */
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Events;

/// <summary>The content clamp and the scrolling text input.</summary>
public sealed class ScrollHelpersTests : IDisposable
{
    private readonly UiScene m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    private (ScrollRect Scroll, RectTransform Content) ScrollView(float contentHeight)
    {
        var view = m_Ui.Node("View", new Rect(100, 100, 400, 300));
        var scroll = view.AddComponent<ScrollRect>();
        var content = m_Ui.Node("Content", new Rect(0, 0, 400, contentHeight), view.transform).rectTransform!;
        scroll.content = content;
        // Unrestricted movement keeps the scroll view from pulling the content back itself, so any
        // limit seen comes from the clamp.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        return (scroll, content);
    }

    /// <summary>
    /// The limit is the part of the content that exceeds the view, at least zero, plus 100: 1000 -
    /// 300 + 100 = 800, and 200 in a view of 300 gives 0 + 100.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f)]
    [InlineData(1000f, 800f)]
    public void The_clamp_allows_a_hundred_units_past_the_content_and_keeps_x(float contentHeight, float expectedMax)
    {
        var (scroll, content) = ScrollView(contentHeight);
        var clamp = scroll.gameObject.AddComponent<ScrollRectContentClamp>();
        clamp.mTargetScrollRect = scroll;
        clamp.mTargetContent = content;
        m_Ui.Step();
        Assert.Equal(expectedMax, clamp.mMaxMoveY);

        // Places the content 500 past the limit; one step must bring it back while x stays at 30.
        content.anchoredPosition = new Vector2(30, expectedMax + 500);
        m_Ui.Step();
        Assert.Equal(new Vector2(30, expectedMax), content.anchoredPosition);

        // The lower limit is -100 for both content heights.
        content.anchoredPosition = new Vector2(30, -400);
        m_Ui.Step();
        Assert.Equal(new Vector2(30, -100), content.anchoredPosition);
    }

    [Fact]
    public void Destroying_the_clamp_removes_its_own_listener_and_keeps_the_scripts_ones()
    {
        var (scroll, content) = ScrollView(200);
        var clamp = scroll.gameObject.AddComponent<ScrollRectContentClamp>();
        clamp.mTargetScrollRect = scroll;
        clamp.mTargetContent = content;
        var heard = 0;
        scroll.onValueChanged.AddListener(_ => heard++);
        m_Ui.Step();
        // The clamp's own listener and the counting one added above.
        Assert.Equal(2, scroll.onValueChanged.listenerCount);

        EngineObject.Destroy(clamp);
        m_Ui.Step();
        // For content 200 high the limit would be 100, so 900 survives only if the clamp no longer
        // listens.
        content.anchoredPosition = new Vector2(0, 900);
        m_Ui.Step();

        Assert.Equal(1, scroll.onValueChanged.listenerCount);
        Assert.True(heard > 0);
        Assert.Equal(900, content.anchoredPosition.y);
    }

    [Fact]
    public void The_input_wrapper_keeps_the_typed_text_and_shows_it_with_no_break_spaces_at_the_end_of_the_view()
    {
        var (scroll, content) = ScrollView(1000);
        scroll.horizontal = false;
        // Starts at the top, so that the later value of 0 must come from the wrapper scrolling to
        // the end.
        scroll.verticalNormalizedPosition = 1;
        var field = m_Ui.Node("Field", new Rect(0, 0, 400, 60)).AddComponent<InputField>();
        var placeholder = m_Ui.Node("Hint", new Rect(0, 0, 400, 60), field.transform).AddComponent<Text>();
        field.placeholder = placeholder;
        var back = m_Ui.Node("Back", new Rect(0, 0, 400, 60), content.transform).AddComponent<Text>();
        var wrapper = field.gameObject.AddComponent<ScrollableInputWrapper>();
        wrapper.m_ScrollRect = scroll;
        wrapper.m_InputField = field;
        wrapper.m_BackText = back;
        m_Ui.Step();
        // While the field is empty the mirrored text is fully transparent and the placeholder
        // shows.
        Assert.Equal(0f, back.color.a);
        Assert.True(placeholder.enabled);

        field.text = "hi there you";
        m_Ui.Step();

        Assert.Equal("hi there you", field.text);
        // Only the mirrored copy has its spaces replaced; the field keeps the ordinary ones, so
        // code reading it gets what was typed. A no-break space does not let a line wrap at it.
        Assert.Equal("hi\u00A0there\u00A0you", back.text);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.False(placeholder.enabled);
    }
}
