/*
 * Wraps the answer to an achievement query in a MyResult and hands its JSON to the handler, with
 * the SDK's failure codes translated first.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Games;

/// <summary>An achievement's info as result JSON with the SDK's data text; a failure carries the text "[]".</summary>
public class OnQueryAchievementCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnQueryAchievementCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(string? data)
    {
        Debug.Log("OnQueryAchievementCallback onSuccess");
        Deliver(_action, new MyResult(true, CommonCode.Success, "success", data).ToJson());
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnQueryAchievementCallback, code = " + code + ", msg = " + msg);
        Deliver(_action, new MyResult(false, TransFailedCodeUtils.TransGoogleGamesFailedCode(code), msg, "[]").ToJson());
    }

    /// <summary>
    /// Reuses onFailed, so this failure is logged, has its code translated and carries "[]" just as
    /// one reported by the SDK does.
    /// </summary>
    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
