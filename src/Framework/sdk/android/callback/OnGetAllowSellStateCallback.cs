/*
 * Delivers the allow-sell state as JSON text with the keys success, msg, code and allowSell,
 * whether the query worked or not. Broken answers go through onFailed.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnGetAllowSellStateCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnGetAllowSellStateCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(int state)
    {
        Debug.Log("OnGetAllowSellStateCallback success");
        Deliver(_action, SdkJson.Write(("success", true), ("msg", "success"), ("code", CommonCode.Success), ("allowSell", state)));
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnGetAllowSellStateCallback failed, code = " + code + ", msg = " + msg);
        // allowSell is 0 on failure only to keep the key present. A successful state is passed on
        // unchanged and may be 0 too, so readers must check success first. The code is the mapped
        // one, not the SDK's.
        Deliver(_action, SdkJson.Write(("success", false), ("msg", msg ?? ""), ("code", TransFailedCodeUtils.TransAllowSellStateFailedCode(code)), ("allowSell", 0)));
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
