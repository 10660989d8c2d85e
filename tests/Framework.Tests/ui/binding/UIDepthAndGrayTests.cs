/*
 * Checks the sorting orders that UIDepth gives to canvases and renderers, and the grey material
 * that UIExtend puts on images and texts. The depth tests set order right after adding the
 * component, and one step of the world then applies it. The grey tests need Init on the bundles
 * first, because the shader is loaded from there. The loaded material is kept in the static
 * UIExtend.grayMat, which outlives a test unless it is cleared.
 */
using Framework.Resources;
using Framework.Tests.Resources.Bundles;
using Framework.UI;
using HostEngine;
using HostEngine.Assets;
using HostEngine.UI;

namespace Framework.Tests.UI.Binding;

/// <summary>Sorting orders of widgets and the grey-out helper over a real shader bundle.</summary>
public sealed class UIDepthAndGrayTests : IDisposable
{
    private readonly BundleWorld m_Bundles = new();

    public void Dispose()
    {
        // Without this the next test would find the material already there and never try to load
        // the shader.
        UIExtend.grayMat = null;
        m_Bundles.Dispose();
    }

    private static GameObject Node(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    // The game's own shader file, as the bundle builder packs it.
    private static string GameShaderPath()
    {
        // Climbs from the test's output folder towards the drive root until a parent holds the
        // game's source tree, so it works from any build folder inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "Content", "Shader", "GrayUI.shader");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("GrayUI.shader not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_depth_without_a_canvas_adds_one_follows_SetOrder_and_Clear_takes_away_what_it_added()
    {
        var root = Node("root");
        root.AddComponent<Canvas>();
        var go = Node("panel", root.transform);
        var depth = go.AddComponent<UIDepth>();
        depth.order = 7;
        // The order was set after AddComponent, and the canvas is looked for only once a frame has
        // passed.
        m_Bundles.Step();

        var canvas = go.GetComponent<Canvas>()!;
        Assert.Same(canvas, depth.canvas);
        Assert.NotNull(depth.canvasRaycast);
        Assert.Equal((true, 7), (canvas.overrideSorting, canvas.renderOrder));

        depth.SetOrder(12);
        Assert.Equal((12, 12), (canvas.sortingOrder, depth.order));

        depth.Clear();
        // What Clear removes is gone only after a step.
        m_Bundles.Step();
        Assert.Null(go.GetComponent<Canvas>());
        Assert.Null(go.GetComponent<GraphicRaycaster>());
        Assert.Null(go.GetComponent<UIDepth>());
    }

    [Fact]
    public void Clear_keeps_a_canvas_placed_before_and_gives_it_back_its_sorting()
    {
        var go = Node("panel");
        var own = go.AddComponent<Canvas>();
        // The canvas starts with order 3 and overrideSorting off, the pair that Clear has to bring
        // back.
        own.sortingOrder = 3;
        go.AddComponent<GraphicRaycaster>();
        var depth = go.AddComponent<UIDepth>();
        depth.order = 9;
        m_Bundles.Step();
        Assert.Equal(9, own.sortingOrder);
        // canvasRaycast refers only to a raycaster the depth added itself. Here one was already
        // present, so it stays null and Clear leaves that raycaster alone.
        Assert.Null(depth.canvasRaycast);

        depth.Clear();
        m_Bundles.Step();

        Assert.True(EngineObject.IsAlive(own));
        Assert.NotNull(go.GetComponent<GraphicRaycaster>());
        Assert.Equal((false, 3), (own.overrideSorting, own.sortingOrder));
    }

    [Fact]
    public void A_depth_for_renderers_sets_the_active_ones_and_SetOrder_then_changes_nothing()
    {
        var go = new GameObject("fx");
        var a = go.AddComponent<QuadRenderer>();
        var child = new GameObject("child", go.transform);
        var b = child.AddComponent<QuadRenderer>();
        var hidden = new GameObject("hidden", go.transform);
        var c = hidden.AddComponent<QuadRenderer>();
        // Hidden before the first step, so this renderer is passed over and keeps order 0.
        hidden.SetActive(false);
        var depth = go.AddComponent<UIDepth>();
        depth.isUI = false;
        depth.order = 5;
        m_Bundles.Step();
        Assert.Equal((5, 5, 0), (a.sortingOrder, b.sortingOrder, c.sortingOrder));

        // With isUI off the call is ignored entirely: the renderers keep 5, and so does
        // depth.order.
        depth.SetOrder(8);

        Assert.Equal((5, 5, 5), (a.sortingOrder, b.sortingOrder, depth.order));
        Assert.Null(go.GetComponent<Canvas>());
    }

    [Fact]
    public void Without_the_shader_grey_falls_back_to_the_default_material_and_says_so()
    {
        // The bundles are started with no shader entry, which makes the load fail.
        m_Bundles.Init();
        var img = Node("img").AddComponent<Image>();
        using var log = new LogCapture();

        UIExtend.SetImageGray(img, true);

        Assert.Same(Graphic.defaultGraphicMaterial, img.material);
        Assert.True(log.Contains("Fail to load Assets/ResourcesAb/Shader/GrayUI.shader"));
        // The fallback is not stored as the grey material, so the field does not pass for a loaded
        // one.
        Assert.Null(UIExtend.grayMat);
    }

    [Fact]
    public void SetItemGray_greys_the_active_images_and_texts_and_leaves_the_inactive_ones()
    {
        // The real shader source is packed, so the test also covers the game's file and not only
        // the loading.
        var source = File.ReadAllText(GameShaderPath());
        m_Bundles.Add("Shader/GrayUI.shader", null, new BundleEntry("GrayUI.shader", BundleEntryKind.Shader, System.Text.Encoding.UTF8.GetBytes(source)));
        m_Bundles.Init();
        var root = Node("item");
        var icon = root.AddComponent<Image>();
        var label = Node("label", root.transform).AddComponent<Text>();
        var hidden = Node("hidden", root.transform);
        var lockIcon = hidden.AddComponent<Image>();
        hidden.SetActive(false);

        UIExtend.SetItemGray(root.transform, true);

        var gray = UIExtend.grayMat!;
        Assert.Contains("0.299", gray.shader.FragmentSource);
        Assert.Equal((gray, gray), (icon.material, label.material));
        Assert.Same(Graphic.defaultGraphicMaterial, lockIcon.material);

        // Taking the grey off puts the default material back on the image.
        UIExtend.SetItemGray(root.transform, false);
        Assert.Same(Graphic.defaultGraphicMaterial, icon.material);
    }
}
