/*
 * Gives scripts and C# code one object through which they reach the Android SDK bridge. A caller
 * takes Instance, and the member it calls fetches the bridge through Sdk and forwards its
 * arguments, with callbacks wrapped by SdkMainThread.ForLua on the way. A few members decide
 * something first: FetchLastOrderInfo parses its id, while OpenApp and OpenSchemeUrl ask the
 * settings' lists through CheckPackage and CheckScheme. Members with an empty body or a constant
 * result do not reach the bridge, and those among them that take a callback leave it uncalled.
 */
using System.Globalization;
using Framework.App;
using HostEngine;
using Script.Android;
using Script.Android.Callback;
using ZORVU.Scripts.Common;
using ZORVUSDK.Common;

namespace ZORVUSDK;

/// <summary>
/// The one platform-neutral entry to the maker's SDK: each member forwards to the Android bridge unchanged, or
/// does nothing for what exists only on the other platform. Callbacks from C# callers reach them on the thread
/// the SDK answers on; callbacks a script hands in run on the main thread (see <see cref="SdkMainThread"/>).
/// </summary>
[LuaExport]
public partial class ZORVUSDKAPI
{
    public const string SdkVersion = "1.17.7.1";

    private static ZORVUSDKAPI? s_Instance;

    /// <summary>The API; its first use on the main thread also makes the SDK's dispatcher object.</summary>
    public static ZORVUSDKAPI Instance
    {
        get
        {
            // Tested on each access and not just when the API object is made. An access from
            // another thread, or before a World exists, still returns a working API without the
            // dispatcher, and a later access on the main thread makes up for it. Moving this test
            // inside the creation of s_Instance would lose that second chance.
            if (ZorvuSdkDispatcher.Instance is null && LogHub.IsMainThread && World.Current is not null) ZorvuSdkDispatcher.Ensure();
            return s_Instance ??= new ZORVUSDKAPI();
        }
    }

    /// <summary>
    /// Fetched anew for each call and not kept in a field, so GetInstance decides every time which
    /// bridge object serves the call.
    /// </summary>
    private static ZorvuAndroidSDK Sdk => ZorvuAndroidSDK.GetInstance();

    // ---- life cycle, settings and privacy ----

    public void InitZorvuSdk(string gameId, string gameKey, Action<Dictionary<string, object>>? action) => Sdk.Init(gameId, gameKey, SdkMainThread.ForLua(action));

    public void EnableLog(bool flag) => Sdk.EnableLog(flag);

    /// <summary>
    /// The flag is neither stored nor forwarded, so calling this changes nothing.
    /// </summary>
    public void EnableAutoLogin(bool flag)
    {
    }

    public void IsZorvuSdkDebug(bool debug) => Sdk.SetDebugMode(debug);

    /// <summary>
    /// The bridge takes a plain number, so the numeric values of SDKLanguage are part of the
    /// contract with it. Reordering the enum would change the language that is sent without any
    /// compile error.
    /// </summary>
    public void SetLanguage(SDKLanguage language) => Sdk.SetLanguage((int)language);

    public void SetGuestId(string guestId) => Sdk.SetGuestId(guestId);

    public void SetAgeInfo(string age, bool isAdult) => Sdk.SetAgeInfo(age, isAdult);

    public void InitGameMainHandler() => Sdk.InitGameMainHandler();

    public void ExitSdk() => Sdk.ExitSdk();

    /// <summary>
    /// A script function comes back through Post. Called on another thread, it runs later from the
    /// main-thread queue, and it is dropped with a log line if that queue is gone, so a script
    /// cannot count on an answer while the game is closing.
    /// </summary>
    public void GetDeviceInfo(Action<Dictionary<string, object>>? action) => Sdk.GetDeviceInfo(SdkMainThread.ForLua(action));

    public string GetAndroidId() => Sdk.GetAndroidId();

    public string GetAdIdFromCache() => Sdk.GetGoogleAdIdFromCache();

    public void UseGameDefinePrivacy() => Sdk.UseGameDefinePrivacy();

    public void AgreeUserPrivacy() => Sdk.AgreeUserPrivacy();

