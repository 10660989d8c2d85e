namespace HostEngine;

/// <summary>The running application: platform, paths, quit, open-URL, reachability, language, frame settings.</summary>
public static class Application
{
    private static ApplicationState S => World.Require().App;

    public static RuntimePlatform platform => S.platform;
    public static bool isMobilePlatform => S.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => S.platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
    public static string dataPath => S.dataPath;
    public static string streamingAssetsPath => S.streamingAssetsPath;
    public static string persistentDataPath => S.persistentDataPath;
    public static string temporaryCachePath => S.temporaryCachePath;
    public static string identifier => S.identifier;
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static NetworkReachability internetReachability => S.internetReachability;
    public static SystemLanguage systemLanguage => S.systemLanguage;
    public static bool isFocused => S.isFocused;

    /// <summary>Main-thread log listeners: they see only lines logged on the main thread.</summary>
    public static event LogHub.LogCallback logMessageReceived
    {
        add => LogHub.MessageReceived += value;
        remove => LogHub.MessageReceived -= value;
    }

    /// <summary>Every log line, from any thread.</summary>
    public static event LogHub.LogCallback logMessageReceivedThreaded
    {
        add => LogHub.MessageReceivedThreaded += value;
        remove => LogHub.MessageReceivedThreaded -= value;
    }

    /// <summary>Ends the run at the end of the current frame (every component hears OnApplicationQuit first).</summary>
    public static void Quit() => S.Quit();

    public static bool OpenURL(string url) => S.OpenURL(url);
}
