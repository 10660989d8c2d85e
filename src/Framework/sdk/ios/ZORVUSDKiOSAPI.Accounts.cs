/*
 * Builds the dictionaries that Route hands to listeners for link, user-info, friends, invite,
 * request-id, sticker and transfer-code answers. Each method reads the content into a typed result
 * through Read, then reads any JSON text nested inside it with a second call to Read or ReadArray.
 * Only when all needed parts are readable is a success built; otherwise most of them return a
 * failure with the same keys and blank values. Account, ChannelUser and TryLinkedAccounts are
 * shared by the link and user-info answers, so a change there shows in both.
 */
using System.Globalization;
using HostEngine;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDK;
using SdkErrorCode = ZORVUSDK.Common.ErrorCode;
using CommonCode = ZORVUSDK.Common.CommonCode;
using ChannelLinkStatus = ZORVUSDK.Common.ChannelLinkStatus;

namespace ZORVUSDKIOS;

// Account, Facebook, sticker and transfer answers. Their nested parts (channel user, linked accounts, friend and
// recipient lists) travel as JSON text inside the content; a part that cannot be read makes the whole answer a
// failure rather than a half-filled success.
public partial class ZORVUSDKiOSAPI
{
    /// <summary>
    /// Has three outcomes: a full success, a failure that names the account the native side sent,
    /// and a failure with an empty account when the answer or its channel user cannot be read.
    /// </summary>
    private Dictionary<string, object> LinkAnswer(string content)
    {
        const Command command = Command.bind;
        var link = Read<LinkResult>(command, content);
        // The chain stops at the first part that cannot be read, and the dictionary is built only
        // after all of them passed. The out values are set only on that path, which is why they
        // are used inside the block alone.
        if (link is { success: true }
            && TryChannelUser(command, link.extra, out var extra)
            && TryChannelUser(command, link.currentLinkChannelInfo, out var current)
            && TryLinkedAccounts(command, link.linkChannels, link.linkChannelUserInfo, out var ids, out var infos))
        {
            var linked = Account(link.aid, link.gid, link.token, link.uname, link.adultState, link.channel, extra);
            linked["success"] = true;
            linked["msg"] = "success";
            linked["linkStatus"] = ChannelLinkStatus.Success;
            linked["currentLinkChannel"] = link.currentLinkChannel;
            linked["linkChannels"] = ids;
            linked["linkChannelUserInfo"] = infos;
            linked["currentLinkChannelInfo"] = ChannelUser(current);
            return linked;
        }
        // A failed link still names the account that asked, as the other platform reads it from the current user.
        var failed = link is { success: false } && TryChannelUser(command, link.extra, out var user)
            ? Account(link.aid, link.gid, link.token, link.uname, link.adultState, link.channel, user)
            : EmptyAccount();
        // Without a readable answer the channel is -1, the number of LoginChannel.Unknown.
        failed["currentLinkChannel"] = link?.currentLinkChannel ?? -1;
        failed["success"] = false;
        // Only these three statuses pass through. Any other value becomes Failure, also when the
        // native side reported a success whose nested parts could not be read, so a failed answer
        // cannot carry the Success status.
        failed["linkStatus"] = link?.linkStatus is ChannelLinkStatus.Cancel or ChannelLinkStatus.AccountExist or ChannelLinkStatus.ErrorInvalidToken
            ? link.linkStatus
            : ChannelLinkStatus.Failure;
        // The native message is used only for a failure the native side declared itself; a
        // declared success that ends up here had an unreadable part.
        failed["msg"] = link is { success: false } ? link.msg ?? "" : "unreadable link answer";
        failed["linkChannels"] = Array.Empty<int>();
        failed["linkChannelUserInfo"] = new Dictionary<string, object>();
        failed["currentLinkChannelInfo"] = ChannelUser(new ExtraResult());
        return failed;
    }

    /// <summary>
    /// Works like LinkAnswer but gives a "code" where that one gives a "linkStatus", and its
    /// failure names no account at all, even if the native side sent one.
    /// </summary>
    private Dictionary<string, object> UserInfoAnswer(string content)
    {
        const Command command = Command.UserInfo;
        var info = Read<UserInfo>(command, content);
        if (info is { success: true }
            && TryChannelUser(command, info.extra, out var extra)
            && TryLinkedAccounts(command, info.linkChannels, info.linkChannelUserInfo, out var ids, out var infos))
        {
            var user = Account(info.aid, info.gid, info.token, info.uname, info.adultState, info.channel, extra);
            user["success"] = true;
            user["code"] = CommonCode.Success;
            user["linkChannels"] = ids;
            user["linkChannelUserInfo"] = infos;
            user["msg"] = "success";
            return user;
        }
        var failed = EmptyAccount();
        failed["success"] = false;
        // A declared failure keeps its own code if it has a usable one; an answer that could not
        // be read gets ErrorFailed.
        failed["code"] = info is { success: false } ? FailureCode(info.code) : SdkErrorCode.ErrorFailed;
        // The other platform's failed answer has the key with no list in it.
        failed["linkChannels"] = null!;
        failed["msg"] = info is { success: false } ? "get user info failed" : "unreadable user info answer";
        failed["linkChannelUserInfo"] = new Dictionary<string, object>();
        return failed;
    }

