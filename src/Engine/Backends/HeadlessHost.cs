namespace HostEngine.Backends;

/// <summary>
/// What a world without a window answers for the outside world, put in place once by the headless backend so
/// no fixture has to: an opened address is logged (no browser starts), and the network reads as Wi-Fi, as the
/// desktop reports a working network. Answers a caller has set already are kept.
/// </summary>
public static class HeadlessHost
{
    public const NetworkReachability DefaultReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Answer(ApplicationState app)
    {
        app.UrlOpener ??= OpenUrl;
        app.ReachabilityOverride ??= DefaultReachability;
    }

    private static bool OpenUrl(string url)
    {
        Debug.Log($"Application.OpenURL: {url} (headless: no browser started)");
        return true;
    }
}
