/*
 * Turns the answer to a score submission into ResultData JSON, with a fixed text on success and a
 * translated code on failure; Broken takes the onFailed route.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Games;

/// <summary>The answer to a submitted leaderboard score, as result JSON.</summary>
public class OnSubmitLeaderBoardCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnSubmitLeaderBoardCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    /// <summary>
    /// The value is ignored, but the parameter has to stay, since the Java call brings one argument
    /// and needs a method that accepts it.
    /// </summary>
    public void onSuccess(object? value)
    {
        Debug.Log("OnSubmitLeaderBoardCallback onSuccess");
        Deliver(_action, new ResultData(true, CommonCode.Success, "success").ToJson());
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnSubmitLeaderBoardCallback, code = " + code + ", msg = " + msg);
        Deliver(_action, new ResultData(false, TransFailedCodeUtils.TransGoogleGamesFailedCode(code), msg).ToJson());
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
