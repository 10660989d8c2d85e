/*
 * Checks which UI object receives a pointer at a given screen position. Each test builds its own
 * UiFixture, places rectangles in canvas pixels and asks either for the topmost hit at a point or
 * for the effect of a full click there. The scene is changed step by step within a test, so each
 * assertion relies on the state left by the ones before it.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void The_graphic_drawn_last_wins_within_a_canvas_and_between_canvases_by_sorting_order()
    {
        using var ui = new UiFixture();
        var below = ui.Image("Below", new Rect(100, 100, 200, 200));
        var above = ui.Image("Above", new Rect(150, 150, 200, 200));
        // (200, 200) lies in both images, so draw order decides; (120, 120) lies only in Below,
        // because Above starts at 150.
        Assert.Same(above.gameObject, ui.Hit(200, 200));
        Assert.Same(below.gameObject, ui.Hit(120, 120));
        Assert.Null(ui.Hit(50, 50));

        // A canvas with a higher order lies on top even though it comes first in the scene.
        var overlay = ui.NewCanvas("Overlay", 5);
        overlay.transform.SetSiblingIndex(0);
        var popup = ui.Image("Popup", new Rect(180, 180, 50, 50), overlay.transform);
        Assert.Same(popup.gameObject, ui.Hit(200, 200));
        // Order -1 sorts the overlay behind the main canvas, whose order is 0.
        overlay.sortingOrder = -1;
        Assert.Same(above.gameObject, ui.Hit(200, 200));

        // A nested canvas that sorts on its own is drawn and hit by its own order.
        var nested = new GameObject("Nested", typeof(RectTransform));
        UiFixture.Place(nested, below.transform, new Rect(0, 0, 100, 100));
        var nestedCanvas = nested.AddComponent<Canvas>();
        nested.AddComponent<GraphicRaycaster>();
        var deep = ui.Image("Deep", new Rect(50, 50, 50, 50), nested.transform);
        // Deep covers 150 to 200 on the screen. Until its canvas overrides sorting it is drawn as
        // part of Below's subtree, so the later sibling Above covers it.
        Assert.Same(above.gameObject, ui.Hit(175, 175));
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = 1;
        Assert.Same(deep.gameObject, ui.Hit(175, 175));

        ui.Step();
        Assert.True(deep.depth > above.depth);
    }

    [Fact]
    public void Non_targets_let_touches_through_and_anything_else_on_top_blocks_them()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Button", new Rect(0, 0, 100, 100));
        ui.Image("ButtonImage", new Rect(0, 0, 100, 100), button.transform);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var cover = ui.Image("Cover", new Rect(0, 0, 100, 100));

        ui.Click(50, 50);
        Assert.Equal(0, clicks); // the cover has no handler, yet it blocks

        cover.raycastTarget = false;
        ui.Click(50, 50);
        Assert.Equal(1, clicks);

        // Each way of letting touches through is tried alone: the target flag is turned back on
        // before the group stops blocking, and the group blocks again once the object is inactive.
        var group = cover.gameObject.AddComponent<CanvasGroup>();
        cover.raycastTarget = true;
        group.blocksRaycasts = false;
        ui.Click(50, 50);
        Assert.Equal(2, clicks);

        cover.gameObject.SetActive(false);
        group.blocksRaycasts = true;
        ui.Click(50, 50);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Masks_stop_touches_outside_them_and_a_canvas_without_raycaster_takes_none()
    {
        using var ui = new UiFixture();
        var viewport = ui.Image("Viewport", new Rect(100, 100, 100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        var item = ui.Image("Item", new Rect(0, -50, 300, 300), viewport.transform);
        Assert.Same(item.gameObject, ui.Hit(150, 150));
        // The item spans x 100 to 400, while the viewport and its mask end at 200.
        Assert.Null(ui.Hit(250, 150)); // inside the item, outside its mask

        var other = new GameObject("NoRaycaster", typeof(RectTransform)).AddComponent<Canvas>();
        other.sortingOrder = 10;
        ui.Image("Unhittable", new Rect(0, 0, 1280, 720), other.transform);
        // The other canvas covers the whole screen at order 10, yet without a raycaster it neither
        // takes the hit nor hides the item.
        Assert.Same(item.gameObject, ui.Hit(150, 150));
    }
}
