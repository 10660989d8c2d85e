/*
 * Keeps one callback slot per kind of SDK request, so that an answer arriving later can find
 * whoever asked. A request method writes its delegate into the matching field and returns at once;
 * a second request of the same kind replaces the first callback, and passing null empties the
 * slot. Listener-style slots, such as those for payment and logout, are filled by their own
 * setters, so these must run before the answer is due. Beside the callbacks, the class remembers
 * the login channel, the payment's extra info and an undelivered deep link, because later answers
 * or listeners depend on them.
 */
using HostEngine;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDK;

namespace ZORVUSDKIOS;

/// <summary>
/// Receiver of the native platform SDK's answers. The calls only keep their callbacks (there is no native side in
/// this build); <see cref="OnReceivedSDKMessage"/> turns each answer into the dictionary the other platform's
/// bridge gives for the same outcome and hands it to the waiting callback or listener.
/// </summary>
public partial class ZORVUSDKiOSAPI : Component
{
    public const string LogPrefix = "ZORVUSDKiOSAPI: ";

    /// <summary>
    /// Passed by ref to IosReceiver.Ensure, which lets the helper fill it. It can be null before
    /// first use, so go through Instance instead of reading it directly.
    /// </summary>
    private static ZORVUSDKiOSAPI? s_Instance;

    /// <summary>
    /// In this and the following slots null means nobody is waiting, so test for null before
    /// invoking.
    /// </summary>
    private Action<Dictionary<string, object>>? _initAction;
    private Action<Dictionary<string, object>>? _loginAction;
    private Action<Dictionary<string, object>>? _logoutAction;
    private Action<Dictionary<string, object>>? _payAction;
    private Action<Dictionary<string, object>>? _linkAction;
    /// <summary>
    /// Shared by ShareText, ShareUrl and ShareImage. Starting a url share while a text share is
    /// still waiting leaves only the url share's callback here.
    /// </summary>
    private Action<Dictionary<string, object>>? _shareAction;
    private Action<Dictionary<string, object>>? _fbFriendsAction;
    private Action<Dictionary<string, object>>? _userInfoAction;
    private Action<Dictionary<string, object>>? _fetchOrderInfoAction;
    private Action<Dictionary<string, object>>? _inviteFbFriendsAction;
    private Action<string[]>? _getReuqestIdAction;
    private Action<Dictionary<string, object>>? _fetchRequestInfoAction;
    private Action<Dictionary<string, object>>? _deleteRequestInfoAction;
    private Action<Dictionary<string, object>>? _getAgeInfoAndAdMobLawRegionAction;
    private Action<Dictionary<string, object>>? _createDeepLinkUrlAction;
    private Action<Dictionary<string, object>>? _setCheckAgeGateListenerAction;
    private Action<Dictionary<string, object>>? _setDeepLinkListenerAction;
    private Action<Dictionary<string, object>>? _setGameCenterLocalLoginAction;
    private Action<int>? _messagerShareAction;
    private Action<bool>? _trackingUsageAction;
    private Action<bool>? _pushUseageAction;
    private Action<bool>? _audioUseageAction;
    private Action<bool>? _videoUseageAction;
    private Action<bool>? _openWebPageAction;
    private Action<bool>? _shareMessageToLineAction;
    private Action<int>? _saveGameDataAction;
    private Action<int, string>? _fetchGameDataAction;
    private Action<bool>? _deleteGameDataAction;
    private Action<string>? _goodsListAction;
    private Action<LoginChannel>? _switchAccountAction;
    private Action<string>? _webCallbackAction;
    private Action? _webCloseAction;
    private Action<int>? _fbShareAction;
    private Action<Dictionary<string, object>>? _bitmojiSelectAction;
    private Action<Dictionary<string, object>>? _thirdAuthCancelAction;
    private Action<Dictionary<string, object>>? _gameContectUsAction;
    private Action<string>? _facebookUserPermissionAction;
    private Action<string>? _anouncementListAction;
    private Action? _zorvuWebCloseAction;
    private Action<string>? _zorvuWebJSCallAction;
    private Action<string>? _zorvuCallWebJSFunctionAction;
    private Action<bool>? _zorvuWebCacheAction;
    private Action<string>? _zorvuUploadFileFunctionAction;
    private bool _enableLogFlag;
    private string _delayOpenAppInfo = "";
    /// <summary>
    /// Null means no link is waiting. SetDeepLinkListener empties it on delivery, so one link
    /// reaches one listener.
    /// </summary>
    private Dictionary<string, object>? _tempDeepLink;

    // What a failed answer reports back, as the other platform's answers do: the channel a login asked for
    // (-2 for the last or default one) and the extra info of the payment in flight.
    private int _loginChannel = -2;
    private string _payExtInfo = "";
    /// <summary>
    /// Needed beside _payExtInfo because an empty extra info is a valid payment value and so cannot
    /// signal that no payment is running.
    /// </summary>
    private bool _payInFlight;

