/*
 * Delivers the outcome of creating a deep link as a dictionary with the same four keys on success
 * and failure: success, msg, url and code. Broken answers go through onFailed, so they take the
 * failure form too.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnCreateDeepLinkUrlCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnCreateDeepLinkUrlCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(object? url)
    {
        Debug.Log("OnCreateDeepLinkUrlCallback success");
        // The cast lets a null url through as null and throws on anything that isn't a string.
        Deliver(_action, new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["url"] = (string?)url!, ["code"] = CommonCode.Success });
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnCreateDeepLinkUrlCallback failed, code = " + code + ", msg = " + msg);
        // 10024 becomes 400004, codes 400001 to 400006 pass unchanged, and others become
        // ErrorFailed: 400002 stays 400002, while 7 turns into ErrorFailed.
        int c = code == 10024 ? 400004 : code is >= 400001 and <= 400006 ? code : ErrorCode.ErrorFailed;
        Deliver(_action, new Dictionary<string, object> { ["success"] = false, ["msg"] = msg!, ["url"] = "", ["code"] = c });
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
