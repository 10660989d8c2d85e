using Framework.Update;

namespace Framework.Tests.Update.Launcher;

/// <summary>The map download panel on the boot scene: the bar's easing, its percent line, the tips' buttons.</summary>
public sealed class UIDownLoadPanelTests : IDisposable
{
    private readonly LauncherWorld m_W = new();
    private readonly UIDownLoadPanel m_Panel;

    public UIDownLoadPanelTests()
    {
        UIDownLoadPanel.InitOnBoot();
        m_Panel = UIDownLoadPanel.Instance!;
    }

    public void Dispose() => m_W.Dispose();

    [Fact]
    public void The_boot_builds_the_panel_on_the_second_canvas_hidden()
    {
        Assert.Equal("SecondCanvas", m_Panel.transform.parent!.name);
        Assert.False(m_Panel.gameObject.activeSelf);
        Assert.NotNull(m_Panel.imgProgress);
        Assert.NotNull(m_Panel.middleBtn);
        Assert.NotNull(m_Panel.txtContent1);
    }

    [Theory]
    // target, seconds, frames stepped, bar, percent line
    [InlineData(0.005f, 0.1f, 20, 0f, "Downloading 0%")]
    [InlineData(0.5f, 0.1f, 20, 0.5f, "Downloading 50%")]
    [InlineData(0.5f, 0f, 1, 0.5f, "Downloading 50%")]
    // The speed is the gap per second as a lerp parameter: half a second over a gap of 0.5 is a quarter of the way.
    [InlineData(0.5f, 1f, 25, 0.125f, "Downloading 12%")]
    public void The_bar_eases_to_its_target_in_the_given_time(float target, float seconds, int frames, float bar, string line)
    {
        m_Panel.OpenDownLoadingPanel(3, target, seconds);
        Assert.Equal("Chapter 3", m_Panel.txtTitle1!.text);
        m_W.Step(frames);
        Assert.Equal(bar, m_Panel.CurPrgs, 3);
        Assert.Equal(line, m_Panel.txtContent1!.text);
        Assert.True(float.IsFinite(m_Panel.StepSpeed) || seconds <= 0);
    }

    [Fact]
    public void A_falling_target_is_taken_at_once_and_a_full_bar_hides_and_starts_empty_next_time()
    {
        m_Panel.OpenDownLoadingPanel(1, 0.8f, 0.1f);
        m_W.Step(10);
        Assert.Equal(0.8f, m_Panel.CurPrgs, 3);
        // A zero duration must not turn into an infinite or undefined speed.
        m_Panel.OpenDownLoadingPanel(1, 0f, 0f);
        m_W.Step();
        Assert.Equal(0f, m_Panel.CurPrgs);
        Assert.False(float.IsNaN(m_Panel.StepSpeed));

        m_Panel.OpenDownLoadingPanel(1, 1f, 0.05f);
        m_W.Step(10);
        Assert.False(m_Panel.panel1!.activeSelf);
        Assert.Equal(0f, m_Panel.CurPrgs);
        Assert.True(m_Panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_tips_opening_replaces_the_functions_of_the_first()
    {
        var calls = new List<string>();
        m_Panel.OpenTipsPanel("t1", "q1", () => calls.Add("download 1"), () => calls.Add("close 1"));
        m_Panel.OpenTipsPanel("t2", "q2", () => calls.Add("download 2"), () => calls.Add("close 2"));
        Assert.Equal("q2", m_Panel.txtContent2!.text);
        m_W.Step();
        m_W.Click(m_Panel.middleBtn!);
        Assert.Equal(["download 2"], calls);
        Assert.False(m_Panel.panel2!.activeSelf);

        m_Panel.OpenTipsPanel("t3", "q3", null, () => calls.Add("close 3"));
        m_W.Step();
        m_W.Click(m_Panel.closeBtn2!);
        Assert.Equal(["download 2", "close 3"], calls);
    }
}
