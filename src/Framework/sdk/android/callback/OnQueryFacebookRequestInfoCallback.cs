/*
 * Reports a Facebook request query as a dictionary with "success", "msg" and "data" on both paths,
 * with the SDK's data text passed on unparsed.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>The info of one Facebook app request, as the SDK's data text.</summary>
public class OnQueryFacebookRequestInfoCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnQueryFacebookRequestInfoCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    /// <summary>
    /// Null data is still a success and arrives as "", the same as on failure, so a handler must
    /// test "success" and not "data".
    /// </summary>
    public void onSuccess(string? data)
    {
        Debug.Log("OnQueryFacebookRequestInfoCallback success");
        Deliver(_action, new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["data"] = data ?? "" });
    }

    public void onFailed(int code, string? msg)
    {
        // The dictionary has no "code" key, so the code is kept in this log alone.
        Debug.Log("OnQueryFacebookRequestInfoCallback failed, code = " + code + ", msg = " + msg);
        Deliver(_action, new Dictionary<string, object> { ["success"] = false, ["msg"] = msg ?? "", ["data"] = "" });
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
