/*
 * Delivers the web auth token as JSON text with the keys success, msg, code and webAuthToken in
 * both outcomes. Broken answers are treated as failures.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnGetAuthTokenCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnGetAuthTokenCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(object? authToken)
    {
        Debug.Log("OnGetAuthTokenCallback success");
        // A null token still counts as a success and is written as "", so success alone doesn't
        // promise a usable token.
        Deliver(_action, SdkJson.Write(("success", true), ("msg", "success"), ("code", CommonCode.Success), ("webAuthToken", (string?)authToken ?? "")));
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnGetAuthTokenCallback failed, code = " + code + ", msg = " + msg);
        // TransGetAuthTokenFailedCode maps the SDK's code before the receiver sees it; the raw
        // code is only logged.
        Deliver(_action, SdkJson.Write(("success", false), ("msg", msg ?? ""), ("code", TransFailedCodeUtils.TransGetAuthTokenFailedCode(code)), ("webAuthToken", "")));
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
