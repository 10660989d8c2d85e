/*
 * Steps the launcher screen frame by frame and compares its progress bar with hand-worked
 * positions. Targets are set on the bar itself or through the screen's SetPrgs, and the bar moves
 * as the world is stepped. The duration given is that of a full move from 0 to 1; a move over a
 * distance d takes duration / d, so 0.2 at 3 s takes 15 s.
 */
using Framework.Update;

namespace Framework.Tests.Update.Launcher;

/// <summary>The launcher's progress bar, stepped 0.02 s a frame.</summary>
public sealed class AutoProgressTests : IDisposable
{
    /// <summary>
    /// Has to equal the frame time of LauncherWorld, or the counts from Frames no longer match the
    /// seconds meant.
    /// </summary>
    private const float Frame = 0.02f;
    private readonly LauncherWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    private AutoProgress Bar => m_W.Screen.m_autoPrgs!;

    /// <summary>
    /// Rounds instead of truncating, since a float quotient can fall just below the whole number:
    /// 0.4 s must give 20 frames.
    /// </summary>
    private static int Frames(float seconds) => (int)Math.Round(seconds / Frame);

    [Theory]
    // from, to, duration given, seconds the move takes
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 0.2f, 3f, 15f)]
    [InlineData(0.25f, 0.75f, 2f, 4f)]
    [InlineData(1f, 0f, 0.4f, 0.4f)]
    public void A_full_move_takes_the_given_time_and_a_shorter_one_takes_longer(float from, float to, float seconds, float takes)
    {
        Bar.CurPrgs = from;
        Bar.AutoStepToWithDruation(to, seconds);
        var n = Frames(takes);

        m_W.Step(n / 2);
        Assert.Equal(from + (to - from) / 2, Bar.CurPrgs, 2);
        // Stops two frames short of the end, and the four steps below go two past it, which leaves
        // room for float rounding. For 0.4 s that is frame 18, then frame 22 of 20.
        m_W.Step(n / 2 - 2);
        Assert.NotEqual(to, Bar.CurPrgs);
        Assert.True(Bar.enabled);
        m_W.Step(4);
        Assert.Equal(to, Bar.CurPrgs);
        Assert.False(Bar.enabled); // done: no more per-frame work
        Assert.Equal(to, m_W.Screen.opSlider!.value);
    }

    [Fact]
    public void A_new_target_restarts_the_move_from_where_the_bar_is()
    {
        m_W.Screen.SetPrgs(1f, 1f);
        m_W.Step(Frames(0.5f));
        Assert.Equal(0.5f, Bar.CurPrgs, 2);
        // 0.4 left over 1 s: the rule makes it 2.5 s.
        m_W.Screen.SetPrgs(0.9f, 1f);
        // Half of the 2.5 s, so half of the 0.4 is covered: 0.5 + 0.2 = 0.7.
        m_W.Step(Frames(1.25f));
        Assert.Equal(0.7f, Bar.CurPrgs, 2);
        m_W.Step(Frames(1.25f) + 2);
        Assert.Equal(0.9f, Bar.CurPrgs);
    }

    [Theory]
    // duration, moved at once
    [InlineData(0.005f, true)]
    [InlineData(0.03f, true)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Very_short_durations_set_the_bar_at_once(float seconds, bool atOnce)
    {
        m_W.Screen.SetPrgs(0.6f, seconds);
        // Checked before any step: a short duration sets the value within the call. At 1 s the
        // move to 0.6 needs about 1.67 s, so one more frame does not finish it.
        Assert.Equal(atOnce, Bar.CurPrgs == 0.6f);
        m_W.Step();
        Assert.Equal(atOnce, Bar.CurPrgs == 0.6f);
        Assert.Equal(0.6f, Bar.TargetPrgs);
    }

    [Fact]
    public void Targets_are_clamped_to_the_bar()
    {
        m_W.Screen.SetPrgs(1.7f, 1f);
        Assert.Equal(1f, Bar.TargetPrgs);
        m_W.Step(Frames(1f) + 2);
        Assert.Equal(1f, Bar.CurPrgs);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.479 shows 47 and 0.999 shows 99. The bracketed part is
    /// left out when the run has no patches.
    /// </summary>
    [Theory]
    // bar value, patch being downloaded, patches of the run, percent text
    [InlineData(0.479f, 2, 3, "47%(2/3)")]
    [InlineData(0.479f, 0, 0, "47%")]
    [InlineData(1f, 3, 3, "100%(3/3)")]
    [InlineData(0f, 0, 0, "0%")]
    [InlineData(0.999f, 1, 1, "99%(1/1)")]
    public void The_percent_text_follows_the_bar_and_the_boot_patch_count(float value, int cur, int total, string text)
    {
        Dizazo.curOrder = cur;
        Dizazo.totalCount = total;
        Bar.CurPrgs = value;
        m_W.Step();
        Assert.Equal(text, m_W.Screen.opPercent!.text);
    }
}
