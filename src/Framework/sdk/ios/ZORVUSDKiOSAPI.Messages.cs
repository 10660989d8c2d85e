/*
 * Receives every message of the native side and turns it into a call on the delegate that waits
 * for it. OnReceivedSDKMessage opens the envelope, Route picks the handler by command number, and
 * a builder such as LoginAnswer or PayAnswer converts the content into a dictionary. The delegate
 * fields are the shared state: those taken through Once are cleared as they are answered, the
 * others stay set. Errors carry no call name, so OnError chooses the receiver from the error code,
 * the waiting delegates and _payInFlight.
 */
using System.Globalization;
using HostEngine;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDK;
using SdkErrorCode = ZORVUSDK.Common.ErrorCode;
using CommonCode = ZORVUSDK.Common.CommonCode;

namespace ZORVUSDKIOS;

// The native side's answers. One-off calls (init, login, queries, web closes) are answered once and forgotten;
// listeners (logout, payment, link, switch, deep links, age gate, stickers, transfers, web calls) hear every notice. An answer that cannot
// be read still answers the waiting call, with a failure.
public partial class ZORVUSDKiOSAPI
{
    public const string LoginSuccessMsg = "login success";

    /// <summary>The native side's message: {"command": n, "content": text}.</summary>
    public void OnReceivedSDKMessage(string message)
    {
        // A message whose envelope cannot be opened ends here, before any waiting delegate is
        // touched. Missing content goes on as "", so the handlers below never see null.
        if (!IosReceiver.TryOpen(LogPrefix, message, out var command, out var content)) return;
        IosReceiver.Guard(LogPrefix, command, () => Route(command, content ?? ""));
    }

