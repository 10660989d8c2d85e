namespace HostEngine;

/// <summary>
/// The part of the screen not covered by notches or rounded corners. On the desktop that is the whole window,
/// less an inset that a test (or a simulated device) sets.
/// </summary>
public static class ScreenSafeArea
{
    /// <summary>Insets from the left, bottom, right and top edges in pixels.</summary>
    public static Vector4 insets { get; set; }

    public static Rect safeArea
    {
        get
        {
            var w = Screen.width;
            var h = Screen.height;
            var i = insets;
            var x0 = Math.Clamp(i.x, 0, w);
            var y0 = Math.Clamp(i.y, 0, h);
            var x1 = Math.Clamp(w - i.z, x0, w);
            var y1 = Math.Clamp(h - i.w, y0, h);
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>A desktop window is held the way it is shaped.</summary>
    public static ScreenOrientation orientation => Screen.width >= Screen.height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}
