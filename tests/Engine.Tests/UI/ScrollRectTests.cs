/*
 * Checks dragging, wheel scrolling, inertia and elastic springing of a ScrollRect. Setup builds
 * the same tall content for each test and varies only the movement type; the test then drives the
 * fixture's pointer frame by frame and reads the content's position and the scroll velocity. Each
 * test disposes the fixture that Setup hands back.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class ScrollRectTests
{
    // A 200 x 200 view at (100, 100) over a 200 x 1000 content whose top starts at the view's top.
    private static (UiFixture Ui, ScrollRect Scroll, RectTransform Content) Setup(ScrollRect.MovementType movement)
    {
        var ui = new UiFixture();
        var view = ui.Image("View", new Rect(100, 100, 200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content", typeof(RectTransform)).GetComponent<RectTransform>()!;
        content.SetParent(view.transform, false);
        // Anchored and pivoted at the view's top edge, so anchoredPosition.y is the distance
        // scrolled: 0 shows the top and 1000 - 200 = 800 shows the bottom.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        for (var i = 0; i < 10; i++) ui.Image("Row" + i, new Rect(0, 900 - i * 100, 200, 100), content);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return (ui, scroll, content);
    }

    [Fact]
    public void Clamped_content_stops_at_both_ends_and_normalized_position_maps_them_to_one_and_zero()
    {
        var (ui, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        using var _ = ui;
        // Without inertia the content stays where the release leaves it, so positions can be
        // compared with exact figures.
        scroll.inertia = false;
        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);
        ui.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        ui.Drag(new Vector2(200, 250), new Vector2(200, 150)); // pulling down at the top: nothing moves
        Assert.Equal(0f, content.anchoredPosition.y, 2);

        // The drag counts from where it began, past the threshold (185), not from the press.
        ui.Drag(new Vector2(200, 150), new Vector2(200, 290));
        Assert.Equal(105f, content.anchoredPosition.y, 1);
        Assert.Equal(1 - 105f / 800f, scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(reported);

        // Each drag takes two 90-pixel steps. The first only starts the drag and the second
        // scrolls 90, so twelve of them offer 1080 units, more than the 695 left, and the end must
        // hold at 800.
        for (var i = 0; i < 12; i++) ui.Drag(new Vector2(200, 110), new Vector2(200, 290), steps: 2);
        Assert.Equal(800f, content.anchoredPosition.y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.anchoredPosition.y, 1);

        // The wheel moves the content too (wheel up shows what is above).
        ui.MoveTo(200, 200);
        ui.Input.Scroll(new Vector2(0, 30));
        ui.Step();
        Assert.Equal(370f, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void After_a_flick_the_content_keeps_moving_slows_down_and_stops()
    {
        var (ui, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        using var _ = ui;
        ui.MoveTo(200, 120);
        ui.Down();
        // 20 pixels per 0.02 s frame is about 1000 units a second, far above the 100 asked for
        // below.
        for (var y = 140; y <= 280; y += 20) ui.MoveTo(200, y);
        ui.Up();
        var atRelease = content.anchoredPosition.y;
        var speed = scroll.velocity.y;
        Assert.True(speed > 100, $"velocity {speed} after the flick");

        ui.Step();
        var moved = content.anchoredPosition.y - atRelease;
        Assert.True(moved > 0);
        Assert.True(scroll.velocity.y < speed);

        // 400 frames are 8 seconds, time enough for the speed to fall to exactly zero.
        ui.Step(400);
        Assert.Equal(0f, scroll.velocity.y);
        var rest = content.anchoredPosition.y;
        Assert.True(rest > atRelease && rest <= 800f);
        ui.Step(5);
        Assert.Equal(rest, content.anchoredPosition.y);
    }

    [Fact]
    public void Elastic_content_pulled_past_an_end_follows_less_and_springs_back()
    {
        var (ui, scroll, content) = Setup(ScrollRect.MovementType.Elastic);
        using var _ = ui;
        ui.MoveTo(200, 280);
        ui.Down();
        ui.MoveTo(200, 230);
        ui.MoveTo(200, 180);
        // Dragging down at the top pulls the content's top below the view's, so the position turns
        // negative.
        var pulled = content.anchoredPosition.y;
        Assert.True(pulled < 0 && pulled > -100, $"pulled to {pulled} by a 100-unit drag");
        ui.Up();
        // The spring gets 100 frames, or 2 seconds, after the release; both the offset and the
        // velocity must have settled by then.
        ui.Step(100);
        Assert.Equal(0f, content.anchoredPosition.y, 1);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }
}
