using HostEngine;
using HostEngine.Assets;
using HostEngine.Backends.Raylib;

namespace Framework.Tests.UI;

/// <summary>
/// A world drawn in a real window for a few frames and captured. Needs a display (CI runs these tests under
/// xvfb-run); tests return at once when <see cref="Available"/> is false.
/// </summary>
internal sealed class WindowShot : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "ui-shot-" + Guid.NewGuid().ToString("N"));

    public WindowShot(int width, int height)
    {
        World = new World(new EngineOptions
        {
            PersistentDataPath = Path.Combine(m_Dir, "persist"),
            TemporaryCachePath = Path.Combine(m_Dir, "tmp"),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Log = new LogCapture();
    }

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public World World { get; }

    public LogCapture Log { get; }

    /// <summary>Runs the frames and returns the picture of the last but one; <paramref name="everyFrame"/> runs after each frame's drawing.</summary>
    public Texture2D Capture(int frames = 4, Action<int>? everyFrame = null)
    {
        var shot = Path.Combine(m_Dir, "shot.png");
        World.AfterRender += _ =>
        {
            everyFrame?.Invoke(World.Time.frameCount);
            if (World.Time.frameCount == frames - 1) ScreenCapture.CaptureScreenshot(shot);
        };
        new RaylibBackend(World, "ui test").Run(maxFrames: frames);
        // SHOT_OUT=folder keeps the captures, to look at them.
        if (Environment.GetEnvironmentVariable("SHOT_OUT") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Guid.NewGuid().ToString("N")[..8] + ".png"), true);
        }
        var picture = RaylibImageFile.Load(shot);
        Assert.NotNull(picture);
        Assert.DoesNotContain(Log.Texts(LogType.Error), t => t.Contains("did not compile"));
        return picture;
    }

    /// <summary>A shader of the game's content, as the bundle builder packs it.</summary>
    public static Shader GameShader(string file)
    {
        var path = Path.GetFullPath(Path.Combine(OwnFolder(), "../../../src/Game/Content/Shader", file));
        var (vs, fs) = ShaderSource.Parse(File.ReadAllText(path));
        return new Shader(Path.GetFileNameWithoutExtension(file), vs, fs);
    }

    private static string OwnFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    public static bool Near(Color expected, Color got, int tolerance = 24) =>
        Math.Abs(got.R8 - expected.R8) <= tolerance && Math.Abs(got.G8 - expected.G8) <= tolerance && Math.Abs(got.B8 - expected.B8) <= tolerance;

    public static void AssertColor(Color expected, Texture2D picture, int x, int y, int tolerance = 24)
    {
        var got = picture.GetPixel(x, y);
        Assert.True(Near(expected, got, tolerance), $"pixel ({x},{y}) is {got.R8},{got.G8},{got.B8}, expected {expected.R8},{expected.G8},{expected.B8}");
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