    /// <summary>The receiver, on a persistent object named by a new GUID on first use.</summary>
    public static ZORVUSDKiOSAPI Instance => IosReceiver.Ensure(ref s_Instance);

    public bool LogEnabled => _enableLogFlag;

    public string DelayOpenAppInfo => _delayOpenAppInfo;

    /// <summary>
    /// Returns the kept dictionary itself, not a copy, and reading it does not consume the link. It
    /// becomes null once a listener has taken the link.
    /// </summary>
    public Dictionary<string, object>? TempDeepLink => _tempDeepLink;

    // ---- life cycle and account ----

    public void InitZorvuSdk(string gameId, string gameKey, Action<Dictionary<string, object>>? action) => _initAction = action;

    public void EnableLog(bool flag) => _enableLogFlag = flag;

    public void Login(Action<Dictionary<string, object>>? action)
    {
        // Resets the channel left by an earlier Login(channel, action); without this, a failed
        // default login would report that older channel instead of -2.
        _loginChannel = -2;
        _loginAction = action;
    }

    /// <summary>
    /// Uses the same callback slot as the overload without a channel, so the latest login of either
    /// form receives the answer.
    /// </summary>
    public void Login(LoginChannel channel, Action<Dictionary<string, object>>? action)
    {
        _loginChannel = (int)channel;
        _loginAction = action;
    }

    public void Logout()
    {
    }

    public void SetLogoutCallback(Action<Dictionary<string, object>>? action) => _logoutAction = action;

    public void SetSwitchAccountCallback(Action<LoginChannel>? action) => _switchAccountAction = action;

    public void GetUserInfo(Action<Dictionary<string, object>>? action) => _userInfoAction = action;

    public void SetLinkListener(Action<Dictionary<string, object>>? action) => _linkAction = action;

    /// <summary>
    /// The channel is not stored and _loginChannel stays as it was. The slot is not keyed by
    /// channel, so a call for another channel replaces the waiting callback.
    /// </summary>
    public void ThirdLocalLoginWithChannel(LoginChannel channel, Action<Dictionary<string, object>>? action) => _setGameCenterLocalLoginAction = action;

    public void SetLoginChannelAuthCancelListener(Action<Dictionary<string, object>>? action) => _thirdAuthCancelAction = action;

    public void SetCheckAgeGateListener(Action<Dictionary<string, object>>? action) => _setCheckAgeGateListenerAction = action;

    /// <summary>The transfer code's answer goes to the shared transfer-code listener.</summary>
    public void CreateTransferCode(Action<Dictionary<string, object>>? action) => ZorvuPublicActionDefine.CreateTransferCodeListener = action;

    /// <summary>
    /// Stored on ZorvuPublicActionDefine rather than in this object, so code assigning the same
    /// member elsewhere replaces this listener.
    /// </summary>
    public void SetTransferAccountListener(Action<bool>? action) => ZorvuPublicActionDefine.TransferAccountListener = action;

    public void GetAgeInfoAndAdMobLawRegion(Action<Dictionary<string, object>>? action) => _getAgeInfoAndAdMobLawRegionAction = action;

    // ---- payment and store ----

    public void SetPaymentListener(Action<Dictionary<string, object>>? action) => _payAction = action;

    /// <summary>
    /// Forwards with an empty product id, so the payment state is set in one place only.
    /// </summary>
    public void Pay(string goodsId, string serverId, string extInfo) => Pay(goodsId, serverId, extInfo, "");

    /// <summary>
    /// Takes no callback: the outcome belongs to the listener given to SetPaymentListener, which
    /// should be registered first.
    /// </summary>
    public void Pay(string goodsId, string serverId, string extInfo, string gameProductId)
    {
        // Callers can still pass null despite the non-nullable type. Pay("g1", "s1", null)
        // therefore stores "" and marks a payment in flight, keeping _payExtInfo non-null. A
        // further Pay overwrites the earlier info.
        _payExtInfo = extInfo ?? "";
        _payInFlight = true;
    }

    public void RestoreOrder()
    {
    }

    public void QueryProductInfo(int[]? goodsIds, Action<string>? action) => _goodsListAction = action;

    public void FetchLastOrderInfo(string goodsId, Action<Dictionary<string, object>>? action) => _fetchOrderInfoAction = action;

    // ---- sharing, deep links and permissions ----

    public void ShareText(string title, string text, Action<Dictionary<string, object>>? action) => _shareAction = action;

    public void ShareUrl(string title, string url, Action<Dictionary<string, object>>? action) => _shareAction = action;

    public void ShareImage(string title, byte[]? imgBytes, Action<Dictionary<string, object>>? action) => _shareAction = action;

    public void QueryFacebookFriends(int limit, string after, Action<Dictionary<string, object>>? action) => _fbFriendsAction = action;

