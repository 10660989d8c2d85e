namespace HostEngine;

public static class ScreenCapture
{
    /// <summary>Writes the next rendered frame to a PNG file at the given path.</summary>
    public static void CaptureScreenshot(string path) => World.Require().RequestScreenshot(path);
}
