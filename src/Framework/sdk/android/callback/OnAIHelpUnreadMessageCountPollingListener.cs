/*
 * Passes each polled count from the SDK's general callback to the delegate through Deliver. Failed
 * and broken answers stop at the log, so the delegate hears nothing for them.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>The support view's unread message count, each time it is polled; failures are logged only.</summary>
public class OnAIHelpUnreadMessageCountPollingListener : ZorvuSdkProxy
{
    public Action<int>? _action;

    public OnAIHelpUnreadMessageCountPollingListener(Action<int>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(int count) => Deliver(_action, count);

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnAIHelpUnreadMessageCountPollingListener, code = " + code + ", msg = " + msg);
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "unread count dropped: " + msg);
}
