/*
 * Answers with JSON text where many of its sister callbacks give a dictionary: SdkJson writes
 * "success", "msg" and "code" on both paths for a string delegate.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnSetAllowSellStateCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnSetAllowSellStateCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(object? value)
    {
        Debug.Log("OnSetAllowSellStateCallback success");
        Deliver(_action, SdkJson.Write(("success", true), ("msg", "success"), ("code", CommonCode.Success)));
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnSetAllowSellStateCallback failed, code = " + code + ", msg = " + msg);
        // The code is mapped before it is written, and a null msg becomes "".
        Deliver(_action, SdkJson.Write(("success", false), ("msg", msg ?? ""), ("code", TransFailedCodeUtils.TransAllowSellStateFailedCode(code))));
    }

    /// <summary>
    /// ErrorFailed is mapped in onFailed like a code from the SDK.
    /// </summary>
    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
