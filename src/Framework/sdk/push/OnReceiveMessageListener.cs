using HostEngine;
using HostEngine.Java;
using Script.Android.Callback;
using ZORVUSDK.Push.Android;

namespace ZORVUSDK.Push;

/// <summary>
/// Incoming push messages: {"extraInfo", "type", "pushReceiveType"}; the game data stays unparsed and, being the
/// game's own data, is logged by its length only.
/// </summary>
public class OnReceiveMessageListener : ZorvuSdkProxy
{
    public const string JavaName = AndroidClassNames.OnReceiveMessageListener;

    public Action<Dictionary<string, object>>? _action;

    public OnReceiveMessageListener(Action<Dictionary<string, object>>? action)
        : base(JavaName)
    {
        _action = action;
    }

    public void onReceiveMessage(AndroidJavaObject? message)
    {
        string data = message?.Call<string>("getGameData") ?? "";
        int type = message?.Call<int>("getType") ?? 0;
        int receiveType = message?.Call<int>("getReceiveType") ?? 0;
        Debug.Log(LogPrefix + "onReceiveMessage, type = " + type + ", extraInfo length = " + data.Length + ", receiveType = " + receiveType);
        Deliver(_action, new Dictionary<string, object>
        {
            ["extraInfo"] = data,
            ["type"] = type,
            ["pushReceiveType"] = receiveType,
        });
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "push message dropped: " + msg);
}
