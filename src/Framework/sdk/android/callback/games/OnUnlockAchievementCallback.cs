/*
 * Turns the answer to an achievement unlock or step into ResultData JSON for the handler; Broken
 * goes through onFailed, so its code is translated like the SDK's own.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Games;

/// <summary>The answer to an unlocked achievement or to its steps, as result JSON.</summary>
public class OnUnlockAchievementCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnUnlockAchievementCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    /// <summary>
    /// Typed as object so that whatever Java value comes with the success fits; it is not read, and
    /// the JSON is the same for each success.
    /// </summary>
    public void onSuccess(object? value)
    {
        Debug.Log("OnUnlockAchievementCallback onSuccess");
        Deliver(_action, new ResultData(true, CommonCode.Success, "success").ToJson());
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnUnlockAchievementCallback, code = " + code + ", msg = " + msg);
        Deliver(_action, new ResultData(false, TransFailedCodeUtils.TransGoogleGamesFailedCode(code), msg).ToJson());
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
