using HostEngine.Backends.Raylib;

// Kept in the root test namespace: a HostEngine.Tests.Backends namespace would hide HostEngine.Backends from the other tests.
namespace HostEngine.Tests;

/// <summary>
/// Draws a known scene in a real window and reads the screenshot back. Needs a display (CI runs it under
/// xvfb-run); without one the test returns at once.
/// </summary>
public sealed class RaylibBackendTests : IDisposable
{
    private const int W = 320;
    private const int H = 240;
    private static readonly Color Background = new(0.1f, 0.1f, 0.12f);

    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "raylib-tests-" + Guid.NewGuid().ToString("N"));

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Frame_draws_quads_textures_and_text_the_right_way_up_and_is_captured()
    {
        if (!HasDisplay) return;

        using var log = new LogCapture();
        using var world = new World(new EngineOptions
        {
            PersistentDataPath = Path.Combine(m_Dir, "persist"),
            TemporaryCachePath = Path.Combine(m_Dir, "tmp"),
            ScreenWidth = W,
            ScreenHeight = H,
        });
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Background;

        // Plain red quad over the bottom-left quarter of the screen.
        var plain = new GameObject("Plain").AddComponent<QuadRenderer>();
        plain.color = Color.Red;
        plain.rect = new Rect(0, 0, W / 2f, H / 2f);

        // Bottom row green, top row yellow: shows whether texture rows come out the right way up.
        var rows = new Texture2D(2, 2);
        rows.SetPixel(0, 0, new Color(0, 1, 0));
        rows.SetPixel(1, 0, new Color(0, 1, 0));
        rows.SetPixel(0, 1, new Color(1, 1, 0));
        rows.SetPixel(1, 1, new Color(1, 1, 0));
        rows.Apply();
        var upright = new GameObject("Upright").AddComponent<QuadRenderer>();
        upright.texture = rows;
        upright.rect = new Rect(200, 20, 100, 100);

        // Blue at first, turned magenta after frame 1: the backend must upload it again.
        var changing = new Texture2D(4, 4);
        changing.Fill(new Color(0, 0, 1));
        changing.Apply();
        var repainted = new GameObject("Repainted").AddComponent<QuadRenderer>();
        repainted.texture = changing;
        repainted.rect = new Rect(200, 150, 60, 60);

        var label = new GameObject("Label").AddComponent<TextRenderer>();
        label.text = "HELLO";
        label.fontSize = 40;
        label.color = Color.White;
        label.position = new Vector2(10, H - 10);

        var shot = Path.Combine(m_Dir, "shots", "frame.png");
        var badShot = Path.Combine(m_Dir, "blocker", "frame.png");
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Path.Combine(m_Dir, "blocker"), "a file where the folder would go");
        world.AfterRender += _ =>
        {
            switch (world.Time.frameCount)
            {
                case 1:
                    changing.Fill(new Color(1, 0, 1));
                    changing.Apply();
                    break;
                case 2:
                    ScreenCapture.CaptureScreenshot(badShot);
                    break;
                case 3:
                    ScreenCapture.CaptureScreenshot(shot);
                    break;
            }
        };

        var backend = new RaylibBackend(world, "engine test");
        backend.Run(maxFrames: 3);

        Assert.Equal(3, backend.FramesRun);
        Assert.True(world.HasQuit);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("ScreenCapture: ", StringComparison.Ordinal));

        var picture = RaylibImageFile.Load(shot);
        Assert.NotNull(picture);
        Assert.Equal(W, picture.width);
        Assert.Equal(H, picture.height);

        // Screen space is y up: (x, y) below counts from the bottom-left corner.
        PictureAssert.Color(Color.Red, picture, 10, 10);
        PictureAssert.Color(Color.Red, picture, 150, 110);
        PictureAssert.Color(Background, picture, 170, 10);
        PictureAssert.Color(Background, picture, 10, 130);
        PictureAssert.Color(new Color(0, 1, 0), picture, 250, 40);
        PictureAssert.Color(new Color(1, 1, 0), picture, 250, 100);
        PictureAssert.Color(new Color(1, 0, 1), picture, 230, 180);
        PictureAssert.Color(Background, picture, W - 5, H - 5);

        // The text sits at the top left and nowhere else.
        Assert.True(PictureAssert.CountBright(picture, 10, H - 50, 150, 40) > 50, "no text drawn at the top left");
        Assert.Equal(0, PictureAssert.CountBright(picture, 10, H - 100, 150, 40));
    }
}
