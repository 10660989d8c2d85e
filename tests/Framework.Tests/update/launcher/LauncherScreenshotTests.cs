using Framework.App;
using Framework.Core;
using Framework.UI;
using Framework.Update;
using HostEngine;
using HostEngine.Assets;
using HostEngine.Backends.Raylib;
using HostEngine.UI;
using static Framework.Tests.Update.Launcher.LauncherWorld;

namespace Framework.Tests.Update.Launcher;

/// <summary>
/// The launcher screen with a Chinese message box, drawn in a real window with the packaged launcher art and read
/// back. Needs a display (CI runs it under xvfb-run) and a platform font with Chinese; without them it returns at
/// once. The reference picture beside this test is the capture at half size.
/// </summary>
public sealed class LauncherScreenshotTests : IDisposable
{
    private const int W = 960;
    private const int H = 540;

    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "launcher-shot-" + Guid.NewGuid().ToString("N"));
    private readonly string m_SavedLanguage = UserDataUtil.language;

    public void Dispose()
    {
        CSLocalize.dictLocalize = null;
        UserDataUtil.language = m_SavedLanguage;
        Dizazo.totalCount = 0;
        Dizazo.curOrder = 0;
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>The launcher bundle as the game's build makes it: each picture with its sprite table.</summary>
    private static void PackageArt()
    {
        var content = Path.GetFullPath(Path.Combine(SourceFolder(), "../../../../src/Game/Content/Launcher"));
        var entries = Directory.GetFiles(content, "*.png").Order(StringComparer.Ordinal).Select(png =>
        {
            var table = Path.ChangeExtension(png, ".sprites.json");
            return new BundleEntry(Path.GetFileName(png), BundleEntryKind.Texture, File.ReadAllBytes(png), File.Exists(table) ? File.ReadAllBytes(table) : null);
        }).ToList();
        new BundleFile(BootScene.ArtBundleKey, entries).WriteFile(Path.Combine(Application.streamingAssetsPath, "android", BootScene.ArtBundleFile));
    }

    [Fact]
    public void The_launcher_with_a_chinese_message_box_is_drawn_readably()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var world = new World(new EngineOptions
        {
            PersistentDataPath = Path.Combine(m_Dir, "persist"),
            TemporaryCachePath = Path.Combine(m_Dir, "tmp"),
            StreamingAssetsPath = Path.Combine(m_Dir, "StreamingAssets"),
            ScreenWidth = W,
            ScreenHeight = H,
        });
        if (Font.Default.face is FixedPitchFace || !Font.Default.ResolveFont('更').face.HasGlyph('更')) return;
        PackageArt();
        PackageLanguages();
        UserDataUtil.language = "ZH";
        PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, "20007");
        PlayerPrefs.SetString(LocalPrefs.LastPlayerId, "1024");

        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Color.Black;
        BootScene.BuildUIRoot();
        GameObject.Find(GameStart.SplashPath)!.SetActive(false);
        var screen = UIGameUpdater.Instance!;
        var pop = UIGameUpdaterPop.Instance!;

        var shot = Path.Combine(m_Dir, "launcher.png");
        world.AfterRender += _ =>
        {
            if (world.Time.frameCount == 1)
            {
                screen.OnShow();
                screen.FillGameInfo();
                screen.SetLoadingDesc(L("LAUNCH_PATCH_CHECKING_UPDATE"));
                Dizazo.curOrder = 2;
                Dizazo.totalCount = 3;
                screen.SetPrgs(0.479f, 0f);
                pop.ShowTwo(L("BTN_UPDATE"), L("CANCEL_LOWER"), L("FORCE_UPDATE_CNT"), L("NEW_UPDATE"), () => { }, () => { }, false);
            }
            if (world.Time.frameCount == 4) HostEngine.ScreenCapture.CaptureScreenshot(shot);
        };
        new RaylibBackend(world, "launcher test").Run(maxFrames: 5);

        Assert.Equal("47%(2/3)", screen.opPercent!.text);
        Assert.Equal("发现新版本", pop.title!.text);
        // LAUNCHER_SHOT_OUT=path keeps the capture, to look at it or to make a new reference from it.
        if (Environment.GetEnvironmentVariable("LAUNCHER_SHOT_OUT") is { Length: > 0 } keep) File.Copy(shot, keep, true);

        var picture = RaylibImageFile.Load(shot);
        Assert.NotNull(picture);
        Assert.Equal((W, H), (picture.width, picture.height));

        // Each text has strokes of its colour inside its own rectangle (the art's plain areas have none).
        AssertInked(picture, pop.title, c => c.R8 > 200 && c.G8 > 150 && c.B8 < 140, 150);        // gold title
        AssertInked(picture, pop.content!, c => c.R8 > 170 && c.G8 > 170 && c.B8 > 190, 400);   // pale content
        AssertInked(picture, pop.leftBtnTxt!, c => c.R8 > 220 && c.G8 > 220 && c.B8 > 220, 80);  // white labels
        AssertInked(picture, pop.rightBtnTxt!, c => c.R8 > 220 && c.G8 > 220 && c.B8 > 220, 80);
        // The panel's own colour sits between the lines of text; the mask darkens the screen around the box.
        var panel = ((RectTransform)pop.panel!.transform).worldRect;
        var inside = picture.GetPixel((int)(panel.x + 40), (int)(panel.yMax - 20));
        Assert.True(inside.B8 > inside.R8 + 30, $"panel colour {inside.R8},{inside.G8},{inside.B8}");
        var outside = picture.GetPixel(20, (int)(H * 0.4f));
        Assert.True(outside.R8 < 30 && outside.G8 < 40 && outside.B8 < 60, $"masked background {outside.R8},{outside.G8},{outside.B8}");

        // Close to the reference at half size (per-channel tolerance, a few stray pixels allowed).
        var reference = RaylibImageFile.Load(Path.Combine(SourceFolder(), "launcher-reference.png"));
        Assert.NotNull(reference);
        Assert.Equal((W / 2, H / 2), (reference.width, reference.height));
        var differing = 0;
        for (var y = 0; y < H / 2; y++)
        for (var x = 0; x < W / 2; x++)
        {
            var a = Half(picture, x, y);
            var b = reference.GetPixel(x, y);
            if (Math.Abs(a.r - b.R8) > 40 || Math.Abs(a.g - b.G8) > 40 || Math.Abs(a.b - b.B8) > 40) differing++;
        }
        Assert.True(differing < W * H / 4 / 50, $"{differing} pixels differ from the reference");
    }

    /// <summary>The mean of a 2 x 2 block.</summary>
    private static (int r, int g, int b) Half(Texture2D p, int x, int y)
    {
        int r = 0, g = 0, b = 0;
        for (var dy = 0; dy < 2; dy++)
        for (var dx = 0; dx < 2; dx++)
        {
            var c = p.GetPixel(2 * x + dx, 2 * y + dy);
            r += c.R8;
            g += c.G8;
            b += c.B8;
        }
        return (r / 4, g / 4, b / 4);
    }

    /// <summary>
    /// The text's colour covers enough of its rectangle, across the width its laid-out line takes, so no glyph
    /// of it is missing.
    /// </summary>
    private static void AssertInked(Texture2D picture, Text text, Func<Color, bool> ink, int atLeast)
    {
        var r = text.rectTransform.worldRect;
        var n = 0;
        int left = int.MaxValue, right = int.MinValue;
        for (var y = Math.Max(0, (int)r.y); y < Math.Min(H, (int)r.yMax); y++)
        for (var x = Math.Max(0, (int)r.x); x < Math.Min(W, (int)r.xMax); x++)
        {
            if (!ink(picture.GetPixel(x, y))) continue;
            n++;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        Assert.True(n >= atLeast, $"only {n} text pixels in {text.name} (\"{text.text}\")");
        var wanted = Math.Min(text.preferredWidth, text.rectTransform.rect.width) * text.canvas!.scaleFactor;
        Assert.True(right - left + 1 >= wanted * 0.85f, $"{text.name} (\"{text.text}\") is inked over {right - left + 1} of {wanted:0} pixels");
    }
}