    private void Route(int number, string content)
    {
        // The cast succeeds for any number; one without a member falls through to the default
        // case.
        var command = (Command)number;
        switch (command)
        {
            case Command.init:
                // When nobody waits, the "?." skips the argument as well, so the content is not
                // even parsed and a late or repeated answer passes silently. The same holds for
                // the other Once calls that build their answer inside Invoke.
                Once(ref _initAction)?.Invoke(InitAnswer(content));
                break;
            case Command.Login:
                Once(ref _loginAction)?.Invoke(LoginAnswer(content));
                break;
            case Command.logout:
                _logoutAction?.Invoke(new Dictionary<string, object> { ["success"] = true });
                break;
            case Command.error:
                OnError(content);
                break;
            case Command.iap:
                // Cleared before the listener runs, so that a listener which starts another
                // payment does not have the new flag wiped afterwards.
                _payInFlight = false;
                var payment = PayAnswer(content);
                if (_payAction is null) Debug.LogError(LogPrefix + "a payment answer came with no payment listener set");
                _payAction?.Invoke(payment);
                break;
            case Command.bind:
                // Built before the listener check, so unreadable content is logged even if nobody
                // listens.
                var linked = LinkAnswer(content);
                if (_linkAction is null) Debug.LogWarning(LogPrefix + "a link answer came with no link listener set");
                _linkAction?.Invoke(linked);
                break;
            case Command.UserInfo:
                Once(ref _userInfoAction)?.Invoke(UserInfoAnswer(content));
                break;
            case Command.FBFriends:
                Once(ref _fbFriendsAction)?.Invoke(FriendsAnswer(content));
                break;
            case Command.fbInviteCallback:
                Once(ref _inviteFbFriendsAction)?.Invoke(InviteAnswer(content));
                break;
            case Command.fbget_requestId:
                Once(ref _getReuqestIdAction)?.Invoke(RequestIds(content));
                break;
            case Command.bitmoji_select:
                // An unreadable sticker is logged and dropped: this listener stays registered, so
                // no call is left waiting for an answer.
                if (BitmojiAnswer(content) is { } sticker) _bitmojiSelectAction?.Invoke(sticker);
                break;
            case Command.open_app_use_url:
                ZorvuPublicActionDefine.OpenAppWithUrlListener?.Invoke(Flag(command, content));
                break;
            case Command.transfer_account:
                ZorvuPublicActionDefine.TransferAccountListener?.Invoke(Flag(command, content));
                break;
            case Command.create_transfer_code:
                ZorvuPublicActionDefine.CreateTransferCodeListener?.Invoke(TransferCodeAnswer(content));
                break;
            case Command.AgeGate:
                // Unlike the one-off query below, an unreadable notice is dropped here and not
                // passed on as a blank age state.
                if (Read<AgeGateResult>(command, content) is { } gate) _setCheckAgeGateListenerAction?.Invoke(AgeGate(gate));
                break;
            case Command.get_age_gate:
                // The caller waits for exactly one answer, so unreadable content is replaced by a
                // blank result and still delivered.
                Once(ref _getAgeInfoAndAdMobLawRegionAction)?.Invoke(AgeGate(Read<AgeGateResult>(command, content) ?? new AgeGateResult { ageRating = "" }));
                break;
            case Command.GoodsList:
                // As the other platform: an unreadable product list is "".
                Once(ref _goodsListAction)?.Invoke(Read<GoodsListResult>(command, content)?.dataStr ?? "");
                break;
            case Command.swithcAccount:
                // A channel number without a LoginChannel member is handed on as that number.
                if (Read<SwithchAccountResult>(command, content) is { } switched) _switchAccountAction?.Invoke((LoginChannel)switched.targetChannel);
                break;
            case Command.share:
                var shared = Read<shareResult>(command, content);
                // The native side's own reason is not passed on; the message only tells a failed
                // share from an unreadable answer.
                Once(ref _shareAction)?.Invoke(shared is { success: true }
                    ? new Dictionary<string, object> { ["success"] = true, ["code"] = CommonCode.Success, ["msg"] = "success" }
                    : new Dictionary<string, object> { ["success"] = false, ["code"] = SdkErrorCode.ErrorFailed, ["msg"] = shared is null ? "unreadable share answer" : "share failed" });
                break;
            case Command.saveGameData:
                // A refused save and an unreadable answer look the same to the caller, both being
                // ErrorSaveGamesFail; the log shows which it was.
                Once(ref _saveGameDataAction)?.Invoke(Read<SaveGameDataResult>(command, content) is { success: true } ? CommonCode.Success : SdkErrorCode.ErrorSaveGamesFail);
                break;
            case Command.fetchGameData:
                var fetched = Read<FetchGameDataResult>(command, content);
                // The slot is taken in one branch only, so the callback runs once, with either the
                // data or an error and "".
                if (fetched is { success: true }) Once(ref _fetchGameDataAction)?.Invoke(CommonCode.Success, fetched.dataStr ?? "");
                else Once(ref _fetchGameDataAction)?.Invoke(SdkErrorCode.ErrorSaveGamesFail, "");
                break;
            case Command.DeleteGameData:
                // Deletion answers have the shape of save answers, hence the shared result type;
                // an unreadable one counts as not deleted.
                Once(ref _deleteGameDataAction)?.Invoke(Read<SaveGameDataResult>(command, content) is { success: true });
                break;
            case Command.fbget_request_info:
                var info = Read<FBFetchAppRequestInfo>(command, content);
                // The fallback text is used when the answer is unreadable and also when it was
                // read but has no message.
                Once(ref _fetchRequestInfoAction)?.Invoke(info is { success: true }
                    ? new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["data"] = info.data ?? "" }
                    : new Dictionary<string, object> { ["success"] = false, ["msg"] = info?.msg ?? "unreadable request answer", ["data"] = "" });
                break;
            case Command.fbdelete_request_info:
                var deleted = Read<FBDeleteAppRequestInfo>(command, content);
                Once(ref _deleteRequestInfoAction)?.Invoke(deleted is { success: true }
                    ? new Dictionary<string, object> { ["success"] = true, ["msg"] = "success" }
                    : new Dictionary<string, object> { ["success"] = false, ["msg"] = deleted?.msg ?? "unreadable request answer" });
                break;
            case Command.gamecenter_local_login:
                Once(ref _setGameCenterLocalLoginAction)?.Invoke(LocalLoginAnswer(content));
                break;
            case Command.game_contect_us:
                var mail = Read<CommonCallBackResult>(command, content);
                // A native code of 0 gives no reason and is replaced by ErrorFailed; any other
                // code is kept.
                Once(ref _gameContectUsAction)?.Invoke(mail is { success: true }
                    ? new Dictionary<string, object> { ["success"] = true, ["code"] = CommonCode.Success, ["msg"] = "success" }
                    : new Dictionary<string, object>
                    {
                        ["success"] = false,
                        ["msg"] = mail?.msg ?? "unreadable contact answer",
                        ["code"] = mail is null || mail.code == 0 ? SdkErrorCode.ErrorFailed : mail.code,
                    });
                break;
            case Command.closeWeb:
                Once(ref _webCloseAction)?.Invoke();
                break;
            case Command.webCallback:
                // The page may call back many times, so the delegate is kept and gets the text
                // unparsed.
                _webCallbackAction?.Invoke(content);
                break;
            case Command.fbShareCallback:
                // A code that was read is passed on as it is; only an unreadable answer becomes
                // ErrorFailed.
                Once(ref _fbShareAction)?.Invoke(Read<CodeResult>(command, content)?.code ?? SdkErrorCode.ErrorFailed);
                break;
            case Command.messagerShareCallback:
                Once(ref _messagerShareAction)?.Invoke(Read<CodeResult>(command, content)?.code ?? SdkErrorCode.ErrorFailed);
                break;
            case Command.fetchOrderInfoCallback:
                Once(ref _fetchOrderInfoAction)?.Invoke(OrderAnswer(content));
                break;
            case Command.deep_link_match:
                if (Read<DeepLinkMatch>(command, content) is { } link)
                {
                    var data = new Dictionary<string, object>
                    {
                        ["extInfo"] = link.extInfo ?? "",
                        ["isFirstInstall"] = link.isFirstInstall,
                        ["linkID"] = link.linkID ?? "",
                        ["actionID"] = link.actionID ?? "",
                    };
                    // A link can arrive before the game has set its listener, for instance at
                    // startup. It is then kept in _tempDeepLink; only one is held, so a later link
                    // replaces an earlier one.
                    if (_setDeepLinkListenerAction is null) _tempDeepLink = data;
                    else _setDeepLinkListenerAction(data);
                }
                break;
            case Command.deep_link_create:
                Once(ref _createDeepLinkUrlAction)?.Invoke(DeepLinkAnswer(content));
                break;
            case Command.IDFA_request:
                // False covers both a refusal and unreadable content, here and in the other cases
                // that use Flag.
                Once(ref _trackingUsageAction)?.Invoke(Flag(command, content));
                break;
            case Command.Push_Request:
                Once(ref _pushUseageAction)?.Invoke(Flag(command, content));
                break;
            case Command.audio_Request:
                Once(ref _audioUseageAction)?.Invoke(Flag(command, content));
                break;
            case Command.Video_Request:
                Once(ref _videoUseageAction)?.Invoke(Flag(command, content));
                break;
            case Command.open_webUrl:
                Once(ref _openWebPageAction)?.Invoke(Flag(command, content));
                break;
            case Command.share_Message_To_Line:
                Once(ref _shareMessageToLineAction)?.Invoke(Flag(command, content));
                break;
            case Command.third_auth_exception:
                // Only the channel is taken from the notice; the message is always empty.
                if (Read<ThirdAuthExcepthion>(command, content) is { } cancel)
                    _thirdAuthCancelAction?.Invoke(new Dictionary<string, object> { ["channel"] = cancel.channel, ["msg"] = "" });
                break;
            case Command.fbPermissionCallBack:
                Once(ref _facebookUserPermissionAction)?.Invoke(content);
                break;
            case Command.anouncement_list:
                Once(ref _anouncementListAction)?.Invoke(content);
                break;
            case Command.Open_other_app:
                ZorvuPublicActionDefine.OpenAppResultListener?.Invoke(Flag(command, content));
                break;
            case Command.transfer_code_login:
                // The transfer model parses this content itself, so the raw text goes to it
                // without a Read here.
                ZorvuPublicActionDefine.LoginWithTransferCodeListener?.Invoke(ZorvuTransferDataModel.OnProcessTransferCodeLogin(content));
                break;
            case Command.set_allow_sell:
                ZorvuPublicActionDefine.SetAllowSellStateListener?.Invoke(content);
                break;
            case Command.get_allow_sell:
                ZorvuPublicActionDefine.GetAllowSellStateListener?.Invoke(content);
                break;
            case Command.get_webAuth_token:
                ZorvuPublicActionDefine.GetWebAuthTokenListener?.Invoke(content);
                break;
            case Command.start_show_pravicy:
                ZorvuPublicActionDefine.SetOnShowPrivacyViewListener?.Invoke();
                break;
            case Command.zorvu_web_close:
                Once(ref _zorvuWebCloseAction)?.Invoke();
                break;
            case Command.zorvu_web_js_call:
                // The page can call as often as it likes, so this delegate stays, while the result
                // of a function called in the page, handled next, is answered once.
                _zorvuWebJSCallAction?.Invoke(content);
                break;
            case Command.zorvu_web_Call_jsfunction:
                Once(ref _zorvuCallWebJSFunctionAction)?.Invoke(content);
                break;
            case Command.zorvu_web_cache:
                Once(ref _zorvuWebCacheAction)?.Invoke(Flag(command, content));
                break;
            case Command.zorvu_upload_file:
                Once(ref _zorvuUploadFileFunctionAction)?.Invoke(content);
                break;
            default:
                Debug.LogError(LogPrefix + "unknown command " + number);
                break;
        }
    }

    private Dictionary<string, object> InitAnswer(string content)
    {
        var init = Read<InitResult>(Command.init, content);
        if (init is { success: true })
            return new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["lawRegion"] = init.lawRegion, ["cmpSwitch"] = init.cmpSwitch };
        // Carries the native message if there is one; the fallback text also covers a failure that
        // came without a message.
        return InitFailure(init?.msg ?? "unreadable init answer");
    }

    /// <summary>
    /// Has the same keys and value types as a success, so a listener can read "lawRegion" without
    /// testing "success" first. OnError uses it too when the init fails through an error command.
    /// </summary>
    private static Dictionary<string, object> InitFailure(string msg) =>
        new() { ["success"] = false, ["msg"] = msg, ["lawRegion"] = 0, ["cmpSwitch"] = false };

    /// <summary>
    /// The login dictionary, with what the other platform fixes: a success says code 20000 and "login success";
    /// a failure carries no account (age state -2) and names the channel the login asked for.
    /// </summary>
    private Dictionary<string, object> LoginAnswer(string content)
    {
        // Build supplies the complete set of keys and also hands back the parsed result, from
        // which the fixed values below are chosen.
        var answer = ZorvuLoginDataModel.Build(LogPrefix, content, out var info);
        if (info is { success: true })
        {
            answer["code"] = CommonCode.Success;
            answer["msg"] = LoginSuccessMsg;
            return answer;
        }
        // Overwrites what Build took from the content: a failed login reports the channel that was
        // asked for, not one the native side may have sent.
        answer["adultState"] = -2;
        answer["channel"] = _loginChannel;
        // When nothing could be parsed, the code and message that Build chose are left standing.
        if (info is not null)
        {
            answer["code"] = info.code == 0 ? SdkErrorCode.ErrorFailed : info.code;
            if (!string.IsNullOrEmpty(info.msg)) answer["msg"] = info.msg;
        }
        return answer;
    }

    /// <summary>
    /// Sends a minimal failed login through Build, so a failure raised by OnError has the same keys
    /// as one answered by the login command. An empty message keeps the text Build set.
    /// </summary>
    private Dictionary<string, object> LoginFailure(int code, string msg)
    {
        var answer = ZorvuLoginDataModel.Build(LogPrefix, """{"success":false}""");
        answer["adultState"] = -2;
        answer["channel"] = _loginChannel;
        answer["code"] = code;
        if (msg.Length > 0) answer["msg"] = msg;
        return answer;
    }

    private Dictionary<string, object> PayAnswer(string content)
    {
        var iap = Read<IapResult>(Command.iap, content);
        // An unreadable answer says nothing about whether the payment went through, so it is
        // reported as an unknown result and not as a plain failure.
        if (iap is null) return PayFailure(false, false, SdkErrorCode.ErrorPaymentResultUnknown, "unreadable payment answer", null);
        if (!iap.success)
        {
            // The native code wins if it is a number other than 0; after that the pending flag
            // decides. Code "0" with pending set gives ErrorPaymentPending, while code "12" with
            // pending set gives 12.
            int code = int.TryParse(iap.code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) && c != 0
                ? c
                : iap.pending ? SdkErrorCode.ErrorPaymentPending : SdkErrorCode.ErrorFailed;
            return PayFailure(iap.restore, iap.pending, code, iap.msg ?? "", iap.extInfo);
        }
        // Missing price text counts as 0 and does not spoil the order. Otherwise only whole
        // numbers pass: "499" gives 499, while "4.99" is refused, because a leading sign is the
        // only extra the parse allows.
        long price = 0;
        if (!string.IsNullOrEmpty(iap.price) && !long.TryParse(iap.price, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out price))
        {
            // A paid order whose price cannot be read is not reported as a success.
            Debug.LogError(LogPrefix + "the price of a payment answer is not a whole number");
            return PayFailure(iap.restore, false, SdkErrorCode.ErrorPaymentResultUnknown, "unreadable price", iap.extInfo);
        }
        return new Dictionary<string, object>
        {
            ["success"] = true,
            ["code"] = CommonCode.Success,
            ["msg"] = "success",
            ["restore"] = iap.restore,
            ["pending"] = false,
            ["aid"] = iap.aid ?? "",
            ["orderNum"] = iap.orderNum ?? "",
            ["price"] = price,
            ["currency"] = iap.currency ?? "",
            ["productID"] = iap.productID ?? "",
            ["extInfo"] = iap.extInfo ?? "",
        };
    }

    /// <summary>
    /// Returns every key of a successful payment with blank order details. For "extInfo" the text
    /// in the answer comes first; without one, an ordinary payment falls back to _payExtInfo, while
    /// a restore gets "", since that stored text does not belong to it.
    /// </summary>
    private Dictionary<string, object> PayFailure(bool restore, bool pending, int code, string msg, string? extInfo) => new()
    {
        ["success"] = false,
        ["restore"] = restore,
        ["pending"] = pending,
        ["msg"] = msg,
        ["aid"] = "",
        ["orderNum"] = "",
        ["price"] = 0,
        ["currency"] = "",
        ["productID"] = "",
        ["extInfo"] = !string.IsNullOrEmpty(extInfo) ? extInfo : restore ? "" : _payExtInfo,
        ["code"] = code,
    };

    /// <summary>
    /// An error names no call: init errors go to the waiting init, a pending payment to the payment listener, the
    /// rest to the waiting login, else to the payment in flight.
    /// </summary>
    private void OnError(string content)
    {
        var error = Read<ErrorResult>(Command.error, content);
        if (error is null)
        {
            // Which call failed cannot be told: the waiting login (if any) hears a failure rather than nothing.
            if (_loginAction is not null) Once(ref _loginAction)?.Invoke(LoginFailure(SdkErrorCode.ErrorFailed, "unreadable error"));
            return;
        }
        var msg = error.extro ?? "";
        var kind = (ErrorCode)error.code;
        // Applies only while an init is waiting. Otherwise the same code goes on to the mapping
        // below and reaches a waiting login or payment as ErrorNotInit.
        if (kind == ErrorCode.initFaild && _initAction is not null)
        {
            Once(ref _initAction)?.Invoke(InitFailure(msg));
            return;
        }
        // Tested before the waiting login is considered, so that a pending payment cannot fail a
        // login that happens to be running.
        if (kind == ErrorCode.iapPending)
        {
            _payInFlight = false;
            if (_payAction is null) Debug.LogError(LogPrefix + "a pending payment came with no payment listener set");
            _payAction?.Invoke(PayFailure(false, true, SdkErrorCode.ErrorPaymentPending, msg, null));
            return;
        }
        // Codes without a counterpart here, such as frequentCall and loginFaild, and unknown
        // numbers become ErrorFailed.
        int code = kind switch
        {
            ErrorCode.initFaild or ErrorCode.uninit => SdkErrorCode.ErrorNotInit,
            ErrorCode.unLogin => SdkErrorCode.ErrorNotLogin,
            ErrorCode.netError => SdkErrorCode.ErrorNetworkDisable,
            _ => SdkErrorCode.ErrorFailed,
        };
        // An unknown code is logged but still delivered, so the waiting call is not left without
        // an answer.
        if (!Enum.IsDefined(kind)) Debug.LogError(LogPrefix + "unknown error code " + error.code);
        // Login comes before payment: if both are open, only the login hears the error and the
        // payment stays in flight.
        if (_loginAction is not null)
        {
            Once(ref _loginAction)?.Invoke(LoginFailure(code, msg));
            return;
        }
        // The payment listener stays registered between payments, so its presence alone proves
        // nothing; the flag tells whether a payment is open. It is reset before the call for the
        // same reason as in Route.
        if (_payInFlight && _payAction is not null)
        {
            _payInFlight = false;
            _payAction(PayFailure(false, false, code, msg, null));
            return;
        }
        Debug.LogWarning(LogPrefix + "error " + error.code + " came with no call waiting for it");
    }

    /// <summary>
    /// Both branches give the same keys, and "gameID" is cast to long in each, so its boxed type
    /// does not depend on the outcome.
    /// </summary>
    private static Dictionary<string, object> LocalLoginAnswer(string content)
    {
        var login = Read<LocalThirdLogin>(Command.gamecenter_local_login, content);
        if (login is { success: true })
        {
            return new Dictionary<string, object>
            {
                ["success"] = true,
                ["code"] = CommonCode.Success,
                ["msg"] = "success",
                ["channelID"] = login.channelID,
                ["gameID"] = (long)login.gameID,
                ["platform"] = login.platform ?? "",
                ["data"] = login.data ?? "",
                ["sdkUid"] = login.sdkUid ?? "",
                ["sessionID"] = login.sessionID ?? "",
                ["channelUserName"] = login.channelUserName ?? "",
                ["channelUserIconUrl"] = login.channelUserIconUrl ?? "",
                ["channelUserFirstName"] = login.channelUserFirstName ?? "",
                ["channelUserLastName"] = login.channelUserLastName ?? "",
            };
        }
        // The game id and platform are kept if they could be read; account and session values are
        // blanked, and the channel is -1.
        return new Dictionary<string, object>
        {
            ["success"] = false,
            ["code"] = login is null || login.code == 0 ? SdkErrorCode.ErrorFailed : login.code,
            ["msg"] = login?.msg ?? "unreadable login answer",
            ["channelID"] = -1,
            ["gameID"] = (long)(login?.gameID ?? 0),
            ["platform"] = login?.platform ?? "",
            ["data"] = "",
            ["sdkUid"] = "",
            ["sessionID"] = "",
            ["channelUserName"] = "",
            ["channelUserIconUrl"] = "",
            ["channelUserFirstName"] = "",
            ["channelUserLastName"] = "",
        };
    }

    private Dictionary<string, object> OrderAnswer(string content)
    {
        var order = Read<FetchOrder>(Command.fetchOrderInfoCallback, content);
        int goodsId = 0;
        // An order may lack a goods id, which then reads as 0: "" succeeds with 0 and "12" with
        // 12, but "abc" turns the whole answer into a failure.
        if (order is { success: true } && (string.IsNullOrEmpty(order.goodsID) || int.TryParse(order.goodsID, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out goodsId)))
        {
            return new Dictionary<string, object>
            {
                ["success"] = true,
                ["msg"] = "success",
                ["productID"] = order.productID ?? "",
                ["goodsID"] = goodsId,
                ["orderStatus"] = order.orderStatus,
                ["orderNum"] = order.orderNum ?? "",
            };
        }
        // A declared success gets this far only through a goods id that is not a number, which
        // Read could not report because the JSON itself was fine.
        if (order is { success: true }) Debug.LogError(LogPrefix + "the goods id of an order answer is not a number");
        return new Dictionary<string, object>
        {
            ["success"] = false,
            ["msg"] = order is { success: false } ? order.msg ?? "" : "unreadable order answer",
            ["productID"] = "",
            ["goodsID"] = 0,
            ["orderStatus"] = 0,
            ["orderNum"] = "",
        };
    }

    /// <summary>
    /// Gives the same four keys either way; a failure with code 0 or no readable content is
    /// reported as ErrorFailed with an empty address.
    /// </summary>
    private Dictionary<string, object> DeepLinkAnswer(string content)
    {
        var link = Read<DeepLinkCreate>(Command.deep_link_create, content);
        if (link is { success: true })
            return new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["url"] = link.url ?? "", ["code"] = CommonCode.Success };
        return new Dictionary<string, object>
        {
            ["success"] = false,
            ["msg"] = link?.msg ?? "unreadable deep link answer",
            ["url"] = "",
            ["code"] = link is null || link.code == 0 ? SdkErrorCode.ErrorFailed : link.code,
        };
    }

    /// <summary>
    /// Shared by the age-gate notice and the one-off query, so both deliver the same three keys.
    /// </summary>
    private static Dictionary<string, object> AgeGate(AgeGateResult gate) => new()
    {
        ["ageState"] = gate.ageState,
        ["ageRating"] = gate.ageRating ?? "",
        ["admobLawRegion"] = gate.admobLawRegion,
    };

    /// <summary>
    /// Reduces an answer to yes or no, with unreadable content as no; a caller that must tell the
    /// two apart has to use Read itself.
    /// </summary>
    private static bool Flag(Command command, string content) => Read<BoolResult>(command, content)?.boolResult ?? false;

    /// <summary>
    /// Null is the single sign of unreadable content, and the reason is logged here with the
    /// command number. Callers need not log again but must turn null into a failure, or drop a
    /// notice that nobody waits for.
    /// </summary>
    private static T? Read<T>(Command command, string content) where T : class
    {
        if (IosJson.TryRead<T>(content, out var value, out var error)) return value;
        Debug.LogError(LogPrefix + "command " + (int)command + ": unreadable content (" + error + ")");
        return null;
    }

    /// <summary>
    /// Empties the field before the caller invokes the delegate. A callback may therefore start the
    /// same kind of call again and store a new delegate without losing it, and a repeated answer
    /// finds null. Clearing after the call would erase the new one.
    /// </summary>
    private static T? Once<T>(ref T? slot) where T : Delegate
    {
        var action = slot;
        slot = null;
        return action;
    }
}
