using HostEngine.Java;
using Script.Android.Callback;

namespace ZORVUSDK.Push;

/// <summary>Incoming push messages: {"extraInfo", "type", "pushReceiveType"}; the game data stays unparsed.</summary>
public class OnReceiveMessageListener : ZorvuSdkProxy
{
    public const string JavaName = "com.corvane.push.listener.OnReceiveMessageListener";

    public Action<Dictionary<string, object>>? _action;

    public OnReceiveMessageListener(Action<Dictionary<string, object>>? action)
        : base(JavaName)
    {
        _action = action;
    }

    public void onReceiveMessage(AndroidJavaObject? message)
    {
        if (message is null) return;
        Deliver(_action, new Dictionary<string, object>
        {
            ["extraInfo"] = message.Call<string>("getGameData"),
            ["type"] = message.Call<int>("getType"),
            ["pushReceiveType"] = message.Call<int>("getReceiveType"),
        });
    }

    protected override void Broken(string msg) => HostEngine.Debug.LogError(LogPrefix + "push message dropped: " + msg);
}
