/*
 * Checks that a SafeArea component keeps its panel inside the screen minus the insets. The tests
 * share a UI scene and a log capture; those with a panel stretch it over the canvas, add the
 * component and read back the rectangle or anchors. The insets are static and would outlast a
 * test, so Dispose sets them back to zero.
 */
using Framework.UI;
using HostEngine;

namespace Framework.Tests.UI.Mesh;

public sealed class SafeAreaTests : IDisposable
{
    private readonly UiScene m_Scene = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        ScreenSafeArea.insets = Vector4.Zero;
        m_Log.Dispose();
        m_Scene.Dispose();
    }

    private RectTransform Panel()
    {
        var go = new GameObject("Panel", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(m_Scene.Canvas.transform, false);
        rt.Stretch();
        return rt;
    }

    [Fact]
    public void On_the_desktop_the_panel_fills_the_window()
    {
        var rt = Panel();
        rt.gameObject.AddComponent<SafeArea>();
        Assert.Equal(new Rect(0, 0, 1280, 720), rt.worldRect);
    }

    [Fact]
    public void A_changed_inset_is_followed_in_the_next_frame_and_logged_when_asked()
    {
        var rt = Panel();
        var fitter = rt.gameObject.AddComponent<SafeArea>();
        fitter.Logging = true;
        ScreenSafeArea.insets = new Vector4(64, 0, 32, 20);
        // The width becomes 1280 - 64 - 32 = 1184. The 20 comes off the top, so the height is 720
        // - 20 = 700 while y stays 0.
        m_Scene.Step();
        Assert.Equal(new Rect(64, 0, 1184, 700), rt.worldRect);
        Assert.Contains("New safe area applied to Panel: x=64, y=0, w=1184, h=700 on full extents w=1280, h=720", m_Log.Texts(LogType.Log));
    }

    [Fact]
    public void ForceRefresh_applies_at_once_after_the_panel_was_moved()
    {
        var rt = Panel();
        var fitter = rt.gameObject.AddComponent<SafeArea>();
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        fitter.ForceRefresh();
        // No frame has run since the anchor was moved, so only ForceRefresh can have put it back.
        Assert.Equal(Vector2.Zero, rt.anchorMin);
    }

    [Fact]
    public void Without_a_rect_transform_it_logs_and_disables_itself_leaving_the_object()
    {
        var go = new GameObject("Plain");
        var fitter = go.AddComponent<SafeArea>();
        m_Scene.Step(2);
        Assert.False(fitter.enabled);
        Assert.False(go.IsDestroyed);
        Assert.Contains("Cannot apply safe area - no RectTransform found on Plain", m_Log.Texts(LogType.Error));
    }
}
