/*
 * Turns a login answer into a user dictionary with the outcome added. Both paths start from User,
 * the real one or EmptyUser, and set the outcome keys afterwards, so these win over entries of the
 * same name.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of SdkLoginCallback, handed on as the facade expects them.</summary>
public class SdkLoginCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;
    /// <summary>
    /// The constructor replaces -2 with the channel it is given.
    /// </summary>
    public int _channel = -2;

    public SdkLoginCallback(Action<Dictionary<string, object>>? action, int channel)
        : base(AndroidClassName.SdkLoginCallback)
    {
        _action = action;
        _channel = channel;
    }

    public void onSuccess(AndroidJavaObject? user)
    {
        // Ends in Broken, so a login without a user is a failure.
        if (user is null) throw new AndroidJavaException("java.lang.NullPointerException: login answer without a user");
        var result = new User(user).ToDictionary(true);
        result["success"] = true;
        result["code"] = CommonCode.Success;
        result["msg"] = "login success";
        Deliver(_action, result);
    }

    public void onFailure(int code, string? msg)
    {
        var result = User.EmptyUser(true);
        result["success"] = false;
        result["code"] = TransFailedCodeUtils.TransLoginFailedCode(code);
        result["msg"] = msg!;
        // There is no user to read a channel from, so the failure names the one given to the
        // constructor.
        result["channel"] = _channel;
        Deliver(_action, result);
    }

    protected override void Broken(string msg) => onFailure(ErrorCode.ErrorFailed, msg);
}
