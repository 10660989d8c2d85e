/*
 * Checks rendered pixels instead of component state. Each test builds a world with NewWorld, lays
 * out its UI in window pixels, and hooks AfterRender before a RaylibBackend runs a fixed number of
 * frames, because the picture must be asked for while the window is still running. Two tests go
 * through Shoot and read the saved file back; the third uses the framework's own ScreenCapture and
 * decodes its bytes. Pixel coordinates count from the bottom-left corner, like the layout
 * rectangles.
 */
using Framework.Tests.UI.Capture;
using Framework.UI;
using HostEngine;
using HostEngine.Assets;
using HostEngine.Backends.Raylib;
using HostEngine.EventSystems;
using HostEngine.UI;
using ScreenCapture = Framework.UI.ScreenCapture;

namespace Framework.Tests.UI;

/// <summary>
/// The scripts' presentation drawn in a real window: a greyed panel beside a coloured one, a list scrolled to
/// item 500, and a capture read back from the window. Needs a display (CI runs it under xvfb-run); without one
/// each case returns at once.
/// </summary>
public sealed class PresentationScreenshotTests : IDisposable
{
    /// <summary>
    /// The layouts and sampled pixels below are worked out for this 320 x 240 window, so changing
    /// the size means recomputing them.
    /// </summary>
    private const int W = 320;
    private const int H = 240;
    private static readonly Color Background = new(0.1f, 0.1f, 0.12f);

    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "ui-present-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The grey material is static and would outlive this test's world, so it is cleared for
        // whichever test runs next.
        UIExtend.grayMat = null;
        // A case that returned early may never have made the folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed with the rest.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool NoDisplay => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// The world is created ahead of the camera, canvas and event system, since GameObjects are
    /// made without naming a world. The caller disposes it.
    /// </summary>
    private World NewWorld(out Canvas canvas)
    {
        var world = new World(new EngineOptions
        {
            PersistentDataPath = Path.Combine(m_Dir, "persist"),
            TemporaryCachePath = Path.Combine(m_Dir, "tmp"),
            ScreenWidth = W,
            ScreenHeight = H,
        });
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Background;
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return world;
    }

