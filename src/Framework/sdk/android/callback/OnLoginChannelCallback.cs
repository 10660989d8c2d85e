/*
 * Answers a channel login with one dictionary that has the same keys on success and failure, so a
 * handler can read them without testing for each. The Java call comes in through the proxy's
 * Invoke and reaches onSuccess or onFailed; an answer that cannot be read comes back through
 * Broken as a failure. The dictionary is complete before Deliver calls the handler.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnLoginChannelCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnLoginChannelCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(AndroidJavaObject? data)
    {
        Debug.Log("OnLoginChannelCallback success");
        // The Java object is read before Deliver: if anything throws here, Invoke logs it and
        // calls Broken, so the handler hears one failure and no success.
        var login = new ChannelLoginData(data);
        Deliver(_action, new Dictionary<string, object>
        {
            ["success"] = true,
            ["code"] = CommonCode.Success,
            ["msg"] = "success",
            ["channelID"] = login.ChannelId,
            ["gameID"] = Script.Android.ZorvuAndroidSDK.GetInstance().GetGameId(),
            ["platform"] = "ANDROID",
            ["data"] = "",
            ["sdkUid"] = login.ChannelUserId!,
            ["sessionID"] = login.ChannelLoginToken!,
            ["channelUserName"] = login.ChannelUserName!,
            ["channelUserIconUrl"] = login.ChannelUserIconUrl!,
            ["channelUserFirstName"] = login.ChannelUserFirstName!,
            ["channelUserLastName"] = login.ChannelUserLastName!,
        });
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnLoginChannelCallback failed, code = " + code + ", msg = " + msg);
        // gameID and platform are filled in here too; channelID is -1 and the user texts are empty
        // because there is no login to read them from.
        Deliver(_action, new Dictionary<string, object>
        {
            ["success"] = false,
            ["code"] = TransFailedCodeUtils.TransLoginFailedCode(code),
            ["msg"] = msg!,
            ["channelID"] = -1,
            ["gameID"] = Script.Android.ZorvuAndroidSDK.GetInstance().GetGameId(),
            ["platform"] = "ANDROID",
            ["data"] = "",
            ["sdkUid"] = "",
            ["sessionID"] = "",
            ["channelUserName"] = "",
            ["channelUserIconUrl"] = "",
            ["channelUserFirstName"] = "",
            ["channelUserLastName"] = "",
        });
    }

    /// <summary>
    /// ErrorFailed takes the same way through TransLoginFailedCode as a code from the SDK.
    /// </summary>
    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
