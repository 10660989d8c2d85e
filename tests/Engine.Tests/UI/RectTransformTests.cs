/*
 * Checks how anchors, pivot, size and position turn into rectangles, both local and on the screen.
 * The tests place a parent in the fixture's canvas, set a child's layout values and compare the
 * child's rectangle with numbers worked out by hand. Others change the canvas scale or the screen
 * size under an existing layout, or swap a plain transform for a rect transform inside a live
 * hierarchy. Screen rectangles are mostly compared through AssertRect, which allows for float
 * rounding.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class RectTransformTests
{
    // Parent: 400 x 300 with its bottom-left corner at (100, 50) on the screen.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 80, 0, 0, 250, 160, 100, 80)] // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 50, 40, 10, 20, 110, 70, 50, 40)] // bottom-left corner, pivot there
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 50, 40, -10, -20, 440, 290, 50, 40)] // top-right corner, pivot there
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 50, 400, 300)] // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 110, 70, 380, 260)] // stretched with a 10/20 margin
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 1f, -100, 30, 0, 0, 150, 170, 300, 30)] // stretched wide, hung from the middle
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 0.5f, 60, 60, 5, 10, 305, 30, 60, 60)] // pivot at the left-middle
    public void Anchors_pivot_size_and_position_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float expectX, float expectY, float expectW, float expectH)
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Place(new GameObject("Parent", typeof(RectTransform)), ui.Canvas.transform, new Rect(100, 50, 400, 300));
        var rt = new GameObject("Child", typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(pivotX, pivotY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        rt.anchoredPosition = new Vector2(posX, posY);

        AssertRect(new Rect(expectX, expectY, expectW, expectH), rt.worldRect);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners run clockwise from the bottom left: bottom-left, top-left, top-right,
        // bottom-right.
        Assert.Equal(new Vector3(expectX, expectY, 0), corners[0]);
        Assert.Equal(new Vector3(expectX, expectY + expectH, 0), corners[1]);
        Assert.Equal(new Vector3(expectX + expectW, expectY + expectH, 0), corners[2]);
        Assert.Equal(new Vector3(expectX + expectW, expectY, 0), corners[3]);
        // The local rectangle's origin is the pivot.
        Assert.Equal(new Rect(-pivotX * expectW, -pivotY * expectH, expectW, expectH), rt.rect);
    }

    [Fact]
    public void Root_canvas_fills_the_screen_divided_by_the_scale_and_children_follow_a_resize()
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 360);
        var root = ui.Canvas.rectTransform;
        // 1280 / 640 and 720 / 360 both give 2, so width and height agree on the scale.
        Assert.Equal(2f, ui.Canvas.scaleFactor);
        Assert.Equal(new Vector2(640, 360), root.rect.size);
        AssertRect(new Rect(0, 0, 1280, 720), root.worldRect);

        var stretched = new GameObject("Full", typeof(RectTransform)).GetComponent<RectTransform>()!;
        stretched.SetParent(root, false);
        stretched.Stretch();
        // Offsets are in canvas units: 10 units become 20 pixels at scale 2, which leaves 1280 -
        // 40 by 720 - 40.
        stretched.offsetMin = new Vector2(10, 10);
        stretched.offsetMax = new Vector2(-10, -10);
        AssertRect(new Rect(20, 20, 1240, 680), stretched.worldRect);

        // Under a plain object the canvas still fills the screen.
        var holder = new GameObject("Holder");
        // The holder's offset and doubled scale would show up in the child's rectangle if the root
        // canvas took them from its parent.
        holder.transform.localPosition = new Vector3(100, 50, 0);
        holder.transform.localScale = new Vector3(2, 2, 1);
        root.SetParent(holder.transform, false);
        AssertRect(new Rect(20, 20, 1240, 680), stretched.worldRect);

        // A smaller screen: same canvas units, fewer pixels.
        ui.T.World.App.ScreenWidth = 640;
        ui.T.World.App.ScreenHeight = 360;
        // No frame is stepped after the resize, so the scale and the rectangles must already be
        // current when they are read.
        Assert.Equal(1f, ui.Canvas.scaleFactor);
        AssertRect(new Rect(10, 10, 620, 340), stretched.worldRect);
    }

    [Fact]
    public void Edge_helpers_and_offsets_agree_with_the_rectangle()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Place(new GameObject("Parent", typeof(RectTransform)), ui.Canvas.transform, new Rect(0, 0, 200, 100));
        var rt = new GameObject("Bar", typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        // Each call settles one axis. The top edge gives y = 100 - 5 - 20 = 75, the right edge x =
        // 200 - 10 - 50 = 140.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 20);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 10, 50);
        AssertRect(new Rect(140, 75, 50, 20), rt.worldRect);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 80);
        Assert.Equal(80, rt.rect.width);
        // Both offsets are read before either is written, so writing them back must leave the
        // rectangle as it was.
        var offsets = (rt.offsetMin, rt.offsetMax);
        rt.offsetMin = offsets.offsetMin;
        rt.offsetMax = offsets.offsetMax;
        Assert.Equal(80, rt.rect.width);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_transform_in_place()
    {
        using var t = new TestWorld();
        var parent = new GameObject("Parent");
        var go = new GameObject("Middle", parent.transform);
        var child = new GameObject("Child", go.transform);
        var sibling = new GameObject("Sibling", parent.transform);
        // Taken before the swap, because afterwards go.transform returns the new rect transform.
        var old = go.transform;

        var rt = go.AddComponent<RectTransform>();

        Assert.Same(rt, go.transform);
        Assert.True(old.IsDestroyed);
        Assert.Same(parent.transform, rt.parent);
        // Middle keeps its place ahead of Sibling, and its child hangs from the new transform; a
        // swap that detached and re-added it would put it last.
        Assert.Equal(0, rt.GetSiblingIndex());
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(new[] { go, sibling }, parent.transform.Children.Select(c => c.gameObject));
        // An object has one transform, so a second request returns the existing one.
        Assert.Same(rt, go.AddComponent<RectTransform>());
        Assert.IsType<RectTransform>(new GameObject("Ui", typeof(RectTransform), typeof(Image)).transform);
    }

    /// <summary>
    /// Passes when each of the four values differs by less than 0.01. A NaN makes its comparison
    /// false and so fails the check.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        const float eps = 0.01f;
        var close = MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps
            && MathF.Abs(expected.width - actual.width) < eps && MathF.Abs(expected.height - actual.height) < eps;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