    private static T Make<T>(string name, Transform parent, Rect r) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        UiScene.Place(go, parent, r);
        return go.AddComponent<T>();
    }

    // Runs a few frames and returns the picture of the frame given.
    private Texture2D Shoot(World world, int frame = 3)
    {
        // The picture is requested after the given frame is drawn, and the run goes on one frame
        // longer: with the default 3, frame 3 is captured and at most 4 are run. The handler stays
        // attached, so call this once per world.
        var shot = Path.Combine(m_Dir, "shot.png");
        world.AfterRender += _ =>
        {
            if (world.Time.frameCount == frame) HostEngine.ScreenCapture.CaptureScreenshot(shot);
        };
        new RaylibBackend(world, "presentation test").Run(maxFrames: frame + 1);
        return RaylibImageFile.Load(shot) ?? throw new InvalidOperationException("no screenshot was written");
    }

    private static void AssertNear(Color expected, Texture2D picture, int x, int y) => ScreenCaptureTests.AssertNear(expected, picture.GetPixel(x, y));

    private static string GameShader()
    {
        // Climbs from the test binaries' folder towards the drive root until a folder contains the
        // shader's source path, so it does not depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "Content", "Shader", "GrayUI.shader");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("GrayUI.shader");
    }

    [Fact]
    public void A_greyed_panel_is_drawn_in_greys_beside_the_same_panel_in_colour()
    {
        if (NoDisplay) return;
        using var world = NewWorld(out var canvas);
        var (vertex, fragment) = ShaderSource.Parse(File.ReadAllText(GameShader()));
        UIExtend.grayMat = new Material(new Shader("GrayUI", vertex, fragment));
        // The badge is placed relative to its panel: with x = 10 the panel covers x 10 to 150 and
        // y 40 to 200, and the badge x 30 to 130 and y 60 to 100. Samples at y 150 therefore hit
        // bare panel and those at y 75 the badge.
        Transform Panel(string name, float x)
        {
            var panel = Make<Image>(name, canvas.transform, new Rect(x, 40, 140, 160));
            panel.color = new Color(0.9f, 0.2f, 0.1f);
            Make<Image>("Badge", panel.transform, new Rect(20, 20, 100, 40)).color = new Color(0.1f, 0.3f, 0.95f);
            return panel.transform;
        }
        Panel("Coloured", 10);
        var grey = Panel("Grey", 170);

        // Called on the panel's root only, yet the badge below it is expected in grey too; the
        // untouched coloured panel shows that the effect stays within its own hierarchy.
        UIExtend.SetItemGray(grey, true);
        var picture = Shoot(world);

        AssertNear(new Color(0.9f, 0.2f, 0.1f), picture, 30, 150);
        AssertNear(new Color(0.1f, 0.3f, 0.95f), picture, 60, 75);
        // Weighted brightness of each source colour: about 0.398 for the panel and 0.314 for the
        // badge. A plain average would give 0.4 and 0.45, so the badge is what tells the two
        // formulas apart.
        var panelGrey = 0.299f * 0.9f + 0.587f * 0.2f + 0.114f * 0.1f;
        var badgeGrey = 0.299f * 0.1f + 0.587f * 0.3f + 0.114f * 0.95f;
        AssertNear(new Color(panelGrey, panelGrey, panelGrey), picture, 190, 150);
        AssertNear(new Color(badgeGrey, badgeGrey, badgeGrey), picture, 220, 75);
    }

    [Fact]
    public void A_list_scrolled_to_item_500_shows_it_at_the_top_with_the_rows_after_it()
    {
        if (NoDisplay) return;
        using var world = NewWorld(out var canvas);
        // Neighbouring rows get different colours, so a list that is off by one item fails the
        // pixel checks.
        Color Shade(int index) => index % 2 == 0 ? new Color(0.2f, 0.7f, 0.3f) : new Color(0.8f, 0.8f, 0.2f);
        var view = Make<Image>("List", canvas.transform, new Rect(40, 20, 240, 200));
        view.color = new Color(0.05f, 0.05f, 0.3f);
        view.gameObject.AddComponent<RectMask2D>();
        view.gameObject.AddComponent<ScrollRect>();
        var content = Make<RectTransform>("Content", view.transform, new Rect(0, 0, 240, 200));
        var row = Make<Image>("Row", content.transform, new Rect(0, 0, 240, 40));
        var label = Make<Text>("Label", row.transform, new Rect(8, 0, 200, 40));
        label.fontSize = 20;
        label.color = Color.Black;
        // The row only serves as the template for itemPrefab; left active, it would be drawn in
        // the list as well.
        row.gameObject.SetActive(false);
        var list = view.gameObject.AddComponent<UIOSACommon>();
        list.Parameters.content = content;
        list.Parameters.itemPrefab = row.gameObject;
        list.Parameters.defaultItemSize = 40;
        list.Parameters.spacing = 10;
        // Runs when a row is bound to an item. It sets both colour and text from the index, so a
        // reused row keeps nothing of its earlier item.
        list.onUpdateViewsHolderCb = (vh, _, i) =>
        {
            vh.root.GetComponent<Image>()!.color = Shade(i);
            vh.root.GetComponentInChildren<Text>()!.text = "Item " + i;
        };
        var lua = Framework.App.XLuaManager.Instance.CreateLuaEnv();
        // The 1000 entries are empty tables because the callback works from the index alone; only
        // their number matters.
        list.TransferLuaListDataToOSA((NLua.LuaTable)lua.DoString("local t = {} for i = 1, 1000 do t[i] = {} end return t")[0]);
        list.ScrollTo(500);

        var picture = Shoot(world);

        Assert.Equal(500, list.VisibleItems[0].ItemIndex);
        Assert.Equal("Item 500", list.VisibleItems[0].root.GetComponentInChildren<Text>()!.text);
        // Rows of 40 with 10 between, from the view's top edge (y 220) down.
        for (var k = 0; k < 4; k++) AssertNear(Shade(500 + k), picture, 250, 220 - 20 - 50 * k);
        // The first row covers y 180 to 220 and the next starts at 170, so y 175 falls in the gap
        // and must show the list's own background.
        AssertNear(new Color(0.05f, 0.05f, 0.3f), picture, 250, 220 - 45);
    }

    [Fact]
    public void A_capture_of_the_top_left_quadrant_decodes_to_its_colour_and_the_full_one_to_all_four()
    {
        if (NoDisplay) return;
        using var world = NewWorld(out var canvas);
        ScreenCaptureTests.Quadrants(canvas.transform, W, H);
        var capture = ScreenCapture.Instance;
        byte[]? quadrant = null, full = null;
        world.AfterRender += _ =>
        {
            // The bytes are stored from the callback, when the capture is complete. Both requests
            // share one capture object, so they are made on separate frames and each result is
            // kept in its own local.
            if (world.Time.frameCount == 2) capture.Capture(new Rect(0, H / 2f, W / 2f, H / 2f), () => quadrant = capture.captureBytes, false);
            // A rectangle of zero size asks for the whole window.
            if (world.Time.frameCount == 3) capture.Capture(new Rect(0, 0, 0, 0), () => full = capture.captureBytes, false);
        };
        new RaylibBackend(world, "capture test").Run(maxFrames: 4);

        Assert.NotNull(quadrant);
        var q = ImageDecoder.Decode(quadrant);
        // The size must be exactly 160 x 120, which shows that the picture was cropped and not
        // scaled.
        Assert.Equal((W / 2, H / 2), (q.width, q.height));
        ScreenCaptureTests.AssertNear(ScreenCaptureTests.TopLeft, q.GetPixel(q.width / 2, q.height / 2));
        var f = ImageDecoder.Decode(full!);
        // Samples the middle of each quarter, such as (80, 180) for the top left. With y counted
        // upwards, a picture flipped vertically would swap top and bottom colours and fail.
        ScreenCaptureTests.AssertNear(ScreenCaptureTests.TopLeft, f.GetPixel(W / 4, H * 3 / 4));
        ScreenCaptureTests.AssertNear(ScreenCaptureTests.TopRight, f.GetPixel(W * 3 / 4, H * 3 / 4));
        ScreenCaptureTests.AssertNear(ScreenCaptureTests.BottomLeft, f.GetPixel(W / 4, H / 4));
        ScreenCaptureTests.AssertNear(ScreenCaptureTests.BottomRight, f.GetPixel(W * 3 / 4, H / 4));
    }
}
