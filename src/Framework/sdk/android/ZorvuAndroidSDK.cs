/*
 * Connects the game to the Java SDK: GetInstance builds one object for the current Java VM, and
 * its constructor fetches the game activity and the Java manager used by nearly all operations.
 * Calls run on the caller's thread, except the records from LogGameBI and LogGameJsonBI, which go
 * to a worker that is stopped when the VM changes. Delegates for payment and for web page calls
 * are kept in fields and read at the time of use. SetPayAction must therefore precede Pay, and
 * SetJsBridgeCallListener must precede opening a web view.
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Bean;
using Script.Android.Callback;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK;
using ZORVUSDK.Common;
using AsyncThreadTask = ZORVU.Scripts.Android.Utils.AsyncThreadTask;

namespace Script.Android;

/// <summary>
/// The Android half of the platform SDK: every operation is one call by name on the Java SDK manager, with its
/// arguments boxed in the order and Java types the SDK declares, answered through a new proxy or synchronously.
/// Answers reach the caller's delegate on the Java thread that gave them. Java failures are not caught here.
/// One instance per Java VM (a new device, as in tests, gets a new bridge).
/// </summary>
public partial class ZorvuAndroidSDK
{
    /// <summary>
    /// Guards the creation and replacement of the instance. It is public, so outside code that
    /// holds it makes GetInstance wait whenever a new instance is needed.
    /// </summary>
    public static readonly object Locker = new();
    public const string ChannelType = AndroidClassName.ChannelType;
    public const string ManagerClass = "com.corvane.wyrsdk.ZorvuSdkApiManager";

    /// <summary>
    /// Volatile because GetInstance reads it before taking the lock; a thread that sees the
    /// reference must also see a fully built object.
    /// </summary>
    private static volatile ZorvuAndroidSDK? _zorvuAndroidSdk;

    /// <summary>
    /// The VM this instance's Java references belong to. GetInstance compares it by reference to
    /// tell whether they are still usable.
    /// </summary>
    private readonly IJavaVM? m_Vm;
    /// <summary>
    /// Read once in the constructor and passed to every call that needs an activity.
    /// </summary>
    private readonly AndroidJavaObject _gameMainActivity;
    private readonly AndroidJavaObject _zorvuSdkApiManager;
    /// <summary>
    /// Null until PermissionManager() is first called.
    /// </summary>
    private AndroidJavaObject? _permissionManager;
    private AndroidJavaClass? _systemSettingTools;
    /// <summary>
    /// Read by Pay at the moment of paying, so a later SetPayAction does not redirect a payment
    /// already started.
    /// </summary>
    private Action<Dictionary<string, object>>? _payAction;
    /// <summary>
    /// Read by both OpenWeb overloads as a view opens; null means the page's calls have no
    /// receiver.
    /// </summary>
    private Action<string>? _jsBridgeCallAction;
    /// <summary>
    /// One listener serves all the Facebook shares that expect a result, so each must register its
    /// delegate here before starting.
    /// </summary>
    private readonly OnFacebookShareListener _onFacebookShareListener;
    private readonly AsyncThreadTask _asyncThreadTask;
    /// <summary>
    /// Senders by log type and upload flag, guarded by a lock on the dictionary itself and held to
    /// 64 entries.
    /// </summary>
    private readonly Dictionary<(string, bool), Action<Dictionary<string, object>?>> m_BiSenders = new();
    /// <summary>
    /// The sender used last, read without a lock. Volatile makes the newest reference visible to
    /// other threads.
    /// </summary>
    private volatile BiSenderEntry? m_LastSender;

    /// <summary>
    /// Immutable, so type, flag and sender are published by one reference write and a reader can
    /// never see a mix of two entries.
    /// </summary>
    private sealed record BiSenderEntry(string LogType, bool ForceUpload, Action<Dictionary<string, object>?> Send);

    /// <summary>
    /// Runs under Locker, from GetInstance only. A Java failure here passes to the caller and
    /// leaves the static field as it was, so the next GetInstance tries again.
    /// </summary>
    private ZorvuAndroidSDK()
    {
        m_Vm = JavaVM.Current;
        // The class wrapper is needed only to read the static field and is released at once; the
        // activity itself is kept.
        using (var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer"))
            _gameMainActivity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using (var manager = new AndroidJavaClass(ManagerClass))
            _zorvuSdkApiManager = manager.CallStatic<AndroidJavaObject>("getInstance");
        _onFacebookShareListener = new OnFacebookShareListener();
        // Registered before the instance is published, so no share can start without the listener
        // in place.
        _zorvuSdkApiManager.Call("setFacebookShareListener", _onFacebookShareListener);
        // Made last, so a Java failure in the steps above leaves no worker behind.
        _asyncThreadTask = new AsyncThreadTask();
    }

    /// <summary>The analytics log worker (tests look at its thread and pools).</summary>
    public AsyncThreadTask LogWorker => _asyncThreadTask;

    /// <summary>
    /// The delegate last given to SetJsBridgeCallListener, or null.
    /// </summary>
    public Action<string>? JsBridgeCallAction => _jsBridgeCallAction;

    public static ZorvuAndroidSDK GetInstance()
    {
        // Works on a local copy, so the object checked is the object returned even if another
        // thread replaces the field in between. In the usual case this path takes no lock.
        var current = _zorvuAndroidSdk;
        if (current is not null && ReferenceEquals(current.m_Vm, JavaVM.Current)) return current;
        lock (Locker)
        {
            // Read again inside the lock: if two threads both saw null, the first builds the
            // instance and the second finds it here and does not build another.
            current = _zorvuAndroidSdk;
            if (current is null || !ReferenceEquals(current.m_Vm, JavaVM.Current))
            {
                // Stops the worker tied to the old VM before its replacement is made; on the very
                // first call there is none, hence the null check.
                current?._asyncThreadTask.Stop();
                current = new ZorvuAndroidSDK();
                // Stored only after the constructor has finished, because readers outside the lock
                // use whatever they find here.
                _zorvuAndroidSdk = current;
            }
            return current;
        }
    }

    /// <summary>
    /// Makes the Java channel object for an id. The caller owns it and releases it with using.
    /// </summary>
    private static AndroidJavaObject Channel(int channelId) => AndroidClassUtils.GetChannelType(channelId);

    // ---- core and settings ----

    public void InitGameMainHandler()
    {
        // Goes to a static Java helper and not the SDK manager.
        using var helper = new AndroidJavaClass("com.corvane.common.utils.ThreadHelper");
        helper.CallStatic("initGameMainHandler");
    }

    public void Init(string? gameId, string? gameKey, Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("init", _gameMainActivity, gameId, gameKey, new Callback.SdkInitCallback(action));

    public void EnableLog(bool b) => _zorvuSdkApiManager.Call("setLogEnable", b);

    public void SetDebugMode(bool debug) => _zorvuSdkApiManager.Call("setDebugMode", debug);

    /// <summary>
    /// Java takes a language object and not a number, so the number is looked up first and the
    /// result passed on; both wrappers are released at the end.
    /// </summary>
    public void SetLanguage(int language)
    {
        using var languages = new AndroidJavaClass(AndroidClassName.GameLanguage);
        using var lang = languages.CallStatic<AndroidJavaObject>("getLanguage", language);
        _zorvuSdkApiManager.Call("setLanguage", _gameMainActivity, lang);
    }

    public void ExitSdk() => _zorvuSdkApiManager.Call("exitSdk");

    public int GetLawRegion() => _zorvuSdkApiManager.Call<int>("getLawRegion");

    public bool IsCmpOpen() => _zorvuSdkApiManager.Call<bool>("isCmpOpen");

    /// <summary>
    /// The Java method returns an int, which is widened here. Asking for a long would look for a
    /// method with another signature and fail.
    /// </summary>
    public long GetGameId() => _zorvuSdkApiManager.Call<int>("getGameId");

    public void UseGameDefinePrivacy() => _zorvuSdkApiManager.Call("useGameDefinePrivacy");

    public void AgreeUserPrivacy() => _zorvuSdkApiManager.Call("agreeUserPrivacy");

    public void SetOnShowPrivacyViewListener(Action? action) =>
        _zorvuSdkApiManager.Call("setOnShowPrivacyViewListener", new OnShowPrivacyViewListener(action));

    // ---- account and login ----

    public void Login(Action<Dictionary<string, object>>? action) => _zorvuSdkApiManager.Call("login", new Callback.SdkLoginCallback(action, -2));

    /// <summary>
    /// The callback is given the channel id as well. Login without a channel gives it -2 and
    /// LoginWithTransferCode gives it 0, so the callback can tell these cases apart.
    /// </summary>
    public void Login(int channelId, Action<Dictionary<string, object>>? action)
    {
        using var channel = Channel(channelId);
        _zorvuSdkApiManager.Call("login", channel, new Callback.SdkLoginCallback(action, channelId));
    }

    public void Logout() => _zorvuSdkApiManager.Call("logout");

    public void SetLogoutCallback(Action<Dictionary<string, object>>? action) => _zorvuSdkApiManager.Call("setLogoutCallback", new Callback.SdkLogoutCallback(action));

    public void SetSwitchAccountListener(Action<LoginChannel>? action) =>
        _zorvuSdkApiManager.Call("setOnSwitchAccountListener", new Callback.OnSwitchAccountListener(action));

    /// <summary>
    /// Answers later through a proxy, while the overload without arguments returns its dictionary
    /// directly.
    /// </summary>
    public void GetUserInfo(Action<Dictionary<string, object>>? action) => _zorvuSdkApiManager.Call("getUserInfo", new OnGetUserInfoCallback(action));

    /// <summary>The current user without its privacy info, read synchronously.</summary>
    public Dictionary<string, object> GetUserInfo()
    {
        // The dictionary is built while the Java user is still held; the using releases it only
        // after the return value is ready.
        using var user = _zorvuSdkApiManager.Call<AndroidJavaObject>("getUserInfo");
        return new User(user).ToDictionary(false);
    }

    public void SetGuestId(string? guestId) => _zorvuSdkApiManager.Call("setGuestId", guestId);

    /// <summary>
    /// Registered on a static compatibility class, not on the manager. The delegate receives a
    /// callback object and not finished data.
    /// </summary>
    public void SetCreateGuestIdListener(Action<OnCreateGuestIdCallback>? action)
    {
        using var compatible = new AndroidJavaClass("com.corvane.wyrsdk.compatible.GuestIdCompatible");
        compatible.CallStatic("setOnCreateGuestIdListener", new Callback.OnCreateGuestIdListener(action));
    }

    /// <summary>
    /// Also goes to a compatibility class; the age is text and is passed on without a check.
    /// </summary>
    public void SetAgeInfo(string? age, bool isAdult)
    {
        using var compatible = new AndroidJavaClass("com.corvane.wyrsdk.compatible.AgeInfoCompatible");
        compatible.CallStatic("setAgeInfo", age, isAdult);
    }

    public void CloseLoginView() => _zorvuSdkApiManager.Call("closeLoginView");

    public void OpenPersonalCenter() => _zorvuSdkApiManager.Call("showPersonalCenter");

    public void OpenPersonalCenterAndLinkChannel(int channelId)
    {
        using var channel = Channel(channelId);
        _zorvuSdkApiManager.Call("showPersonalCenterAndLinkChannel", channel);
    }

    public void SetLinkListener(Action<Dictionary<string, object>>? action) => _zorvuSdkApiManager.Call("setLinkChannelListener", new Callback.OnLinkChannelListener(action));

    public void LinkChannel(int channelId)
    {
        using var channel = Channel(channelId);
        _zorvuSdkApiManager.Call("linkChannel", channel);
    }

    /// <summary>
    /// Answered by a different callback class than Login, so do not assume both dictionaries have
    /// the same content.
    /// </summary>
    public void LoginChannelWithNoAuth(int channelId, Action<Dictionary<string, object>>? action)
    {
        using var channel = Channel(channelId);
        _zorvuSdkApiManager.Call("loginChannelWithNoAuth", channel, new OnLoginChannelCallback(action));
    }

    public void GetChannelTokenStatus(int channelId, Action<int>? action)
    {
        using var channel = Channel(channelId);
        _zorvuSdkApiManager.Call("getChannelTokenStatus", channel, new OnGetChannelTokenStatusCallback(action));
    }

    /// <summary>
    /// The cast is unchecked: an id without an enum member still becomes a LoginChannel value, so a
    /// switch over it needs a default case.
    /// </summary>
    public LoginChannel GetLastLoginSuccessChannel() => (LoginChannel)_zorvuSdkApiManager.Call<int>("getLastLoginChannelId");

    public void SetLoginChannelAuthCancelListener(Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("setLoginChannelAuthCancelListener", new Callback.OnLoginChannelAuthCancelListener(action));

    public void CreateTransferCode(Action<string>? action) => _zorvuSdkApiManager.Call("createTransferCode", new OnCreateTransferCodeCallback(action));

    public void LoginWithTransferCode(string? transferCode, Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("loginWithTransferCode", transferCode, new Callback.SdkLoginCallback(action, 0));

    public void SetTransferAccountListener(Action<string>? action) => _zorvuSdkApiManager.Call("setTransferAccountListener", new Callback.OnTransferAccountListener(action));

    public void GetAuthToken(string tokenFlag, Action<string>? action) => _zorvuSdkApiManager.Call("getAuthToken", tokenFlag, new OnGetAuthTokenCallback(action));

    /// <summary>
    /// The request is converted to a Java bean that lives only for this call; the answer arrives
    /// later through the proxy.
    /// </summary>
    public void GetSocialChanneToken(Assets.ZORVU.Scripts.Android.Bean.RequestSocialChannelTokenParam param, Action<bool, string, int, string>? action)
    {
        using var bean = AndroidClassUtils.GetRequestSocialChannelTokenParam(param);
        _zorvuSdkApiManager.Call("getSocialChannelToken", bean, new OnGetSocialChannelTokenCallback(action));
    }

    // ---- payment ----

    public void SetPayAction(Action<Dictionary<string, object>>? action)
    {
        // One delegate serves two paths: it is stored for Pay and also registered for restored
        // orders. The true passed below marks a callback for restored orders, while Pay passes
        // false.
        _payAction = action;
        _zorvuSdkApiManager.Call("setRestoreOrderCallback", new Callback.SdkPaymentCallback(action, true, ""));
    }

    /// <summary>
    /// Follows the Java builder: newBuilder, the setters, build, then pay with the built object.
    /// The setters must come before build, which produces the parameters that are sent.
    /// </summary>
    public void Pay(string? goodsId, string? serverId, string? extInfo, string? gameProductId)
    {
        using var paymentParams = new AndroidJavaClass(AndroidClassUtils.PaymentParams);
        using var builder = paymentParams.CallStatic<AndroidJavaObject>("newBuilder");
        builder.Call("setGoodsId", goodsId);
        builder.Call("setExtInfo", extInfo);
        builder.Call("setServerId", serverId);
        builder.Call("setGameProductId", gameProductId);
        using var built = builder.Call<AndroidJavaObject>("build");
        // Only a warning: the payment still goes ahead, with a callback that holds no delegate.
        if (_payAction is null) Debug.LogWarning(ZorvuSdkProxy.LogPrefix + "Pay without a payment listener: its answer reaches nobody");
        // The extra info goes to the callback as well as into the order, so the callback has it
        // without asking Java.
        _zorvuSdkApiManager.Call("pay", built, new Callback.SdkPaymentCallback(_payAction, false, extInfo));
    }

    public void CheckAndRestoreUnfinishedOrder() => _zorvuSdkApiManager.Call("checkAndRestoreUnfinishedOrder");

    public void QueryProductInfo(int[]? goodsIds, Action<string>? action) =>
        _zorvuSdkApiManager.Call("queryProductInfo", goodsIds, new Callback.OnQueryProductInfoCallback(action));

    /// <summary>
    /// Takes the goods id as a number, whereas Pay takes it as text; the two must stay as their
    /// Java methods declare them.
    /// </summary>
    public void QueryLastOrder(int goodsId, Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("queryLastOrder", goodsId, new OnQueryLastOrderCallback(action));

    public void SetEnableWebPay(bool enable) => _zorvuSdkApiManager.Call("setEnableWebPay", enable);

    public void SetAllowSellState(int allowSellState, Action<string>? action) =>
        _zorvuSdkApiManager.Call("setAllowSellState", allowSellState, new OnSetAllowSellStateCallback(action));

    public void GetAllowSellState(Action<string>? action) => _zorvuSdkApiManager.Call("getAllowSellState", new OnGetAllowSellStateCallback(action));

    // ---- age gate ----

    public void SetCheckAgeGateListener(Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("setOnCheckAgeGateListener", new Callback.OnCheckAgeGateListener(action));

    public void CheckAgeGate() => _zorvuSdkApiManager.Call("checkAgeGate");

    /// <summary>
    /// Joins two synchronous reads, the age item and the law region, into one result. The delegate
    /// runs on the calling thread before this returns.
    /// </summary>
    public void GetAgeInfoAndAdMobLawRegion(Action<Dictionary<string, object>>? action)
    {
        using var item = _zorvuSdkApiManager.Call<AndroidJavaObject>("getUserAgeInfo");
        var result = new CheckAgeGateResult(new AgeGateItem(item), _zorvuSdkApiManager.Call<int>("getLawRegion"));
        action?.Invoke(result.ToDic());
    }

    // ---- analytics and attribution ----

    public void LogGameBI(string logType, Dictionary<string, object>? map) => LogGameBI(logType, map, false);

    /// <summary>
    /// Queues the record for the worker, so the caller does not wait for Java. A null map becomes
    /// an empty one, so the sender always has a dictionary to write.
    /// </summary>
    public void LogGameBI(string logType, Dictionary<string, object>? map, bool forceUpload) =>
        _asyncThreadTask.AsyncRun(BiSender(logType, forceUpload), map ?? new Dictionary<string, object>());

    // One sender per log type: the few log types reuse theirs, so an event allocates no delegate.
    private Action<Dictionary<string, object>?> BiSender(string logType, bool forceUpload)
    {
        // Records mostly come in runs of one type: the last sender is checked first, without a lock.
        var last = m_LastSender;
        // Comparing references is enough for a fast path. A repeated literal hits; an equal string
        // in another object misses, goes on to the dictionary, which compares by content, and gets
        // the same sender there.
        if (last is not null && last.ForceUpload == forceUpload && ReferenceEquals(last.LogType, logType)) return last.Send;
        var key = (logType, forceUpload);
        lock (m_BiSenders)
        {
            if (!m_BiSenders.TryGetValue(key, out var sender))
            {
                // Runs on the worker, so the JSON is also written there and not on the caller's
                // thread. The Java method called is logGameBIOld, whereas the C# LogGameBIOld
                // calls logGameBI; go by the strings, not the C# names.
                sender = copy => _zorvuSdkApiManager.Call("logGameBIOld", logType, SdkJson.Write(copy), forceUpload);
                // Keeps the cache bounded when many log types occur: with 64 stored, the next new
                // type still gets a working sender, but it is not kept.
                if (m_BiSenders.Count < 64) m_BiSenders[key] = sender;
            }
            // Set even for a sender that was not stored, so a run of one type takes the fast path
            // from its second record on.
            m_LastSender = new BiSenderEntry(logType, forceUpload, sender);
            return sender;
        }
    }

    /// <summary>
    /// The text differs for each record, so a new delegate is made per call and no sender is
    /// reused. It ignores its argument, hence the null.
    /// </summary>
    public void LogGameJsonBI(string logType, string? jsonStr, bool forceUpload) =>
        _asyncThreadTask.AsyncRun(_ => _zorvuSdkApiManager.Call("logGameBI", logType, jsonStr, forceUpload), null);

    /// <summary>
    /// Calls Java at once on the calling thread with a Java map, unlike LogGameBI, which queues the
    /// record and sends JSON text.
    /// </summary>
    public void LogGameBIOld(string logType, Dictionary<string, object>? map) =>
        _zorvuSdkApiManager.Call("logGameBI", logType, AndroidClassUtils.GetHashMap(map), false);

    public void AddBICommonParam(string? key, string? value) => _zorvuSdkApiManager.Call("addBICommonParam", key, value);

    public void AddBICommonParam(Dictionary<string, string>? param)
    {
        // Null sends nothing, while an empty dictionary still sends an empty Java map.
        if (param is null) return;
        using var map = new AndroidJavaObject(AndroidClassUtils.HashMap);
        // HashMap.put returns the previous value, which is null for a new key, hence the null
        // check. The return type must be asked for even though it is unused, because it is part of
        // the signature; disposing it frees the reference on each round.
        foreach (var (k, v) in param) map.Call<AndroidJavaObject>("put", k, v)?.Dispose();
        _zorvuSdkApiManager.Call("addBICommonParam", map);
    }

    public void LogEventToFb(string? eventName, string? paramJsonStr) => _zorvuSdkApiManager.Call("logEventToFb", eventName, paramJsonStr);

    public void SetFbAutoLogAppEventsEnabled(bool enable) => _zorvuSdkApiManager.Call("setFbAutoLogAppEventsEnabled", enable);

    /// <summary>
    /// Java spells this method with a capital ID, unlike the C# name. Method names are strings
    /// matched exactly, so renaming must not touch them.
    /// </summary>
    public void SetFbAdvertiserIdCollectionEnabled(bool enable) => _zorvuSdkApiManager.Call("setFbAdvertiserIDCollectionEnabled", enable);

    public void InitAppsFlyer() => _zorvuSdkApiManager.Call("initAppsFlyer", _gameMainActivity);

    /// <summary>
    /// The extra argument selects another Java overload than the call without a key.
    /// </summary>
    public void InitAppsFlyer(string? devKey) => _zorvuSdkApiManager.Call("initAppsFlyer", _gameMainActivity, devKey);

    public void LogEventToAppsFlyer(string? eventType, string? eventValueJsonStr) =>
        _zorvuSdkApiManager.Call("logEventToAppsFlyer", _gameMainActivity, eventType, eventValueJsonStr);

    public string GetAppsFlyerUID() => _zorvuSdkApiManager.Call<string>("getAppsFlyerUID", _gameMainActivity);

    public void SetAppsFlyerCustomerUserId(string? userId) => _zorvuSdkApiManager.Call("setAppsFlyerCustomerUserId", userId);

    public void LogEventToFirebase(string? eventType, string? paramsJson) => _zorvuSdkApiManager.Call("logEventToFirebase", _gameMainActivity, eventType, paramsJson);

    public void SetFirebaseUserProperty(string? key, string? value) => _zorvuSdkApiManager.Call("setFirebaseUserProperty", _gameMainActivity, key, value);

    public void SetFirebaseUserId(string? userId) => _zorvuSdkApiManager.Call("setFirebaseUserId", _gameMainActivity, userId);

    /// <summary>
    /// Answered later through the proxy, unlike GetAppsFlyerUID, which returns its value directly.
    /// </summary>
    public void GetFirebaseAppInstanceId(Action<string>? action) =>
        _zorvuSdkApiManager.Call("getFirebaseAppInstanceId", _gameMainActivity, new OnGetFirebaseAppInstanceIdCallback(action));

    // ---- device identity and deep links ----

    public string GetAndroidId() => _zorvuSdkApiManager.Call<string>("getAndroidID", _gameMainActivity);

    public string GetGoogleAdIdFromCache() => _zorvuSdkApiManager.Call<string>("getCacheGoogleAdvertisingID");

    public void GetDeviceInfo(Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("getDeviceInfo", _gameMainActivity, new OnGetDeviceInfoCallback(action));

    public void SetDeepLinkListener(Action<Dictionary<string, object>>? action) => _zorvuSdkApiManager.Call("setDeepLinkListener", new Callback.OnDeepLinkListener(action));

    public void CreateDeepLinkUrl(string? extInfo, DeepLinkPageParam? param, Action<Dictionary<string, object>>? action)
    {
        // Both the parameter and the converted object may be null here; using accepts null.
        using var pageParam = AndroidClassUtils.GetAndroidDeepLinkPageParam(param);
        _zorvuSdkApiManager.Call("createDeepLinkUrl", extInfo, pageParam, new OnCreateDeepLinkUrlCallback(action));
    }

    public void GetFirstInstallDeepLinkData() => _zorvuSdkApiManager.Call("getFirstInstallDeepLinkData", _gameMainActivity);

    // ---- permissions, haptics, word filter and app utilities ----

    /// <summary>0 ask, 1 granted, 2 denied. A kind this build does not know is reported as denied, never as granted.</summary>
    public int CheckPermissionStatus(ZorvuPermission permission)
    {
        var bean = AndroidPermission.GetPermissionBean(permission);
        if (bean is null)
        {
            Debug.LogError(ZorvuSdkProxy.LogPrefix + "unknown permission kind " + (int)permission + ", reported as denied");
            return ZorvuPermissionStatus.PermissionDenied;
        }
        // Permissions granted on a system settings page have only two states: true becomes granted
        // (1) and false denied (2), so 0 for ask does not occur on this path.
        if (bean.IsSystemSettingPermission())
            return SystemSettingTools().CallStatic<bool>("hasPermissionGrant", _gameMainActivity, bean.PermissionStr) ? ZorvuPermissionStatus.PermissionGranted : ZorvuPermissionStatus.PermissionDenied;
        // The Java code is returned unchanged, so its numbers must agree with
        // ZorvuPermissionStatus.
        return PermissionManager().Call<int>("checkPermissionStatus", _gameMainActivity, bean.PermissionStr);
    }

    /// <summary>An unknown permission kind is answered as refused at once.</summary>
    public void RequestPermission(ZorvuPermission permission, Action<bool>? resultAction)
    {
        var bean = AndroidPermission.GetPermissionBean(permission);
        if (bean is null)
        {
            Debug.LogError(ZorvuSdkProxy.LogPrefix + "unknown permission kind " + (int)permission + ", request refused");
            resultAction?.Invoke(false);
            return;
        }
        // Java takes an array of permissions, so the single one is wrapped. The request code comes
        // from the permission's bean, and the answer reaches the delegate through the proxy.
        PermissionManager().Call("requestPermissions", _gameMainActivity, bean.RequestCode, new[] { bean.PermissionStr! }, new Callback.OnRequestPermissionCallback(resultAction));
    }

    /// <summary>
    /// With no delegate to answer, an unknown kind is only logged. The page's outcome is not
    /// reported either; read it later with CheckPermissionStatus.
    /// </summary>
    public void GoPermissionSettingPage(ZorvuPermission permission)
    {
        var bean = AndroidPermission.GetPermissionBean(permission);
        if (bean is null)
        {
            Debug.LogError(ZorvuSdkProxy.LogPrefix + "unknown permission kind " + (int)permission + ", no setting page");
            return;
        }
        SystemSettingTools().CallStatic("goPermissionSettingPage", _gameMainActivity, bean.PermissionStr);
    }

    public void Vibrate(long duration, int amplitude)
    {
        using var param = AndroidClassUtils.GetVibrateParam(duration, amplitude);
        // The result is dropped, but the bool must stay: the return type is part of the Java
        // signature, and a call without it would look for a void method. HapticFeedback and
        // GoMarketDetail do the same.
        _zorvuSdkApiManager.Call<bool>("vibrate", _gameMainActivity, param);
    }

    /// <summary>
    /// The type crosses as its number, so the enum values must match those the Java side uses.
    /// </summary>
    public bool IsHapticSupport(AndroidHapticFeedbackType type) => _zorvuSdkApiManager.Call<bool>("isHapticSupport", (int)type);

    public void HapticFeedback(AndroidHapticFeedbackType type) => _zorvuSdkApiManager.Call<bool>("hapticFeedback", _gameMainActivity, (int)type);

    /// <summary>
    /// Call this before ReviewContent or ReviewAndReplaceContent; DestroyWordFilter clears the
    /// filter again.
    /// </summary>
    public void InitWordFilter() => _zorvuSdkApiManager.Call("initWordFilter", _gameMainActivity);

    /// <summary>
    /// Passes on the answer of a search for sensitive words, so check what true means before
    /// reading it as approval.
    /// </summary>
    public bool ReviewContent(string? content) => _zorvuSdkApiManager.Call<bool>("searchSensitiveWord", content);

    public string ReviewAndReplaceContent(string? content) => _zorvuSdkApiManager.Call<string>("replaceSensitiveWord", content);

    public void DestroyWordFilter() => _zorvuSdkApiManager.Call("clearWordFilter");

    public void GoMarketDetail(string? marketPackageName) => _zorvuSdkApiManager.Call<bool>("goToMarketDetail", _gameMainActivity, marketPackageName);

    public void RequestAppReviewFlow() => _zorvuSdkApiManager.Call("requestAppReviewFlow", _gameMainActivity);

    public bool CheckAppIsInstalled(string? pkgName) => _zorvuSdkApiManager.Call<bool>("checkAppIsInstall", _gameMainActivity, pkgName);

    public void SetOnOpenAppListener(Action<string>? listener) => _zorvuSdkApiManager.Call("setOnOpenAppListener", new Callback.OnOpenAppListener(listener));

    public bool OpenApp(string? targetPkgName, string? extraData) => _zorvuSdkApiManager.Call<bool>("openApp", _gameMainActivity, targetPkgName, extraData);

    public void OpenSchemeUrl(string? url, Action<bool>? successAction)
    {
        // Stored first so that the address is opened even when there is no delegate; the delegate
        // then hears the result before this method returns.
        bool opened = _zorvuSdkApiManager.Call<bool>("openSchemeUrl", _gameMainActivity, url);
        successAction?.Invoke(opened);
    }

    public void GetAnnouncementList(int type, Action<string>? action)
    {
        using var param = AndroidClassUtils.GetAnnouncementParam(type);
        _zorvuSdkApiManager.Call("getAnnouncementList", param, new OnGetAnnouncementListCallback(action));
    }

    /// <summary>
    /// The whole array is passed to Java in one call, so the file has to fit in memory; null is not
    /// filtered out here.
    /// </summary>
    public void UploadFile(byte[]? data, string fileContentType, string filePattern, Action<string>? action) =>
        _zorvuSdkApiManager.Call("uploadFile", data, fileContentType, filePattern, new OnUploadFileCallback(action));

    /// <summary>
    /// For pages opened with OpenZorvuWeb, registered with Java at once. SetJsBridgeCallListener
    /// serves OpenWeb and only stores its delegate.
    /// </summary>
    public void SetZorvuWebJsCallListener(Action<string>? action) =>
        _zorvuSdkApiManager.Call("setZorvuWebJsBridgeCallListener", new Callback.OnZorvuWebJsBridgeCallListener(action));

    public void SetAiHelpPushMessageListener(Action<string>? action) =>
        _zorvuSdkApiManager.Call("setOnReceiveAIHelpPushListener", new Callback.OnReceiveAIHelpPushListener(action));

    /// <summary>The delegate each plain web view gets for its page's calls.</summary>
    public void SetJsBridgeCallListener(Action<string>? action) => _jsBridgeCallAction = action;

    /// <summary>
    /// Fetched on first use and then kept for the life of this instance, so callers must not
    /// dispose it. Only the class wrapper used to reach getInstance is released.
    /// </summary>
    private AndroidJavaObject PermissionManager()
    {
        if (_permissionManager is null)
        {
            using var cls = new AndroidJavaClass(AndroidClassName.RequestPermissionManager);
            _permissionManager = cls.CallStatic<AndroidJavaObject>("getInstance");
        }
        return _permissionManager;
    }

    /// <summary>
    /// Made on first use and shared by the permission methods, so callers must not put it in a
    /// using.
    /// </summary>
    private AndroidJavaClass SystemSettingTools() => _systemSettingTools ??= new AndroidJavaClass(AndroidClassName.SystemSettingTools);
}
