/*
 * Drives the launcher's message box through its four layouts (one button, two, and a "special"
 * pair, the pairs with or without a red left button) and checks which buttons show, which action
 * runs and how tall the box gets. LauncherWorld supplies the built scene, and its Click moves a
 * simulated pointer over the widget, so a click takes effect just where the box can be hit. A test
 * shows the box first, steps a frame, then clicks and reads the state back.
 */
using Framework.Update;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.Update.Launcher;

/// <summary>The launcher's message box in the boot scene's layout, clicked through the real event system.</summary>
public sealed class UIGameUpdaterPopTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test row, so each row gets its own world
    /// and Dispose restores the statics after it.
    /// </summary>
    private readonly LauncherWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    private UIGameUpdaterPop Pop => m_W.Pop;

    [Theory]
    // kind of box, button pressed, buttons shown, action that runs
    [InlineData("one", "middleBtn", new[] { "middleBtn" }, "middle")]
    [InlineData("two", "leftBtn", new[] { "leftBtn", "rightBtn" }, "left")]
    [InlineData("two", "rightBtn", new[] { "leftBtn", "rightBtn" }, "right")]
    [InlineData("two red", "leftBtnRed", new[] { "leftBtnRed", "rightBtn" }, "left")]
    [InlineData("special", "leftBtnGreen", new[] { "leftBtnGreen", "rightBtnBlue" }, "left")]
    [InlineData("special", "rightBtnBlue", new[] { "leftBtnGreen", "rightBtnBlue" }, "right")]
    [InlineData("special red", "leftBtnRed", new[] { "leftBtnRed", "rightBtnBlue" }, "left")]
    public void A_click_on_a_button_hides_the_box_and_runs_the_last_shown_action_once(string kind, string pressed, string[] shown, string runs)
    {
        var ran = new List<string>();
        // Shown three times: each showing replaces the box with its actions, and handlers do not pile up.
        for (var i = 1; i <= 3; i++)
        {
            // The loop variable is one variable shared by all rounds, so the lambdas need this
            // copy; capturing i directly would make each of them append 4 when clicked.
            var n = i;
            Action left = () => ran.Add("left" + n), right = () => ran.Add("right" + n), middle = () => ran.Add("middle" + n);
            switch (kind)
            {
                case "one": Pop.ShowOne("Go", "Body " + n, "Title", middle); break;
                case "two": Pop.ShowTwo("Left", "Right", "Body " + n, "Title", left, right, false); break;
                case "two red": Pop.ShowTwo("Left", "Right", "Body " + n, "Title", left, right, true); break;
                case "special": Pop.ShowSpecialTwo("Left", "Right", "Body " + n, "Title", left, right, false); break;
                default: Pop.ShowSpecialTwo("Left", "Right", "Body " + n, "Title", left, right, true); break;
            }
        }
        m_W.Step();
        Assert.True(Pop.IsShowing());
        Assert.True(Pop.mask!.activeSelf);
        Assert.Equal("Body 3", Pop.content!.text);
        // Both sides are sorted, so the check is about which buttons show and not their order. The
        // names are those of the scene objects, such as leftBtnRed for the field leftRedBtn.
        Assert.Equal(shown.Order(), m_W.ShownButtons().Order());

        var button = Pop.panel!.transform.Find(pressed)!.GetComponent<Button>()!;
        m_W.Click(button);

        // One entry ending in 3 proves two things at once: the actions of showings 1 and 2 were
        // replaced, and the click ran its handler a single time.
        Assert.Equal(new[] { runs + "3" }, ran);
        Assert.False(Pop.IsShowing());
        Assert.False(Pop.mask.activeSelf);
        m_W.Click(button); // hidden now: nothing more runs
        Assert.Single(ran);
    }

    [Fact]
    public void Both_left_buttons_carry_the_left_text_and_a_box_without_action_stays_on_a_click()
    {
        // With null for both actions a click has nothing to run, and the box stays until Hide is
        // called.
        Pop.ShowTwo("Quit", "Stay", "Sure?", "Notice", null, null, true);
        Assert.Equal(("Quit", "Quit", "Stay", "Notice"), (Pop.leftBtnTxt!.text, Pop.leftRedBtnTxt!.text, Pop.rightBtnTxt!.text, Pop.title!.text));
        m_W.Step();
        m_W.Click(Pop.leftRedBtn!);
        Assert.True(Pop.IsShowing());
        Pop.Hide();
        Assert.False(Pop.IsShowing());
    }

    [Theory]
    // content lines of 30 units, box height
    [InlineData(5, 650f)]
    [InlineData(6, 650f)]
    [InlineData(7, 660f)]
    [InlineData(10, 750f)]
    public void The_box_is_837_wide_and_grows_with_a_content_taller_than_200(int lines, float height)
    {
        // One em per line: a content text of n lines at 30 is 30 n high.
        Pop.content!.font = Font.CreateFixedPitch();
        Pop.content.fontSize = 30;
        Pop.content.lineSpacing = 1f;
        var text = string.Join("\n", Enumerable.Range(1, lines).Select(i => "line " + i));
        Pop.ShowOne("OK", text, "", () => { });
        Assert.Equal(lines * 30f, Pop.content.preferredHeight, 1);
        // The height is 650 plus whatever the content has above 200: 180 leaves 650, 210 gives 660
        // and 300 gives 750.
        Assert.Equal(new Vector2(837, height), ((RectTransform)Pop.panel!.transform).sizeDelta);
    }
}
