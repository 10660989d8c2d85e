/*
 * Delivers the user's data as one dictionary: the user's own entries, the outcome, and the linked
 * accounts added by LinkedAccounts. A failure starts from an empty user instead, so the user keys
 * are still there to read. Broken answers go through onFailed.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnGetUserInfoCallback, handed on as the facade expects them.</summary>
public class OnGetUserInfoCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnGetUserInfoCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnGetUserInfoCallback)
    {
        _action = action;
    }

    public void onSuccess(AndroidJavaObject? user, AndroidJavaObject? linkChannelUserInfoMap)
    {
        // Without a user there is nothing to report as a success, so the method stops before any
        // result is built or delivered.
        if (user is null) throw new AndroidJavaException("java.lang.NullPointerException: user info answer without a user");
        Debug.Log("GetUserInfo success");
        var result = new User(user).ToDictionary(false);
        result["success"] = true;
        result["code"] = CommonCode.Success;
        LinkedAccounts.Add(result, linkChannelUserInfoMap);
        result["msg"] = "success";
        Deliver(_action, result);
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("GetUserInfo failed, msg " + msg);
        var result = User.EmptyUser(false);
        result["success"] = false;
        result["code"] = TransFailedCodeUtils.TransGetUserInfoFailedCode(code);
        // Null on failure, whereas a success without linked accounts has an empty array, so
        // receivers must check for null before looping.
        result["linkChannels"] = null!;
        result["msg"] = msg!;
        result["linkChannelUserInfo"] = new Dictionary<string, object>();
        Deliver(_action, result);
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
