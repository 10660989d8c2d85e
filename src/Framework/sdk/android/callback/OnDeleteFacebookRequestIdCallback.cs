/*
 * Tells the delegate whether deleting the request worked, in a dictionary holding just success and
 * msg. Broken answers go through onFailed.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>The answer to a deleted Facebook app request.</summary>
public class OnDeleteFacebookRequestIdCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnDeleteFacebookRequestIdCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    /// <summary>
    /// The answer's value is ignored; arriving here is what counts as success.
    /// </summary>
    public void onSuccess(object? value)
    {
        Debug.Log("OnDeleteFacebookRequestIdCallback success");
        Deliver(_action, new Dictionary<string, object> { ["success"] = true, ["msg"] = "success" });
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnDeleteFacebookRequestIdCallback failed, code = " + code + ", msg = " + msg);
        // The error code is left out of the dictionary and shows only in the log. A null msg
        // becomes "", so msg is a string in both outcomes.
        Deliver(_action, new Dictionary<string, object> { ["success"] = false, ["msg"] = msg ?? "" });
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
