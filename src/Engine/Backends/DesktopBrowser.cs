using System.Diagnostics;

namespace HostEngine.Backends;

/// <summary>
/// Hands an address to the desktop's opener (the browser, or the mail program for mail links). Only the window
/// host plugs it in, so a world run any other way never starts a program.
/// </summary>
public static class DesktopBrowser
{
    /// <summary>Starts the opener directly with the address as its one argument, never through a shell.</summary>
    public static bool Open(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex)
        {
            Debug.LogError($"Application.OpenURL: could not start the browser: {ex.Message}");
            return false;
        }
    }
}
