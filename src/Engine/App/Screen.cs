/*
 * Forwards size and sleep timeout to the current world's application state, and takes the safe
 * area and orientation from ScreenSafeArea.
 */
namespace HostEngine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    /// <summary>
    /// ApplicationState starts with this value.
    /// </summary>
    public const int SystemSetting = -2;
}

public static class Screen
{
    public static int width => World.Require().App.ScreenWidth;
    public static int height => World.Require().App.ScreenHeight;
    public static int sleepTimeout { get => World.Require().App.sleepTimeout; set => World.Require().App.sleepTimeout = value; }
    public static Rect safeArea => ScreenSafeArea.safeArea;
    public static ScreenOrientation orientation => ScreenSafeArea.orientation;
}
