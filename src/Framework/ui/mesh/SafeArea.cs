using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// Keeps the rect transform it sits on anchored to the screen's safe area, checking each frame whether the
/// safe area, the screen size or the orientation changed.
/// </summary>
[LuaExport(Members = [nameof(ForceRefresh), nameof(Sim)])]
public class SafeArea : Component
{
    /// <summary>A simulated device for trying layouts; the desktop has none, the window's safe area is used.</summary>
    public enum SimDevice { None = 0 }

    public static SimDevice Sim = SimDevice.None;

    /// <summary>Logs each safe area applied.</summary>
    public bool Logging;

    private RectTransform? m_Panel;
    private Rect m_LastSafeArea = new(0, 0, 0, 0);
    private int m_LastWidth;
    private int m_LastHeight;
    private ScreenOrientation m_LastOrientation;

    protected override void Awake()
    {
        m_Panel = transform as RectTransform;
        if (m_Panel is null)
        {
            Debug.LogError("Cannot apply safe area - no RectTransform found on " + name);
            // The panel stays: only the fitter stops.
            enabled = false;
            return;
        }
        Refresh(false);
    }

    protected override void Update() => Refresh(false);

    /// <summary>Applies the current safe area at once.</summary>
    public void ForceRefresh() => Refresh(true);

    private void Refresh(bool force)
    {
        if (m_Panel is null || World.Current is null) return;
        var safe = Screen.safeArea;
        var w = Screen.width;
        var h = Screen.height;
        var o = Screen.orientation;
        if (!force && safe == m_LastSafeArea && w == m_LastWidth && h == m_LastHeight && o == m_LastOrientation) return;
        m_LastWidth = w;
        m_LastHeight = h;
        m_LastOrientation = o;
        Apply(safe, w, h);
    }

    private void Apply(Rect r, int w, int h)
    {
        m_LastSafeArea = r;
        if (w <= 0 || h <= 0) return;
        m_Panel!.anchorMin = new Vector2(r.x / w, r.y / h);
        m_Panel.anchorMax = new Vector2(r.xMax / w, r.yMax / h);
        if (Logging)
        {
            Debug.LogFormat("New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                name, r.x, r.y, r.width, r.height, w, h);
        }
    }
}
