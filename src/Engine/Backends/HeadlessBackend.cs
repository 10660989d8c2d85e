namespace HostEngine.Backends;

/// <summary>
/// Runs a world without a window: frames are stepped on demand with a chosen frame length, so tests are
/// deterministic. Drawing goes to a <see cref="RecordingRenderer"/>.
/// </summary>
public sealed class HeadlessBackend
{
    public HeadlessBackend(World world, float frameSeconds = 1f / 60f)
    {
        World = world;
        FrameSeconds = frameSeconds;
        HeadlessHost.Answer(world.App);
        Renderer = new RecordingRenderer(world.App.ScreenWidth, world.App.ScreenHeight);
    }

    public World World { get; }

    /// <summary>The frame length used by <see cref="Step(int)"/>.</summary>
    public float FrameSeconds { get; set; }

    public RecordingRenderer Renderer { get; }

    /// <summary>Runs the given number of frames of <see cref="FrameSeconds"/> each; stops early once the app quit.</summary>
    public int Step(int frames = 1) => Step(frames, FrameSeconds);

    public int Step(int frames, double frameSeconds)
    {
        var ran = 0;
        for (var i = 0; i < frames; i++)
        {
            if (World.HasQuit || World.IsDisposed) break;
            World.RunFrame(frameSeconds, Renderer);
            ran++;
            var shot = World.TakeScreenshotRequest();
            if (shot is not null) Debug.LogWarning($"ScreenCapture: no picture without a window, {shot} not written");
            if (World.HasQuit) break;
        }
        return ran;
    }

    /// <summary>Steps frames until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Step() == 0) return condition();
        }
        return condition();
    }
}
