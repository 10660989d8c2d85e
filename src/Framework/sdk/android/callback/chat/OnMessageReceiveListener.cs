using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback.Chat;

/// <summary>Received chat messages, one message dictionary each.</summary>
public class OnMessageReceiveListener : ChatProxy
{
    private volatile Action<Dictionary<string, object>>? _action;

    public OnMessageReceiveListener()
        : base(AndroidClassName.OnMessageReceiveListener)
    {
    }

    public void SetAction(Action<Dictionary<string, object>>? action) => _action = action;

    public void onMessageReceive(AndroidJavaObject? message)
    {
        Debug.Log("OnMessageReceiveListener#onMessageReceive");
        var action = _action;
        if (action is null) return;
        var item = AndroidClassUtils.GetMessageItem(Required(message, "the received message"));
        Deliver(action, item.ToDic());
    }

    // A message dictionary has no failure shape: an unreadable message is dropped (logged by the base) and the next comes through.
    protected override void Broken(string methodName, string msg)
    {
    }
}
