/*
 * Tests tweens and sequences by animating local variables through getter and setter lambdas while
 * Step advances fixed-length frames. Values are checked partway and at the end, together with the
 * start and complete callbacks, killing a tween, and the choice between game time and real time.
 */
using HostEngine.Tweening;

namespace HostEngine.Tests.Tween;

public class TweenTests
{
    [Fact]
    public void A_tween_reads_its_start_when_it_begins_and_lands_on_the_target()
    {
        using var t = new TestWorld(0.1f);
        var value = 5f;
        Tweens.To(() => value, v => value = v, 10f, 1f);
        value = 0f; // the start is read when the tween begins, not when it is made
        t.Step(5);
        // Half of the 1 s has passed, so 0 to 10 stands at 5. Had the start been read at creation,
        // 5 to 10 would give 7.5.
        Assert.Equal(5f, value, 3);
        t.Step(10);
        Assert.Equal(10f, value);
        // A finished tween must leave the runner.
        Assert.Equal(0, TweenRunner.Count);
    }

    [Fact]
    public void A_sequence_runs_steps_in_order_with_joins_alongside_and_calls_start_and_complete()
    {
        using var t = new TestWorld(1f / 60f);
        var log = new List<string>();
        float scale = 1, alpha = 0, bg = 1;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => scale, v => scale = v, 1.0016f, 8f / 60f));
        seq.Append(Tweens.To(() => scale, v => scale = v, 1.0172f, 20f / 60f));
        seq.Join(Tweens.To(() => alpha, v => alpha = v, 1f, 20f / 60f));
        seq.Append(Tweens.To(() => scale, v => scale = v, 1.0816f, 49f / 60f));
        seq.Append(Tweens.To(() => alpha, v => alpha = v, 0f, 29f / 60f));
        seq.Join(Tweens.To(() => scale, v => scale = v, 1.1f, 29f / 60f));
        seq.Append(Tweens.To(() => bg, v => bg = v, 0f, 14f / 60f));
        seq.OnStart(() => log.Add("start")).OnComplete(() => log.Add($"complete@{Time.frameCount}"));
        // Appended steps add up to 8 + 20 + 49 + 29 + 14 = 120 frames, or 2 s. Joined tweens run
        // beside the step before them and add nothing here, being of equal length.
        Assert.Equal(2.0f, seq.TotalDuration, 4);

        t.Step(28); // 8 + 20 frames: the logo has faded in
        Assert.Equal(1f, alpha, 3);
        Assert.Equal(1.0172f, scale, 3);
        Assert.Equal(1f, bg);
        t.Step(120);
        // 148 frames have been stepped by now, yet completion is logged at frame 120, when the
        // last step ends, and only once.
        Assert.Equal(new[] { "start", "complete@120" }, log);
        Assert.Equal((0f, 1.1f, 0f), (alpha, scale, bg));
    }

    [Fact]
    public void Kill_stops_without_completing_and_game_time_tweens_freeze_at_time_scale_zero()
    {
        using var t = new TestWorld(0.1f);
        var completed = false;
        float a = 0, b = 0;
        var killed = Tweens.To(() => a, v => a = v, 1f, 1f).OnComplete(() => completed = true);
        t.Step(2);
        killed.Kill();
        t.Step(20);
        Assert.False(completed);
        // Two frames of 0.1 s bring a to about 0.2. The twenty frames after Kill would have taken
        // it to 1 had it still been running.
        Assert.InRange(a, 0.1f, 0.3f);

        Time.timeScale = 0;
        Tweens.To(() => b, v => b = v, 1f, 0.5f);
        var real = 0f;
        // SetUpdate(true) puts this tween on real time, so it finishes its 0.5 s within ten frames
        // although the time scale is zero.
        Tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(true);
        t.Step(10);
        Assert.Equal(0f, b);
        Assert.Equal(1f, real);
    }
}
