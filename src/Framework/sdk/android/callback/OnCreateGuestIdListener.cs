/*
 * Wraps the SDK's Java callback in an OnCreateGuestIdCallback and delivers it; the receiver
 * answers later through NotifyAndroidNativeSdkGuestId.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnCreateGuestIdListener, handed on as the facade expects them.</summary>
public class OnCreateGuestIdListener : ZorvuSdkProxy
{
    public Action<OnCreateGuestIdCallback>? _onCreateGuestIdAction;

    public OnCreateGuestIdListener(Action<OnCreateGuestIdCallback>? action)
        : base(AndroidClassName.OnCreateGuestIdListener)
    {
        _onCreateGuestIdAction = action;
    }

    /// <summary>
    /// The wrapper keeps the Java callback for that later answer, so it must not be disposed here.
    /// A null callback is still delivered, and notifying it does nothing.
    /// </summary>
    public void onCreateGuestId(AndroidJavaObject? callback) => Deliver(_onCreateGuestIdAction, new OnCreateGuestIdCallback(callback));

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "guest id request dropped: " + msg);
}