    /// <summary>A page of friends and the next page's cursor; no "code" key, as on the other platform.</summary>
    private static Dictionary<string, object> FriendsAnswer(string content)
    {
        const Command command = Command.FBFriends;
        var page = Read<FBFriendsResult>(command, content);
        FacebookUser[]? friends = null;
        // Null and empty mean different things here: empty text is a valid page with no friends,
        // while null stands for a failed query or a list that could not be read.
        if (page is { success: true }) friends = string.IsNullOrEmpty(page.friends) ? [] : ReadArray<FacebookUser>(command, page.friends);
        if (friends is not null)
            return new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["friends"] = friends.ToList(), ["after"] = page!.after ?? "" };
        return new Dictionary<string, object>
        {
            ["success"] = false,
            ["msg"] = page is { success: false } ? "query facebook friends failed" : "unreadable friends answer",
            ["friends"] = new List<FacebookUser>(),
            ["after"] = "",
        };
    }

    /// <summary>
    /// Uses the same rule as FriendsAnswer: a success without recipient text yields an empty array,
    /// and only an unreadable list turns the success into a failure.
    /// </summary>
    private static Dictionary<string, object> InviteAnswer(string content)
    {
        const Command command = Command.fbInviteCallback;
        var invite = Read<FBInviteFriendsResult>(command, content);
        string[]? recipients = null;
        if (invite is { success: true })
            recipients = string.IsNullOrEmpty(invite.requestRecipients) ? [] : ReadArray<string>(command, invite.requestRecipients);
        if (recipients is not null)
        {
            return new Dictionary<string, object>
            {
                ["success"] = true,
                ["code"] = CommonCode.Success,
                ["msg"] = "success",
                ["requestId"] = invite!.requestId ?? "",
                ["requestRecipients"] = recipients,
            };
        }
        // A declared failure with code 0 gives no reason, so it is reported as ErrorFailed. The
        // message below is the native one if there is any, else "cancel" for the cancel code, else
        // empty.
        int code = invite is { success: false, code: not 0 } ? invite.code : SdkErrorCode.ErrorFailed;
        return new Dictionary<string, object>
        {
            ["success"] = false,
            ["code"] = code,
            ["msg"] = invite is not { success: false } ? "unreadable invite answer"
                : !string.IsNullOrEmpty(invite.msg) ? invite.msg
                : code == SdkErrorCode.ErrorCancel ? "cancel" : "",
            ["requestId"] = "",
            // No recipients on a failure, as on the other platform.
            ["requestRecipients"] = null!,
        };
    }

    /// <summary>The ids as a list; an unreadable answer is no ids.</summary>
    private static string[] RequestIds(string content)
    {
        const Command command = Command.fbget_requestId;
        var ids = Read<FBFetchAppRequestId>(command, content);
        // A missing list and an unreadable one both end as an empty array, so the caller gets no
        // sign of the difference; the unreadable case is logged by Read or ReadArray.
        if (ids is null || string.IsNullOrEmpty(ids.requestIds)) return [];
        return ReadArray<string>(command, ids.requestIds) ?? [];
    }

    /// <summary>The sticker's address and picture bytes (base64 in the content); null when the answer cannot be read.</summary>
    private static Dictionary<string, object>? BitmojiAnswer(string content)
    {
        const Command command = Command.bitmoji_select;
        var picked = Read<BitmijiSelectResult>(command, content);
        if (picked is null) return null;
        byte[] bytes = [];
        if (!string.IsNullOrEmpty(picked.iconBytes))
        {
            // Four base64 characters decode to three bytes, and the extra 3 covers rounding in the
            // division. Eight characters give a buffer of 9 for at most 6 decoded bytes; the slice
            // then cuts it to the count written.
            var buffer = new byte[picked.iconBytes.Length * 3 / 4 + 3];
            if (Convert.TryFromBase64String(picked.iconBytes, buffer, out int written)) bytes = buffer[..written];
            else Debug.LogError(LogPrefix + "command " + (int)command + ": the sticker's picture is not base64, passed on without it");
        }
        return new Dictionary<string, object> { ["iconUrl"] = picked.iconUrl ?? "", ["iconBytes"] = bytes };
    }

    /// <summary>The other platform's transfer-code answer; a success without a code is not one.</summary>
    private static Dictionary<string, object> TransferCodeAnswer(string content)
    {
        const Command command = Command.create_transfer_code;
        var made = Read<TransferCodeResult>(command, content);
        if (made is { success: true } && !string.IsNullOrEmpty(made.transferCode))
            return new Dictionary<string, object> { ["success"] = true, ["code"] = CommonCode.Success, ["msg"] = "Success", ["transferCode"] = made.transferCode };
        // Reached when the native side claimed success but sent no code. The answer below then
        // carries ErrorFailed and "no transfer code", which tells it apart from a declared failure
        // and from unreadable content.
        if (made is { success: true }) Debug.LogError(LogPrefix + "command " + (int)command + ": a successful answer without a transfer code");
        return new Dictionary<string, object>
        {
            ["success"] = false,
            ["code"] = made is { success: false, code: not 0 } ? made.code : SdkErrorCode.ErrorFailed,
            ["msg"] = made is { success: false } ? made.msg ?? "" : made is null ? "unreadable transfer code answer" : "no transfer code",
            ["transferCode"] = "",
        };
    }

    // The account keys of user-info and link answers; the channel user without its privacy info, as the other platform gives it.
    private static Dictionary<string, object> Account(string? aid, string? gid, string? token, string? uname, int adultState, int channel, ExtraResult extra) => new()
    {
        ["aid"] = aid ?? "",
        ["gid"] = gid ?? "",
        ["token"] = token ?? "",
        ["uname"] = uname ?? "",
        ["adultState"] = adultState,
        ["channel"] = channel,
        ["extra"] = ChannelUser(extra),
    };

    /// <summary>
    /// Gives failed answers the same account keys as successful ones; -2 marks both the age state
    /// and the channel as belonging to no account.
    /// </summary>
    private static Dictionary<string, object> EmptyAccount() => Account(null, null, null, null, -2, -2, new ExtraResult());

    /// <summary>
    /// Copies the five fields with null turned into "", so a listener can read each key as text
    /// without a null check.
    /// </summary>
    private static Dictionary<string, object> ChannelUser(ExtraResult user) => new()
    {
        ["channelUserName"] = user.channelUserName ?? "",
        ["channelUserIconUrl"] = user.channelUserIconUrl ?? "",
        ["channelUserFirstName"] = user.channelUserFirstName ?? "",
        ["channelUserLastName"] = user.channelUserLastName ?? "",
        ["channelUserId"] = user.channelUserId ?? "",
    };

    /// <summary>
    /// Absent text counts as success with a blank user, because a channel user is optional. False
    /// means that text was present but unreadable, and the caller must then fail the whole answer.
    /// </summary>
    private static bool TryChannelUser(Command command, string? text, out ExtraResult user)
    {
        user = new ExtraResult();
        if (string.IsNullOrEmpty(text)) return true;
        if (Read<ExtraResult>(command, text) is not { } read) return false;
        user = read;
        return true;
    }

    /// <summary>
    /// The linked channels (a JSON number array) and their accounts (a JSON object of channel number to
    /// {ChannelUID, ChannelID}); without the array the channels are the object's keys.
    /// </summary>
    private static bool TryLinkedAccounts(Command command, string? idsText, string? infosText, out int[] ids, out Dictionary<string, object> infos)
    {
        // Set before any return, so the out values are never null, also when the method gives
        // false.
        ids = [];
        infos = new Dictionary<string, object>();
        var keys = new List<int>();
        if (!string.IsNullOrEmpty(infosText))
        {
            if (Read<Dictionary<string, ChannelUserInfo>>(command, infosText) is not { } map) return false;
            foreach (var (key, info) in map)
            {
                // Only a plain integer with an optional sign is accepted: "9" passes, while " 9",
                // "9.0" and "Facebook" fail. One bad key rejects the whole map instead of dropping
                // that account.
                if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) || info is null)
                {
                    Debug.LogError(LogPrefix + "command " + (int)command + ": a linked account is not keyed by a channel number");
                    return false;
                }
                // The key supplies the channel number when the account omits it: under key "9" an
                // account with ChannelID 0 gets 9.
                if (info.ChannelID == 0) info.ChannelID = id;
                // The key is written again from the parsed number, so "+9" or "09" is found under
                // "9".
                infos[id.ToString(CultureInfo.InvariantCulture)] = info;
                keys.Add(id);
            }
        }
        // The map's keys stand in only when there is no array. An array that is present wins as it
        // is and is not compared with the map, so it may list a channel that has no account
        // details.
        if (string.IsNullOrEmpty(idsText))
        {
            ids = keys.ToArray();
            return true;
        }
        if (ReadArray<int>(command, idsText) is not { } read) return false;
        ids = read;
        return true;
    }

    /// <summary>
    /// Null, text that is not an integer, and "0" all become ErrorFailed, so a failure never goes
    /// out with code 0.
    /// </summary>
    private static int FailureCode(string? code) =>
        int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c) && c != 0 ? c : SdkErrorCode.ErrorFailed;

    /// <summary>
    /// Null means unreadable and is logged here; an empty array is a valid result. Callers depend
    /// on that difference to choose between success and failure.
    /// </summary>
    private static T[]? ReadArray<T>(Command command, string text)
    {
        if (IosJson.TryReadArray<T>(text, out var items, out var error)) return items;
        Debug.LogError(LogPrefix + "command " + (int)command + ": unreadable list (" + error + ")");
        return null;
    }
}
