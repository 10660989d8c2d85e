/*
 * Runs whole UI frames against a recording renderer and checks the meshes it received: their
 * order, scissor rectangles, vertex colours and rebuild state. A test builds graphics through
 * UiFixture, calls Step to draw a frame, then reads ui.Renderer. Meshes carry no names, so tests
 * find them by matching mesh bounds to a graphic's world rectangle, which works only while those
 * rectangles differ.
 */
using HostEngine.Backends;
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class CanvasDrawTests
{
    /// <summary>
    /// Draws one frame and maps the recorded meshes back to names by their bounds. Two graphics
    /// with the same world rectangle would make ToDictionary throw, and a mesh that matches no
    /// listed graphic is dropped from the result.
    /// </summary>
    private static List<string> DrawOrder(UiFixture ui, params (Graphic Graphic, string Name)[] graphics)
    {
        ui.Step();
        var byBounds = graphics.ToDictionary(g => g.Graphic.rectTransform.worldRect, g => g.Name);
        return ui.Renderer.Meshes.Select(m => byBounds.TryGetValue(m.Bounds, out var n) ? n : "?").Where(n => n != "?").ToList();
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_scene_order_and_graphics_in_hierarchy_order()
    {
        using var ui = new UiFixture();
        var a = ui.Image("A", new Rect(0, 0, 10, 10));
        var a1 = ui.Image("A1", new Rect(0, 0, 5, 5), a.transform);
        var b = ui.Image("B", new Rect(20, 0, 10, 10));
        var top = ui.NewCanvas("Top", 3);
        var t = ui.Image("T", new Rect(40, 0, 10, 10), top.transform);
        var bottom = ui.NewCanvas("Bottom", -2);
        var u = ui.Image("U", new Rect(60, 0, 10, 10), bottom.transform);
        var nested = new GameObject("Nested", typeof(RectTransform));
        // This rectangle equals A's, but Nested has no graphic and isn't in the list, so the
        // lookup keys stay distinct.
        UiFixture.Place(nested, a.transform, new Rect(0, 0, 10, 10));
        var nestedCanvas = nested.AddComponent<Canvas>();
        var n = ui.Image("N", new Rect(2, 2, 3, 3), nested.transform);
        (Graphic, string)[] all = [(a, "A"), (a1, "A1"), (b, "B"), (t, "T"), (u, "U"), (n, "N")];

        // U comes first through order -2 and T last through 3. The nested canvas doesn't override
        // sorting yet, so N keeps its hierarchy place after A1 and before B.
        Assert.Equal(new[] { "U", "A", "A1", "N", "B", "T" }, DrawOrder(ui, all));
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = 10;
        Assert.Equal(new[] { "U", "A", "A1", "B", "T", "N" }, DrawOrder(ui, all));
        b.enabled = false;
        top.gameObject.SetActive(false);
        Assert.Equal(new[] { "U", "A", "A1", "N" }, DrawOrder(ui, all));
    }

    [Fact]
    public void Masks_clip_their_children_with_a_scissor_and_leave_out_children_wholly_outside()
    {
        using var ui = new UiFixture();
        var mask = ui.Image("Mask", new Rect(100, 100, 200, 100));
        mask.gameObject.AddComponent<Mask>();
        // In world space this spans x 150 to 450, past the mask's right edge at 300. The expected
        // scissor is the full mask rectangle, not its overlap with the graphic.
        var inside = ui.Image("Inside", new Rect(50, 50, 300, 20), mask.transform);
        var outside = ui.Image("Outside", new Rect(0, 400, 50, 50), mask.transform);
        // World rectangle (250, 100, 100, 100). Cut by the outer mask, which ends at x 300, it
        // leaves (250, 100, 50, 100), the scissor expected for the graphic inside both masks.
        var inner = ui.Image("Inner", new Rect(150, 0, 100, 100), mask.transform);
        inner.gameObject.AddComponent<RectMask2D>();
        var clippedTwice = ui.Image("Twice", new Rect(0, 0, 500, 500), inner.transform);
        var after = ui.Image("After", new Rect(0, 0, 10, 10));
        ui.Step();

        var meshes = ui.Renderer.Meshes.ToList();
        Assert.Null(meshes.Single(m => m.Bounds == mask.rectTransform.worldRect).Scissor);
        Assert.Equal(new Rect(100, 100, 200, 100), meshes.Single(m => m.Bounds == inside.rectTransform.worldRect).Scissor);
        Assert.DoesNotContain(meshes, m => m.Bounds == outside.rectTransform.worldRect);
        Assert.True(outside.canvasRenderer.cull);
        Assert.Equal(new Rect(250, 100, 50, 100), meshes.Single(m => m.Bounds == clippedTwice.rectTransform.worldRect).Scissor);
        Assert.Null(meshes.Single(m => m.Bounds == after.rectTransform.worldRect).Scissor);
        // The frame must end with the scissor cleared, or the last clip would carry over into
        // later drawing.
        Assert.Null(ui.Renderer.Commands.OfType<RecordingRenderer.ScissorCommand>().Last().Rect);

        // A mask that hides its own graphic still clips, and still takes touches.
        mask.GetComponent<Mask>()!.showMaskGraphic = false;
        ui.Step();
        Assert.DoesNotContain(ui.Renderer.Meshes, m => m.Bounds == mask.rectTransform.worldRect);
        Assert.Same(mask.gameObject, ui.Hit(110, 190));
    }

    [Fact]
    public void Vertices_carry_colour_tint_and_group_alpha_and_rebuild_only_when_dirty()
    {
        using var ui = new UiFixture();
        var image = ui.Image("Img", new Rect(10, 10, 20, 20));
        image.color = new Color(1, 0, 0, 1);
        image.canvasRenderer.SetColor(new Color(1, 1, 1, 0.5f));
        ui.Canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        ui.Step();
        var mesh = ui.Renderer.Meshes.Single();
        // Alpha is the product of three sources: 1 from the colour, 0.5 from the canvas renderer
        // and 0.5 from the group, giving 0.25.
        Assert.All(mesh.Vertices, v => Assert.Equal(new Color(1, 0, 0, 0.25f), v.color));
        Assert.Same(Graphic.whiteTexture, mesh.Texture);
        Assert.Same(Graphic.defaultGraphicMaterial, mesh.Material);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Indices);

        // Drawing the frame cleared the flag, so the next check shows that the colour change alone
        // sets it again.
        Assert.False(image.verticesDirty);
        image.color = Color.White;
        Assert.True(image.verticesDirty);
        image.rectTransform.sizeDelta = new Vector2(40, 40);
        ui.Step();
        Assert.Equal(new Rect(10, 10, 40, 40), ui.Renderer.Meshes.Single().Bounds);
    }
}