    public void SetOnShowPrivacyViewListener(Action? action) => Sdk.SetOnShowPrivacyViewListener(SdkMainThread.ForLua(action));

    public void CheckAgeGate() => Sdk.CheckAgeGate();

    public void SetCheckAgeGateListener(Action<Dictionary<string, object>>? action) => Sdk.SetCheckAgeGateListener(SdkMainThread.ForLua(action));

    public void GetAgeInfoAndAdMobLawRegion(Action<Dictionary<string, object>>? action) => Sdk.GetAgeInfoAndAdMobLawRegion(SdkMainThread.ForLua(action));

    // ---- account and login ----

    public void Login(Action<Dictionary<string, object>>? action) => Sdk.Login(SdkMainThread.ForLua(action));

    /// <summary>
    /// The channel crosses as its number, as in the other calls that name a LoginChannel. The form
    /// without a channel uses a bridge method of its own and does not send a default channel.
    /// </summary>
    public void Login(LoginChannel channel, Action<Dictionary<string, object>>? action) => Sdk.Login((int)channel, SdkMainThread.ForLua(action));

    public void Logout() => Sdk.Logout();

    public void SetLogoutCallback(Action<Dictionary<string, object>>? action) => Sdk.SetLogoutCallback(SdkMainThread.ForLua(action));

    /// <summary>
    /// Here the channel travels the other way and arrives as the enum itself, so the callback needs
    /// no cast.
    /// </summary>
    public void SetSwitchAccountCallback(Action<LoginChannel>? action) => Sdk.SetSwitchAccountListener(SdkMainThread.ForLua(action));

    public void GetUserInfo(Action<Dictionary<string, object>>? action) => Sdk.GetUserInfo(SdkMainThread.ForLua(action));

    public void ShowUserCenter() => Sdk.OpenPersonalCenter();

    public void ShowUserCenterWithLinkChannel(LoginChannel channel) => Sdk.OpenPersonalCenterAndLinkChannel((int)channel);

    public void SetLinkListener(Action<Dictionary<string, object>>? action) => Sdk.SetLinkListener(SdkMainThread.ForLua(action));

    public void LinkWithChannel(LoginChannel channel) => Sdk.LinkChannel((int)channel);

    public void ThirdLocalLoginWithChannel(LoginChannel channel, Action<Dictionary<string, object>>? action) =>
        Sdk.LoginChannelWithNoAuth((int)channel, SdkMainThread.ForLua(action));

    public void CheckThirdTokenIsExpire(LoginChannel channel, Action<int>? action) => Sdk.GetChannelTokenStatus((int)channel, SdkMainThread.ForLua(action));

    public LoginChannel GetLastLoginSuccessChannel() => Sdk.GetLastLoginSuccessChannel();

    public void RemoveLoginView() => Sdk.CloseLoginView();

    /// <summary>
    /// When the SDK answers on another thread, a script receives the OnCreateGuestIdCallback only
    /// after the SDK's own call has returned, because Post queues the action and does not wait for
    /// it. A C# action receives it within that call.
    /// </summary>
    public void SetAndroidOnCreateGuestIdListener(Action<OnCreateGuestIdCallback>? action) => Sdk.SetCreateGuestIdListener(SdkMainThread.ForLua(action));

    public void SetLoginChannelAuthCancelListener(Action<Dictionary<string, object>>? action) => Sdk.SetLoginChannelAuthCancelListener(SdkMainThread.ForLua(action));

    public void CreateTransferCode(Action<string>? action) => Sdk.CreateTransferCode(SdkMainThread.ForLua(action));

    public void LoginWithTransferCode(string transferCode, Action<Dictionary<string, object>>? action) =>
        Sdk.LoginWithTransferCode(transferCode, SdkMainThread.ForLua(action));

    public void SetTransferAccountListener(Action<string>? action) => Sdk.SetTransferAccountListener(SdkMainThread.ForLua(action));

    // ---- payment and store ----

    public void SetPaymentListener(Action<Dictionary<string, object>>? action) => Sdk.SetPayAction(SdkMainThread.ForLua(action));

