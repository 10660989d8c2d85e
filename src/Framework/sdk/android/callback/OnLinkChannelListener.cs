/*
 * Reports the outcome of linking a channel. Both outcomes start from the user info the SDK gives
 * at that moment and lay the link's own keys over it: status, channel id, linked accounts and the
 * channel's login details. Broken answers go through onFailure.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnLinkChannelListener, handed on as the facade expects them.</summary>
public class OnLinkChannelListener : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnLinkChannelListener(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnLinkChannelListener)
    {
        _action = action;
    }

    public void onSuccess(int currentLinkChannelId, AndroidJavaObject? linkChannelUserInfoMap, AndroidJavaObject? channelLoginData)
    {
        Debug.Log("绑定渠道成功");
        // Fetched anew here because the callback brings only link data, not the user's. The keys
        // below are set afterwards so that they win over entries of the same name.
        var result = Script.Android.ZorvuAndroidSDK.GetInstance().GetUserInfo();
        result["success"] = true;
        result["msg"] = "success";
        result["linkStatus"] = ChannelLinkStatus.Success;
        result["currentLinkChannel"] = currentLinkChannelId;
        LinkedAccounts.Add(result, linkChannelUserInfoMap);
        var login = new ChannelLoginData(channelLoginData);
        result["currentLinkChannelInfo"] = new Dictionary<string, object>
        {
            ["channelUserName"] = login.ChannelUserName!,
            ["channelUserIconUrl"] = login.ChannelUserIconUrl!,
            ["channelUserFirstName"] = login.ChannelUserFirstName!,
            ["channelUserLastName"] = login.ChannelUserLastName!,
            ["channelUserId"] = login.ChannelUserId!,
        };
        Deliver(_action, result);
    }

    public void onFailure(int currentLinkChannelId, int code, string? msg)
    {
        Debug.Log("绑定渠道失败：" + msg);
        Dictionary<string, object> result;
        // A failed link must still be reported when the user info can't be read, so a Java
        // exception is logged and an empty user takes its place. Exceptions of other types still
        // leave the method.
        try
        {
            result = Script.Android.ZorvuAndroidSDK.GetInstance().GetUserInfo();
        }
        catch (AndroidJavaException ex)
        {
            Debug.LogError(LogPrefix + "no user info for a failed link: " + ex.Message);
            result = User.EmptyUser(false);
        }
        result["currentLinkChannel"] = currentLinkChannelId;
        result["success"] = false;
        // Code 1 gives Cancel, 2 gives AccountExist, 150001 gives ErrorInvalidToken, and a code
        // such as 3 falls to Failure.
        result["linkStatus"] = code switch
        {
            1 => ChannelLinkStatus.Cancel,
            2 => ChannelLinkStatus.AccountExist,
            150001 => ChannelLinkStatus.ErrorInvalidToken,
            _ => ChannelLinkStatus.Failure,
        };
        result["msg"] = msg!;
        // These empty values replace linked accounts that GetUserInfo may have filled in, so on
        // failure they don't tell which channels are linked.
        result["linkChannels"] = Array.Empty<int>();
        result["linkChannelUserInfo"] = new Dictionary<string, object>();
        // Has the same five keys as on success, so receivers can read them without checking the
        // outcome.
        result["currentLinkChannelInfo"] = new Dictionary<string, object>
        {
            ["channelUserName"] = "",
            ["channelUserIconUrl"] = "",
            ["channelUserFirstName"] = "",
            ["channelUserLastName"] = "",
            ["channelUserId"] = "",
        };
        Deliver(_action, result);
    }

    /// <summary>
    /// The channel isn't known here, so -1 is delivered as currentLinkChannel.
    /// </summary>
    protected override void Broken(string msg) => onFailure(-1, ErrorCode.ErrorFailed, msg);
}
