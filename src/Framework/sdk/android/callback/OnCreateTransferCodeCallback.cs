/*
 * Delivers the outcome of creating a transfer code as JSON text with the keys success, code, msg
 * and transferCode in both cases. Broken answers are treated as failures.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnCreateTransferCodeCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnCreateTransferCodeCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(object? code)
    {
        Debug.Log("OnCreateTransferCode success");
        // A null code is written as it is, not turned into "", and a value that isn't a string
        // makes the cast throw.
        Deliver(_action, SdkJson.Write(("success", true), ("code", CommonCode.Success), ("msg", "Success"), ("transferCode", (string?)code)));
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnCreateTransferCode failed, code = " + code + ", msg = " + msg);
        // The SDK's own code goes only to the log; the receiver gets the one
        // TransCreateTransferCodeFailedCode maps it to.
        Deliver(_action, SdkJson.Write(("success", false), ("code", TransFailedCodeUtils.TransCreateTransferCodeFailedCode(code)), ("msg", msg), ("transferCode", "")));
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
