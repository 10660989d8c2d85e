using HostEngine.Backends.Raylib;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace HostEngine.Tests.UI;

/// <summary>
/// Draws a canvas with an image, a button and Chinese text in a real window and reads the screenshot back.
/// Needs a display (CI runs it under xvfb-run) and the platform fonts; without them it returns at once.
/// </summary>
public sealed class UiScreenshotTests : IDisposable
{
    private const int W = 320;
    private const int H = 240;
    private static readonly Color Background = new(0.1f, 0.1f, 0.12f);

    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "ui-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Canvas_with_image_button_and_chinese_text_is_drawn_in_a_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var world = new World(new EngineOptions
        {
            PersistentDataPath = Path.Combine(m_Dir, "persist"),
            TemporaryCachePath = Path.Combine(m_Dir, "tmp"),
            ScreenWidth = W,
            ScreenHeight = H,
        });
        if (Font.Default.face is FixedPitchFace || !Font.Default.ResolveFont(0x786E).face.HasGlyph(0x786E)) return;

        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Background;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // A red panel at the bottom left; a green checker texture drawn through a raw image at the bottom right.
        var panel = Make<Image>("Panel", canvas.transform, new Rect(10, 10, 100, 60));
        panel.color = Color.Red;
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, new Color(0, 1, 0));
        tex.SetPixel(1, 1, new Color(0, 1, 0));
        tex.SetPixel(1, 0, new Color(0, 0, 1));
        tex.SetPixel(0, 1, new Color(0, 0, 1));
        tex.Apply();
        var raw = Make<RawImage>("Raw", canvas.transform, new Rect(210, 10, 100, 60));
        raw.texture = tex;

        // A blue button at the top with the white label "确定".
        var buttonImage = Make<Image>("Button", canvas.transform, new Rect(20, 150, 130, 60));
        buttonImage.color = new Color(0.2f, 0.3f, 0.8f);
        var button = buttonImage.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        var label = Make<Text>("Label", buttonImage.transform, new Rect(0, 0, 130, 60));
        label.text = "确定";
        label.fontSize = 36;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.White;

        // White "更新" on the background at the top right.
        var update = Make<Text>("Update", canvas.transform, new Rect(170, 150, 140, 60));
        update.text = "更新";
        update.fontSize = 36;
        update.alignment = TextAnchor.MiddleCenter;
        update.color = Color.White;

        var shot = Path.Combine(m_Dir, "ui.png");
        world.AfterRender += _ =>
        {
            if (world.Time.frameCount == 2) ScreenCapture.CaptureScreenshot(shot);
        };
        new RaylibBackend(world, "ui test").Run(maxFrames: 3);

        var picture = RaylibImageFile.Load(shot);
        Assert.NotNull(picture);
        Assert.Equal(W, picture.width);
        PictureAssert.Color(Color.Red, picture, 20, 20);
        PictureAssert.Color(Color.Red, picture, 100, 60);
        PictureAssert.Color(Background, picture, 130, 40);
        // The checker's bottom-left texel is green, its bottom-right blue (bilinear in between).
        PictureAssert.Color(new Color(0, 1, 0), picture, 215, 15);
        PictureAssert.Color(new Color(0, 0, 1), picture, 305, 15);
        PictureAssert.Color(new Color(0.2f, 0.3f, 0.8f), picture, 25, 155);

        // Both labels have white strokes inside their boxes and the boxes' corners stay clear.
        var onButton = PictureAssert.CountBright(picture, 20, 150, 130, 60);
        var onBackground = PictureAssert.CountBright(picture, 170, 150, 140, 60);
        Assert.True(onButton > 150, $"only {onButton} white pixels of 确定");
        Assert.True(onBackground > 150, $"only {onBackground} white pixels of 更新");
        Assert.Equal(0, PictureAssert.CountBright(picture, 20, 150, 20, 10));
        Assert.Equal(0, PictureAssert.CountBright(picture, 0, 80, W, 60));

        // Close to the reference picture kept beside this test (per-channel tolerance, a few stray pixels allowed).
        var reference = RaylibImageFile.Load(Path.Combine(SourceFolder(), "ui-reference.png"));
        Assert.NotNull(reference);
        var differing = 0;
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var a = picture.GetPixel(x, y);
            var b = reference.GetPixel(x, y);
            if (Math.Abs(a.R8 - b.R8) > 40 || Math.Abs(a.G8 - b.G8) > 40 || Math.Abs(a.B8 - b.B8) > 40) differing++;
        }
        Assert.True(differing < W * H / 100, $"{differing} pixels differ from the reference");
    }

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    private static T Make<T>(string name, Transform parent, Rect r) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        UiFixture.Place(go, parent, r);
        return go.AddComponent<T>();
    }
}
