using System.Globalization;
using HostEngine.Java;

namespace ZORVUSDK.Push;

/// <summary>
/// The push SDK, as far as the SDK facade's initialisation uses it: logging, the game's id and key, and the
/// incoming-message listener. One per Java VM.
/// </summary>
public class ZorvuPushSdk
{
    public const string ManagerClass = "com.corvane.push.ZorvuPushSdkManager";

    private static ZorvuPushSdk? s_Instance;
    private readonly IJavaVM? m_Vm;
    private readonly AndroidJavaObject m_Manager;

    private ZorvuPushSdk()
    {
        m_Vm = JavaVM.Current;
        using var cls = new AndroidJavaClass(ManagerClass);
        m_Manager = cls.GetStatic<AndroidJavaObject>("INSTANCE");
    }

    public static ZorvuPushSdk Instance
    {
        get
        {
            var current = s_Instance;
            if (current is null || !ReferenceEquals(current.m_Vm, JavaVM.Current)) s_Instance = current = new ZorvuPushSdk();
            return current;
        }
    }

    public static void EnableLog(bool enable) => Instance.m_Manager.Call("enableLog", enable);

    /// <summary>The push SDK takes the game id as a number; text that is not one throws a format error.</summary>
    public static void InitConfig(string gameId, string gameKey) =>
        Instance.m_Manager.Call("initConfig", int.Parse(gameId, NumberStyles.None, CultureInfo.InvariantCulture), gameKey);

    public static void SetReceivePushListener(Action<Dictionary<string, object>>? action) =>
        Instance.m_Manager.Call("setOnReceiveMessageListener", new OnReceiveMessageListener(action));
}
