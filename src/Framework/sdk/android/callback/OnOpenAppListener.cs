/*
 * Passes the SDK's open-app data to one delegate as the text of the Java object's own toJson, or
 * "" when there is no object or no text.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnOpenAppListener, handed on as the facade expects them.</summary>
public class OnOpenAppListener : ZorvuSdkProxy
{
    public Action<string>? _listener;

    public OnOpenAppListener(Action<string>? action)
        : base(AndroidClassName.OnOpenAppListener)
    {
        _listener = action;
    }

    public void onOpenAppData(AndroidJavaObject? data) => Deliver(_listener, data?.Call<string>("toJson") ?? "");

    /// <summary>
    /// A plain string has no failure form, so the delegate is not called.
    /// </summary>
    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "open-app data dropped: " + msg);
}
