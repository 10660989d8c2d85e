/*
 * Reports a social channel token as four plain arguments: success, token, code and message. Broken
 * answers go through onFailed.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnGetSocialChannelTokenCallback : ZorvuSdkProxy
{
    public Action<bool, string, int, string>? _action;

    public OnGetSocialChannelTokenCallback(Action<bool, string, int, string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(object? data)
    {
        Debug.Log("OnGetSocialChannelTokenCallback success");
        // The delegate is invoked directly, not through Deliver, so it runs inside this call and
        // its exceptions pass out of it.
        _action?.Invoke(true, (string?)data ?? "", 0, "");
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnGetSocialChannelTokenCallback failed, code = " + code + ", msg = " + msg);
        // The code given is ErrorFailed whatever the SDK reported; the SDK's own code is only
        // logged.
        _action?.Invoke(false, "", ErrorCode.ErrorFailed, msg ?? "");
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
