/*
 * Drives the frame loop through the test backend with chosen frame lengths and checks the fixed
 * steps, the clock values and the draw commands that result. Backend.Step takes a number of frames
 * and a length in seconds, so the expected values can be worked out by hand.
 */
namespace HostEngine.Tests.Loop;

public class FrameLoopTests
{
    private sealed class FixedCounter : Component
    {
        public int Count;
        /// <summary>
        /// Holds the delta seen inside FixedUpdate, which must be the fixed 0.02 whatever the frame
        /// length or time scale.
        /// </summary>
        public List<float> DeltaSeen = new();
        protected internal override void FixedUpdate()
        {
            Count++;
            DeltaSeen.Add(Time.deltaTime);
        }
    }

    /// <summary>
    /// Steps expected are frames × capped length × scale / 0.02: ten frames of 0.05 make 0.5 s, so
    /// 25 steps. Three frames of 1.0 count a third of a second each, 1 s in all, so 50.
    /// </summary>
    [Theory]
    // frame length, frames, time scale, expected fixed steps
    [InlineData(0.02, 50, 1f, 50)]
    [InlineData(0.01, 100, 1f, 50)]
    [InlineData(0.05, 10, 1f, 25)]
    [InlineData(0.02, 50, 0f, 0)]
    [InlineData(0.02, 50, 2f, 100)]
    [InlineData(0.02, 50, 0.5f, 25)]
    [InlineData(1.0, 3, 1f, 50)] // frames longer than the cap count only the capped third of a second
    public void Fixed_steps_follow_scaled_time(double frame, int frames, float scale, int expected)
    {
        using var t = new TestWorld();
        var c = new GameObject("F").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        t.Backend.Step(frames, frame);
        Assert.Equal(expected, c.Count);
        Assert.All(c.DeltaSeen, d => Assert.Equal(0.02f, d));
    }

    /// <summary>
    /// Ten frames of 0.1 at scale 0 move real time to 1.0 while game time stays 0. Setting the
    /// scale back to 1 takes effect in the next frame.
    /// </summary>
    [Fact]
    public void Time_values_advance_with_scale_and_unscaled_time_ignores_it()
    {
        using var t = new TestWorld();
        Time.timeScale = 0f;
        t.Backend.Step(10, 0.1);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1.0f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0f, Time.time);
        Time.timeScale = 1f;
        t.Backend.Step(1, 0.1);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    /// <summary>
    /// The quad is made after the text but drawn before it, because the text has order 5. The
    /// inactive quad adds no command, which leaves three with the clear.
    /// </summary>
    [Fact]
    public void Drawables_render_in_sorting_order_after_the_clear()
    {
        using var t = new TestWorld();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.backgroundColor = Color.Red;
        var top = new GameObject("Top").AddComponent<TextRenderer>();
        top.text = "hello";
        top.sortingOrder = 5;
        var quad = new GameObject("Quad").AddComponent<QuadRenderer>();
        quad.rect = new Rect(0, 0, 10, 10);
        var hidden = new GameObject("Hidden").AddComponent<QuadRenderer>();
        hidden.gameObject.SetActive(false);
        t.Step();
        var cmds = t.Backend.Renderer.Commands;
        Assert.Equal(3, cmds.Count);
        Assert.Equal(new Backends.RecordingRenderer.ClearCommand(Color.Red), cmds[0]);
        Assert.IsType<Backends.RecordingRenderer.RectangleCommand>(cmds[1]);
        Assert.Equal("hello", Assert.IsType<Backends.RecordingRenderer.TextCommand>(cmds[2]).Text);
    }
}
