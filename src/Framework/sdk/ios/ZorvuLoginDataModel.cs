using HostEngine;
using ZORVU.Scripts.iOS.Util;

namespace ZORVUSDKIOS;

/// <summary>
/// The login dictionary of a native login answer. Keys in order: "aid", "gid", "token", "uname", "adultState",
/// "channel", "success", "code", "msg", "extra" (the six channel-user members). A failed or unreadable answer
/// carries no account: its texts are "" and "msg" is "login fail".
/// </summary>
public static class ZorvuLoginDataModel
{
    public const string LogPrefix = "ZorvuLoginDataModel: ";
    public const string FailMsg = "login fail";

    public static Dictionary<string, object> OnProcessLoginReslut(string? content) => Build(LogPrefix, content);

    internal static Dictionary<string, object> Build(string prefix, string? content) => Build(prefix, content, out _);

    /// <summary>The dictionary, and the answer as read (null when it could not be read).</summary>
    internal static Dictionary<string, object> Build(string prefix, string? content, out ZorvuLoginInfo? read)
    {
        read = null;
        if (!IosJson.TryRead<ZorvuLoginInfo>(content, out var info, out var error))
        {
            Debug.LogError(prefix + "unreadable login answer (" + error + ")");
            return Failure(Unreadable());
        }
        read = info;
        if (!info!.success) return Failure(info);
        var user = new ZorvuChannelUserInfo();
        if (!string.IsNullOrEmpty(info.extra) && !IosJson.TryRead(info.extra, out user, out var extraError))
        {
            // The account cannot be told in full: the answer counts as unreadable.
            Debug.LogError(prefix + "unreadable channel user of a login answer (" + extraError + ")");
            read = null;
            return Failure(Unreadable());
        }
        return new Dictionary<string, object>
        {
            ["aid"] = Text(info.aid),
            ["gid"] = Text(info.gid),
            ["token"] = Text(info.token),
            ["uname"] = Text(info.uname),
            ["adultState"] = info.adultState,
            ["channel"] = info.channel,
            ["success"] = true,
            ["code"] = info.code,
            ["msg"] = Text(info.msg),
            ["extra"] = Extra(user!),
        };
    }

    // Nothing of the answer is known: no account, no channel (-2, as the empty user of the other platform), a general failure code.
    private static ZorvuLoginInfo Unreadable() => new() { adultState = -2, channel = -2, code = ZORVUSDK.Common.ErrorCode.ErrorFailed };

    private static Dictionary<string, object> Failure(ZorvuLoginInfo info) => new()
    {
        ["aid"] = "",
        ["gid"] = "",
        ["token"] = "",
        ["uname"] = "",
        ["adultState"] = info.adultState,
        ["channel"] = info.channel,
        ["success"] = false,
        ["code"] = info.code,
        ["msg"] = FailMsg,
        ["extra"] = Extra(new ZorvuChannelUserInfo()),
    };

    private static Dictionary<string, object> Extra(ZorvuChannelUserInfo user) => new()
    {
        ["channelUserFirstName"] = Text(user.channelUserFirstName),
        ["channelUserLastName"] = Text(user.channelUserLastName),
        ["channelUserId"] = Text(user.channelUserId),
        ["channelUserName"] = Text(user.channelUserName),
        ["channelUserIconUrl"] = Text(user.channelUserIconUrl),
        ["privacyInfo"] = Text(user.privacyInfo),
    };

    private static string Text(string? value) => value ?? "";
}