    public void ShareAppToFbFriends(string title, string message, string[]? friendIds, string data, Action<Dictionary<string, object>>? action) =>
        _inviteFbFriendsAction = action;

    public void GetFacebookAppRequestIds(Action<string[]>? action) => _getReuqestIdAction = action;

    public void GetFacebookAppRequestInfo(string requestId, Action<Dictionary<string, object>>? action) => _fetchRequestInfoAction = action;

    public void DeleteFacebookRequestId(string requestId, Action<Dictionary<string, object>>? action) => _deleteRequestInfoAction = action;

    public void SetBitmojiSelectedListener(Action<Dictionary<string, object>>? action) => _bitmojiSelectAction = action;

    public void SendGameContactUsEmail(string email, string content, Action<Dictionary<string, object>>? action) => _gameContectUsAction = action;

    public void SaveGamesData(string gamesDataJson, Action<int>? action) => _saveGameDataAction = action;

    public void LoadGamesData(Action<int, string>? action) => _fetchGameDataAction = action;

    public void DeleteGamesData(Action<bool>? action) => _deleteGameDataAction = action;

    public void FbShareLink(string urlStr, Action<int>? action) => _fbShareAction = action;

    public void ShareLinkToMessenger(string link, Action<int>? action) => _messagerShareAction = action;

    public void ShareMessageToLine(string message, Action<bool>? action) => _shareMessageToLineAction = action;

    public void QueryFacebookUserPermission(Action<string>? action) => _facebookUserPermissionAction = action;

    /// <summary>A deep link that came before any listener (the one the app was opened with) goes to the first one set.</summary>
    public void SetDeepLinkListener(Action<Dictionary<string, object>>? action)
    {
        // Stored before any delivery, so if the callback registers another listener, that newer
        // one stays in place.
        _setDeepLinkListenerAction = action;
        // Clearing the listener with null does not discard a kept link: after
        // SetDeepLinkListener(null), the next non-null listener still receives it.
        if (action is null || _tempDeepLink is null) return;
        var kept = _tempDeepLink;
        // Emptied before the call, so a callback that registers a listener again finds null here
        // and is not handed the same link in a loop. If the callback throws, the link is already
        // gone.
        _tempDeepLink = null;
        // Runs synchronously, before SetDeepLinkListener returns, so the caller must be ready to
        // handle a link at registration time.
        action(kept);
    }

    public void CreateDeepLinkUrl(string extInfo, DeepLinkPageParam? param, Action<Dictionary<string, object>>? action) => _createDeepLinkUrlAction = action;

    /// <summary>
    /// The callback lands in _openWebPageAction, which is separate from the close callback that
    /// OpenWebview keeps in _webCloseAction.
    /// </summary>
    public void OpenSchemeUrl(string url, Action<bool>? action) => _openWebPageAction = action;

    /// <summary>
    /// This and the three authorization requests below have separate slots, so they can wait at the
    /// same time without displacing each other.
    /// </summary>
    public void RequestTrackingUsageAuthorization(Action<bool>? action) => _trackingUsageAction = action;

    public void RequestUserNotificationAuthorization(Action<bool>? action) => _pushUseageAction = action;

    public void IosRequestAudioAuthorization(Action<bool>? action) => _audioUseageAction = action;

    public void IosRequestVideoAuthorization(Action<bool>? action) => _videoUseageAction = action;

    // ---- web views and services ----

    public void OpenWebview(string urlStr, bool hideToolBar, Action? closeWebAction) => _webCloseAction = closeWebAction;

    public void SetWebJsCallListener(Action<string>? action) => _webCallbackAction = action;

    public void OpenZorvuWebview(string urlStr, OpenZorvuWebParam? param, Action? closeWebAction) => _zorvuWebCloseAction = closeWebAction;

    public void SetZorvuWebJSCallListener(Action<string>? action) => _zorvuWebJSCallAction = action;

    /// <summary>
    /// Despite the similar names, _zorvuCallWebJSFunctionAction is separate from
    /// _zorvuWebJSCallAction, so calling a function leaves the listener from
    /// SetZorvuWebJSCallListener in place.
    /// </summary>
    public void CallZorvuWebJSFunction(string data, Action<string>? action) => _zorvuCallWebJSFunctionAction = action;

    public void CacheZorvuWebview(string configUrl, Action<bool>? action) => _zorvuWebCacheAction = action;

    /// <summary>
    /// Only the callback is kept; no reference to the byte array stays here.
    /// </summary>
    public void UploadFile(byte[]? fileData, ZorvuFileType fileType, Action<string>? action) => _zorvuUploadFileFunctionAction = action;

    /// <summary>
    /// The type is not remembered, so asking for a second type before the first is answered leaves
    /// only the second callback.
    /// </summary>
    public void GetAnnouncementList(int type, Action<string>? action) => _anouncementListAction = action;
}