    /// <summary>
    /// Same as the longer form with an empty gameProductId. Neither form takes a callback or
    /// returns a result, so a caller that wants to hear about payments registers with
    /// SetPaymentListener beforehand.
    /// </summary>
    public void Pay(string goodsId, string serverId, string extInfo) => Sdk.Pay(goodsId, serverId, extInfo, "");

    public void Pay(string goodsId, string serverId, string extInfo, string gameProductId) => Sdk.Pay(goodsId, serverId, extInfo, gameProductId);

    public void RestoreOrder() => Sdk.CheckAndRestoreUnfinishedOrder();

    public void QueryProductInfo(int[]? goodsIds, Action<string>? action) => Sdk.QueryProductInfo(goodsIds, SdkMainThread.ForLua(action));

    /// <summary>A goods id that is not a decimal number is answered as a failure with code 10012 and never sent.</summary>
    public void FetchLastOrderInfo(string goodsId, Action<Dictionary<string, object>>? action)
    {
        // Wrapped before the parse, so that a script function is called the same way for a
        // rejected id as for an answer from the bridge.
        var callback = SdkMainThread.ForLua(action);
        // Blanks around the number and a leading sign are accepted, with the same rules in every
        // locale: " 1024 " gives 1024 and "-5" gives -5. Null, "", "10.5", "1,024" and
        // "3000000000", which is too large for an int, all take the failure path.
        if (!int.TryParse(goodsId, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            Debug.LogError(SdkMainThread.LogPrefix + "FetchLastOrderInfo: the goods id is not a number");
            // The order fields are filled with empty text and zeros, so a callback can read them
            // without testing for missing keys. The rejected text is not echoed back: goodsID is 0
            // whatever was passed.
            callback?.Invoke(new Dictionary<string, object>
            {
                ["success"] = false,
                ["code"] = ErrorCode.ErrorParamIllegal,
                ["msg"] = "goods id is not a number",
                ["productID"] = "",
                ["goodsID"] = 0,
                ["orderStatus"] = 0,
                ["orderNum"] = "",
            });
            return;
        }
        // The parsed number is sent and not the text, so " 0042 " and "42" ask for the same order.
        Sdk.QueryLastOrder(id, callback);
    }

    public void SetEnableWebPay(bool enable) => Sdk.SetEnableWebPay(enable);

    public void SetAllowSellState(int allowSellState, Action<string>? action) => Sdk.SetAllowSellState(allowSellState, SdkMainThread.ForLua(action));

    public void GetAllowSellState(Action<string>? action) => Sdk.GetAllowSellState(SdkMainThread.ForLua(action));

    public void GoAndroidMarketDetail(string marketPackageName) => Sdk.GoMarketDetail(marketPackageName);

    public void CommentInApp() => Sdk.RequestAppReviewFlow();

    /// <summary>
    /// Does nothing with the id; CommentInApp is the member that asks the bridge for a review.
    /// </summary>
    public void CommentInAppStore(string appid)
    {
    }

    // ---- social and other apps ----

    public void LogEventToFb(string eventName, string paramJsonStr) => Sdk.LogEventToFb(eventName, paramJsonStr);

    public void SetFbAutoLogAppEventsEnabled(bool enable) => Sdk.SetFbAutoLogAppEventsEnabled(enable);

    public void SetFbAdvertiserIdCollectionEnabled(bool enable) => Sdk.SetFbAdvertiserIdCollectionEnabled(enable);

    public bool CheckAppIsInstalled(string pkgName) => Sdk.CheckAppIsInstalled(pkgName);

    public void SetOnOpenAppListener(Action<string>? listener) => Sdk.SetOnOpenAppListener(SdkMainThread.ForLua(listener));

    /// <summary>The bridge's answer goes to successAction before this returns; a package the settings do not list is not opened (false).</summary>
    public void OpenApp(string pkgName, string extraData, Action<bool>? successAction)
    {
        // The check stands first because && stops at false: a package that is not listed never
        // reaches the bridge, and opened is false without a launch attempt.
        bool opened = CheckPackage("OpenApp", pkgName) && Sdk.OpenApp(pkgName, extraData);
        if (successAction is null)
        {
            // A missing callback is logged but does not stop the launch, which has already been
            // tried above.
            Debug.LogError(SdkMainThread.LogPrefix + "OpenApp without a result callback");
            return;
        }
        // Called directly and not through ForLua, because the result is already known: the
        // callback runs on the caller's thread, and an exception it throws reaches the caller.
        successAction(opened);
    }

    // ---- deep links and URLs ----

    public void SetDeepLinkListener(Action<Dictionary<string, object>>? action) => Sdk.SetDeepLinkListener(SdkMainThread.ForLua(action));

    public void CreateDeepLinkUrl(string extInfo, DeepLinkPageParam? param, Action<Dictionary<string, object>>? action) =>
        Sdk.CreateDeepLinkUrl(extInfo, param, SdkMainThread.ForLua(action));

    public void GetFirstInstallDeepLinkData() => Sdk.GetFirstInstallDeepLinkData();

    /// <summary>A URL whose scheme the settings do not list is not opened and answered false.</summary>
    public void OpenSchemeUrl(string url, Action<bool>? action)
    {
        // Wrapped first, so that the refusal below and the bridge's later answer reach a script in
        // the same way.
        var answer = SdkMainThread.ForLua(action);
        if (!CheckScheme("OpenSchemeUrl", url))
        {
            // The answer is given here because the bridge, which would otherwise give it, is
            // skipped. A url without a colon, such as "shop", ends here too, as it has no scheme
            // to look up.
            answer?.Invoke(false);
            return;
        }
        Sdk.OpenSchemeUrl(url, answer);
    }

    // ---- analytics and attribution ----

    public void LogGameBI(string logType, Dictionary<string, object>? data) => Sdk.LogGameBI(logType, data);

    /// <summary>
    /// The form without forceUpload calls a bridge method of its own, so the default for that flag
    /// is set there and not in this class.
    /// </summary>
    public void LogGameBI(string logType, Dictionary<string, object>? data, bool forceUpload) => Sdk.LogGameBI(logType, data, forceUpload);

    public void LogGameJsonBI(string logType, string jsonStr, bool forceUpload) => Sdk.LogGameJsonBI(logType, jsonStr, forceUpload);

    public void AddBICommonParam(string key, string value) => Sdk.AddBICommonParam(key, value);

    public void AddBICommonParam(Dictionary<string, string>? param) => Sdk.AddBICommonParam(param);

    public void InitAppsFlyer() => Sdk.InitAppsFlyer();

    /// <summary>
    /// The bridge call takes the key alone; appId is accepted but has no effect.
    /// </summary>
    public void InitAppsFlyer(string devKey, string appId) => Sdk.InitAppsFlyer(devKey);

    public void RegisterAppsFlyerUserNotification()
    {
    }

    public void LogEventToAppsFlyer(string eventStr, string paramJsonStr) => Sdk.LogEventToAppsFlyer(eventStr, paramJsonStr);

    public string GetAppsFlyerUID() => Sdk.GetAppsFlyerUID();

    public void SetAppsFlyerCustomerUserId(string userId) => Sdk.SetAppsFlyerCustomerUserId(userId);

    /// <summary>
    /// The interval is ignored, so this call adds no wait before or after InitAppsFlyer.
    /// </summary>
    public void SetAppsFlyerWaitForATTUserAuthorization(int timeoutInterval)
    {
    }

    public void LogEventToFirebase(string eventStr, string paramJsonStr) => Sdk.LogEventToFirebase(eventStr, paramJsonStr);

    public void SetFirebaseUserProperty(string userProperty, string value) => Sdk.SetFirebaseUserProperty(userProperty, value);

    public void SetFirebaseUserId(string userId) => Sdk.SetFirebaseUserId(userId);

    public void GetFirebaseAppInstanceId(Action<string>? action) => Sdk.GetFirebaseAppInstanceId(SdkMainThread.ForLua(action));

    /// <summary>
    /// A constant that does not depend on device or user, so it must not be read as a refusal or a
    /// consent.
    /// </summary>
    public ATTrackingStatus CheckTrackingStatus() => ATTrackingStatus.ATTrackingStatus_Unknow;

    /// <summary>
    /// The action is not invoked, not even with false. A flow that continues from this callback
    /// would stop here, so callers must not wait for it.
    /// </summary>
    public void RequestTrackingUsageAuthorization(Action<bool>? action)
    {
    }

    public void GoAppSystemSetting()
    {
    }

    // ---- web services ----

    public void SetWebJsCallListener(Action<string>? action) => Sdk.SetJsBridgeCallListener(SdkMainThread.ForLua(action));

    public void SetZorvuWebJSCallListener(Action<string>? action) => Sdk.SetZorvuWebJsCallListener(SdkMainThread.ForLua(action));

    /// <summary>
    /// The bridge wants a name and not the enum: STORE_AUTH gives "storeAuth" and every other value
    /// gives "appAuth". A new token type would therefore be sent as "appAuth" until it gets a case
    /// of its own.
    /// </summary>
    public void GetWebAuthToken(WebAuthTokenType webAuthTokenType, Action<string>? action) =>
        Sdk.GetAuthToken(webAuthTokenType == WebAuthTokenType.STORE_AUTH ? "storeAuth" : "appAuth", SdkMainThread.ForLua(action));

    public void GetAnnouncementList(int type, Action<string>? action) => Sdk.GetAnnouncementList(type, SdkMainThread.ForLua(action));

    /// <summary>
    /// The content type and the file pattern are both derived from the one fileType, which keeps
    /// them in step. A new ZorvuFileType has to be handled by both ZorvuCommonTool methods.
    /// </summary>
    public void UploadFile(byte[]? fileData, ZorvuFileType fileType, Action<string>? action) =>
        Sdk.UploadFile(fileData, ZorvuCommonTool.GetFileContentType(fileType), ZorvuCommonTool.GetFilePattern(fileType), SdkMainThread.ForLua(action));

    // ---- customer support ----

    public void SetAiHelpPushMessageListener(Action<string>? action) => Sdk.SetAiHelpPushMessageListener(SdkMainThread.ForLua(action));

    // ---- device and permissions ----

    public int CheckPermissionStatus(ZorvuPermission permission) => Sdk.CheckPermissionStatus(permission);

    public void RequestPermission(ZorvuPermission permission, Action<bool>? action) => Sdk.RequestPermission(permission, SdkMainThread.ForLua(action));

    public void GoPermissionSettingPage(ZorvuPermission permission) => Sdk.GoPermissionSettingPage(permission);

    public void AndroidFeedBack(long duration, int amplitude) => Sdk.Vibrate(duration, amplitude);

    public bool IsAndroidHapticFeedbackSupport(AndroidHapticFeedbackType type) => Sdk.IsHapticSupport(type);

    /// <summary>
    /// Support is not tested here; a caller that wants to fall back to AndroidFeedBack asks
    /// IsAndroidHapticFeedbackSupport first.
    /// </summary>
    public void AndroidHapticFeedback(AndroidHapticFeedbackType type) => Sdk.HapticFeedback(type);

    public void IosFeedBack(IOSFeedBackType type)
    {
    }

    /// <summary>
    /// The fixed 0 is no measured status, and asking again after a request gives the same result.
    /// </summary>
    public int IosCheckUserNotificationAuthorizationStatus() => 0;

    /// <summary>
    /// As with RequestTrackingUsageAuthorization, the action is left uncalled.
    /// </summary>
    public void RequestUserNotificationAuthorization(Action<bool>? action)
    {
    }

    public int IosCheckAudioAuthorizationStatus() => 0;

    /// <summary>
    /// Leaves the action uncalled too, and IosCheckAudioAuthorizationStatus stays at 0 afterwards.
    /// </summary>
    public void IosRequestAudioAuthorization(Action<bool>? action)
    {
    }

    public void InitWordFilter() => Sdk.InitWordFilter();

    /// <summary>
    /// The verdict comes back as the return value on the calling thread, so no callback and no
    /// thread hop are involved.
    /// </summary>
    public bool ReviewContent(string content) => Sdk.ReviewContent(content);

    public string ReviewAndReplaceContent(string content) => Sdk.ReviewAndReplaceContent(content);

    public void DestroyWordFilter() => Sdk.DestroyWordFilter();
}
