/*
 * Delivers the app instance id as plain text. With no code or flag beside it, "" is the sign that
 * there is no id, and null, failed and broken answers all end in it.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnGetFirebaseAppInstanceIdCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnGetFirebaseAppInstanceIdCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(object? id)
    {
        Debug.Log("OnGetFirebaseAppInstanceIdCallback success");
        Deliver(_action, (string?)id ?? "");
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnGetFirebaseAppInstanceIdCallback failed, code = " + code + ", msg = " + msg);
        // The reason for a failure stays in the log line above; the delegate hears only "".
        Deliver(_action, "");
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
