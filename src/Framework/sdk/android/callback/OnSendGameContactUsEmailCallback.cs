/*
 * Reports the outcome of a contact mail as a dictionary with "success", "code" and "msg" on both
 * paths; an answer that cannot be read goes from Broken through onFailed and gets the same form.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>The answer to a contact mail sent to support.</summary>
public class OnSendGameContactUsEmailCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnSendGameContactUsEmailCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    /// <summary>
    /// The value is not used: being called is the success.
    /// </summary>
    public void onSuccess(object? value)
    {
        Debug.Log("OnSendGameContactUsEmailCallback success");
        Deliver(_action, new Dictionary<string, object> { ["success"] = true, ["code"] = CommonCode.Success, ["msg"] = "success" });
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnSendGameContactUsEmailCallback failed, code = " + code + ", msg = " + msg);
        // The handler gets the code after TransSendContactUsEmailFailedCode, while the log above
        // shows it as it came.
        Deliver(_action, new Dictionary<string, object> { ["success"] = false, ["msg"] = msg ?? "", ["code"] = TransFailedCodeUtils.TransSendContactUsEmailFailedCode(code) });
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
