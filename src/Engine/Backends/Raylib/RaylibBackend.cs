using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace HostEngine.Backends.Raylib;

/// <summary>
/// Runs a world in a real window. Escape is the back key of the game, so it never closes the window: only the
/// window's own close button ends the run.
/// </summary>
public sealed class RaylibBackend
{
    private readonly FramePacer m_Pacer = new();
    private int m_AppliedFrameRate = int.MinValue;

    public RaylibBackend(World world, string title = "Game", int? width = null, int? height = null)
    {
        World = world;
        Title = title;
        Width = width ?? world.App.ScreenWidth;
        Height = height ?? world.App.ScreenHeight;
        if (Width <= 0 || Height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        world.App.UrlOpener ??= DesktopBrowser.Open;
    }

    public World World { get; }

    public string Title { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The rate frames are kept to: the target frame rate, capped at the display's refresh rate.</summary>
    public int PacedFrameRate { get; private set; } = FramePacer.FallbackRefreshRate;

    /// <summary>
    /// Opens the window and runs frames until the window is closed, the application quits, or
    /// <paramref name="maxFrames"/> frames have run; then quits the world and closes the window.
    /// Returns false (with the world quit) when no window could be opened.
    /// </summary>
    public bool Run(int? maxFrames = null)
    {
        if (maxFrames is <= 0) throw new ArgumentOutOfRangeException(nameof(maxFrames), "frame limit must be positive");
        FramesRun = 0;
        // raylib's window layer crashes the process rather than fail when there is no X display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Debug.LogError("RaylibBackend: no display to open a window on (DISPLAY is not set)");
            World.Quit();
            return false;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(World.App.vSyncCount > 0 ? ConfigFlags.VSyncHint : 0);
        RL.InitWindow(Width, Height, Title);
        if (!RL.IsWindowReady())
        {
            Debug.LogError("RaylibBackend: the window could not be opened");
            World.Quit();
            return false;
        }
        var renderer = new RaylibRenderer();
        var audio = RaylibAudioOutput.TryOpen();
        AudioOutput.Current = audio;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            // The pacer waits between frames; raylib's own wait ends in a busy loop.
            RL.SetTargetFPS(0);
            World.App.ScreenWidth = RL.GetScreenWidth();
            World.App.ScreenHeight = RL.GetScreenHeight();
            Loop(renderer, maxFrames);
            return true;
        }
        finally
        {
            AudioOutput.Current = null;
            audio?.Close();
            renderer.Dispose();
            RL.CloseWindow();
        }
    }

    private void Loop(RaylibRenderer renderer, int? maxFrames)
    {
        while (!World.HasQuit && !World.IsDisposed)
        {
            if (RL.WindowShouldClose())
            {
                World.Quit();
                return;
            }
            ApplyFrameRate();
            FeedWindowState();
            FeedInput();

            RL.BeginDrawing();
            bool alive;
            try
            {
                alive = World.RunFrame(RL.GetFrameTime(), renderer);
                var shot = World.TakeScreenshotRequest();
                if (shot is not null) RaylibImageFile.CaptureScreen(shot);
            }
            finally
            {
                RL.EndDrawing();
            }
            renderer.ReleaseDestroyedTextures();
            FramesRun++;

            if (!alive) return;
            if (maxFrames is { } limit && FramesRun >= limit)
            {
                World.Quit();
                return;
            }
            m_Pacer.WaitForNextFrame(PacedFrameRate);
        }
    }

    private void ApplyFrameRate()
    {
        var wanted = World.App.targetFrameRate;
        if (wanted == m_AppliedFrameRate) return;
        m_AppliedFrameRate = wanted;
        // A display never shows more frames than its refresh rate, so drawing more only burns the CPU; -1 and 0
        // (as fast as allowed) therefore mean the refresh rate too.
        PacedFrameRate = FramePacer.PacedRate(wanted, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));
    }

    private void FeedWindowState()
    {
        bool covered = ActivityCover.IsCovered(World);
        World.SetApplicationFocus(RL.IsWindowFocused() && !covered);
        World.SetApplicationPaused(RL.IsWindowMinimized() || covered);
        World.App.ScreenWidth = RL.GetScreenWidth();
        World.App.ScreenHeight = RL.GetScreenHeight();
    }

    private void FeedInput()
    {
        var input = World.Input;
        foreach (var (key, code) in RaylibKeyMap.Keys)
        {
            if (RL.IsKeyPressed(key)) input.Press(code);
            if (RL.IsKeyReleased(key)) input.Release(code);
        }
        foreach (var (button, code) in RaylibKeyMap.Buttons)
        {
            if (RL.IsMouseButtonPressed(button)) input.Press(code);
            if (RL.IsMouseButtonReleased(button)) input.Release(code);
        }
        var mouse = RL.GetMousePosition();
        input.MovePointer(new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.Scroll(new Vector2(wheel.X, wheel.Y));

        // Typed text, with backspace and return as control characters the way text fields read them.
        var typed = new System.Text.StringBuilder();
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        }
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');
        if (typed.Length > 0) input.Type(typed.ToString());
    }
}
