using HostEngine.Backends;

// Root test namespace: see RaylibBackendTests.
namespace HostEngine.Tests;

public sealed class FramePacerTests
{
    /// <summary>A clock that only moves when the pacer sleeps or a frame "works".</summary>
    private sealed class FakeClock
    {
        public double Now;
        public readonly List<double> Sleeps = new();
        public void Sleep(TimeSpan t)
        {
            Sleeps.Add(t.TotalSeconds);
            Now += t.TotalSeconds;
        }
    }

    [Theory]
    [InlineData(300, 60, 60)]   // the launcher's target with vsync off, on a 60 Hz display
    [InlineData(300, 0, 60)]    // display rate unknown (a virtual screen): 60
    [InlineData(300, 144, 144)]
    [InlineData(-1, 144, 144)]  // as fast as allowed: the refresh rate
    [InlineData(0, 0, 60)]
    [InlineData(30, 60, 30)]    // a target below the refresh rate is kept
    [InlineData(60, 60, 60)]
    public void Paced_rate_is_the_target_capped_at_the_refresh_rate(int target, int refresh, int expected)
        => Assert.Equal(expected, FramePacer.PacedRate(target, refresh));

    [Fact]
    public void Frames_keep_the_cadence_by_sleeping_what_is_left()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep);
        var start = clock.Now;
        for (var i = 0; i < 61; i++)
        {
            clock.Now += 0.004; // the frame's own work
            pacer.WaitForNextFrame(60);
        }
        // 60 paced intervals after the first frame: one second, within one frame's work.
        Assert.InRange(clock.Now - start, 1.0, 1.0 + 0.005);
        Assert.All(clock.Sleeps, s => Assert.InRange(s, 1.0 / 60 - 0.004 - 1e-6, 1.0 / 60 - 0.004 + 1e-6));
    }

    [Fact]
    public void A_long_frame_is_not_followed_by_a_burst_of_unpaced_frames()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep);
        pacer.WaitForNextFrame(60);
        clock.Now += 0.5; // a load stalls one frame for half a second
        pacer.WaitForNextFrame(60);
        clock.Sleeps.Clear();
        for (var i = 0; i < 10; i++)
        {
            clock.Now += 0.001;
            pacer.WaitForNextFrame(60);
        }
        Assert.Equal(10, clock.Sleeps.Count);
        Assert.All(clock.Sleeps, s => Assert.True(s > 0.015, $"slept only {s} s"));
    }

    [Fact]
    public void A_slightly_late_frame_is_made_up_by_the_next_one()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep);
        pacer.WaitForNextFrame(50); // cadence: a frame every 20 ms
        var start = clock.Now;
        clock.Now += 0.025;         // 5 ms late
        pacer.WaitForNextFrame(50);
        clock.Now += 0.001;
        pacer.WaitForNextFrame(50);
        Assert.Equal(0.040, clock.Now - start, 6);
    }

    [Fact]
    public void A_new_rate_starts_a_new_cadence()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep);
        pacer.WaitForNextFrame(60);
        pacer.WaitForNextFrame(60);
        pacer.WaitForNextFrame(30);
        var start = clock.Now;
        pacer.WaitForNextFrame(30);
        Assert.Equal(1.0 / 30, clock.Now - start, 6);
    }

    [Fact]
    public void A_rate_that_is_not_positive_is_refused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(() => 0, _ => { }).WaitForNextFrame(0));
}
