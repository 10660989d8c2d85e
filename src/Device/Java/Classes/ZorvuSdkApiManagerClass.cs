using System.Globalization;
using System.Text.Json;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// The maker's platform SDK manager as the desktop device offers it. Every method has its Java signature; calls
/// with a callback answer on a stand-in Java thread as the outcome for that method name says (see
/// <see cref="SdkOutcomes"/>). By default init succeeds, login gives the install's guest account (kept in the
/// persistent folder, the same on every run) and payment succeeds with an order. Registered listeners are kept
/// by their setter's name so a test (or the stand-in itself) can fire them.
/// </summary>
public sealed partial class ZorvuSdkApiManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.ZorvuSdkApiManager";
    public const string InstallFileName = "zorvu_sdk_install.json";

    private const string A = "Landroid/app/Activity;";
    private const string S = "Ljava/lang/String;";
    private const string CT = "Lcom/corvane/wyrsdk/channel/ChannelType;";
    private const string OnSdk = "Lcom/corvane/wyrsdk/callback/OnSdkCallback;";
    private const string OnSingle = "Lcom/corvane/wyrsdk/callback/OnSdkSingleCallback;";

    private static readonly object s_FileLock = new();
    private readonly Dictionary<string, object?> m_Listeners = new(StringComparer.Ordinal);
    private readonly SdkClasses m_Classes;
    private JavaInstance? m_Instance;
    private int m_Orders;
    private int m_GameId;
    private bool m_LoggedIn;

    public ZorvuSdkApiManagerClass(SdkClasses classes)
        : base(JavaName)
    {
        m_Classes = classes;
        Static("getInstance", "()L" + JavaName.Replace('.', '/') + ";", _ => m_Instance ??= new JavaInstance(this));

        // core and settings
        Method("init", $"({A}{S}{S}Lcom/corvane/wyrsdk/callback/SdkInitCallback;)V", (_, a) =>
        {
            m_GameId = int.TryParse((string?)a[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
            return Answer("init", a[3], p => Call(p, "onSuccess"), "onFailure");
        });
        Void("setLogEnable", "(Z)V");
        Void("setDebugMode", "(Z)V");
        Void("setLanguage", $"({A}Lcom/corvane/wyrsdk/bean/GameLanguage;)V");
        Void("exitSdk", "()V");
        Method("getLawRegion", "()I", (_, _) => ReturnInt("getLawRegion", 0));
        Method("isCmpOpen", "()Z", (_, _) => ReturnBool("isCmpOpen"));
        Method("getGameId", "()I", (_, _) => m_GameId);
        Void("useGameDefinePrivacy", "()V");
        Void("agreeUserPrivacy", "()V");
        Listen("setOnShowPrivacyViewListener", OnSingle);
        Listen("setFacebookShareListener", "Lcom/corvane/wyrsdk/callback/OnFacebookShareListener;");

        // account and login
        Method("login", "(Lcom/corvane/wyrsdk/callback/SdkLoginCallback;)V", (_, a) => Login("login", 0, a[0]));
        Method("login", $"({CT}Lcom/corvane/wyrsdk/callback/SdkLoginCallback;)V", (_, a) => Login("login", ChannelId(a[0]), a[1]));
        Method("loginWithTransferCode", $"({S}Lcom/corvane/wyrsdk/callback/SdkLoginCallback;)V", (_, a) => Login("loginWithTransferCode", 0, a[1]));
        Method("logout", "()V", (_, _) =>
        {
            m_LoggedIn = false;
            Notify("setLogoutCallback", "onLogout");
            return null;
        });
        Listen("setLogoutCallback", "Lcom/corvane/wyrsdk/callback/SdkLogoutCallback;");
        Listen("setOnSwitchAccountListener", "Lcom/corvane/wyrsdk/callback/OnSwitchAccountListener;");
        Method("getUserInfo", "(Lcom/corvane/wyrsdk/callback/OnGetUserInfoCallback;)V", (_, a) =>
            Answer("getUserInfo", a[0], p => Call(p, "onSuccess", User(0, Outcomes.Get("getUserInfo")), null), "onFailed"));
        Method("getUserInfo", "()Lcom/corvane/wyrsdk/bean/User;", (_, _) => m_LoggedIn ? User(0, SdkOutcome.Succeed()) : null);
        Void("setGuestId", $"({S})V");
        Void("closeLoginView", "()V");
        Void("showPersonalCenter", "()V");
        Void("showPersonalCenterAndLinkChannel", $"({CT})V");
        Listen("setLinkChannelListener", "Lcom/corvane/wyrsdk/callback/OnLinkChannelListener;");
        Void("linkChannel", $"({CT})V");
        Method("loginChannelWithNoAuth", $"({CT}{OnSdk})V", (_, a) =>
        {
            int channel = ChannelId(a[0]);
            return Answer("loginChannelWithNoAuth", a[1], p => Call(p, "onSuccess", m_Classes.ChannelLoginData.New(new Dictionary<string, object?>
            {
                ["channelId"] = channel,
                ["channelUserId"] = "desktop-" + channel,
                ["channelLoginToken"] = "desktop-token",
                ["channelUserName"] = "Desktop",
            })), "onFailed");
        });
        Method("getChannelTokenStatus", $"({CT}{OnSingle})V", (_, a) => Answer("getChannelTokenStatus", a[1], p => Call(p, "onCallback", ReturnInt("getChannelTokenStatus", 0)), null));
        Method("getLastLoginChannelId", "()I", (_, _) => ReturnInt("getLastLoginChannelId", 0));
        Listen("setLoginChannelAuthCancelListener", "Lcom/corvane/wyrsdk/callback/OnLoginChannelAuthCancelListener;");
        Method("createTransferCode", $"({OnSdk})V", (_, a) =>
            Answer("createTransferCode", a[0], p => Call(p, "onSuccess", Text("createTransferCode", "code", "DESKTOP-TRANSFER")), "onFailed"));
        Listen("setTransferAccountListener", "Lcom/corvane/wyrsdk/callback/OnTransferAccountListener;");
        Method("getAuthToken", $"({S}{OnSdk})V", (_, a) =>
            Answer("getAuthToken", a[1], p => Call(p, "onSuccess", Text("getAuthToken", "token", "desktop-" + a[0])), "onFailed"));
        Method("getSocialChannelToken", $"(Lcom/corvane/wyrsdk/bean/RequestSocialChannelTokenParam;{OnSdk})V", (_, a) =>
            Answer("getSocialChannelToken", a[1], p => Call(p, "onSuccess", "desktop-social-token"), "onFailed"));

        // payment
        Listen("setRestoreOrderCallback", "Lcom/corvane/wyrsdk/callback/SdkPaymentCallback;");
        Method("pay", "(Lcom/corvane/wyrsdk/bean/PaymentParams;Lcom/corvane/wyrsdk/callback/SdkPaymentCallback;)V", (_, a) =>
        {
            var values = (a[0] as SdkBean)?.Values ?? new Dictionary<string, object?>();
            return Answer("pay", a[1], p => Call(p, "onPaymentSuccess", Order("pay", values)), "onPaymentFailure");
        });
        Method("checkAndRestoreUnfinishedOrder", "()V", (_, _) =>
        {
            // Nothing is unfinished unless a tester scripts a restored order.
            if (!Outcomes.Has("checkAndRestoreUnfinishedOrder")) return null;
            return Answer("checkAndRestoreUnfinishedOrder", Listener("setRestoreOrderCallback"), p => Call(p, "onPaymentSuccess", Order("checkAndRestoreUnfinishedOrder", new Dictionary<string, object?>())), "onPaymentFailure");
        });
        Method("queryProductInfo", "([ILcom/corvane/wyrsdk/callback/OnQueryProductInfoCallback;)V", (_, a) =>
        {
            var ids = (int[]?)a[0] ?? [];
            var list = m_Classes.ArrayList.New(ids.Select(id => (object?)m_Classes.ProductInfo.New(new Dictionary<string, object?>
            {
                ["goodsId"] = id,
                ["price"] = "0.99",
                ["currency"] = "USD",
            })));
            return Answer("queryProductInfo", a[1], p => Call(p, "onSuccess", list), "onFailure");
        });
        Method("queryLastOrder", $"(I{OnSdk})V", (_, a) =>
        {
            int goods = (int)a[0]!;
            var outcome = Outcomes.Get("queryLastOrder");
            return Answer("queryLastOrder", a[1], p => Call(p, "onSuccess", m_Classes.Order.New(new Dictionary<string, object?>
            {
                ["channelProductId"] = outcome.Value("channelProductId", "desktop." + goods),
                ["goodsId"] = goods,
                ["status"] = m_Classes.OrderStatus.New(new Dictionary<string, object?> { ["code"] = outcome.Value("orderStatus", 115L) }),
                ["sdkOrderId"] = outcome.Value("sdkOrderId", "DESKTOP-LAST"),
            })), "onFailed");
        });
        Void("setEnableWebPay", "(Z)V");
        Method("setAllowSellState", $"(I{OnSdk})V", (_, a) => Answer("setAllowSellState", a[1], p => Call(p, "onSuccess", (object?)null), "onFailed"));
        Method("getAllowSellState", $"({OnSdk})V", (_, a) => Answer("getAllowSellState", a[0], p => Call(p, "onSuccess", ReturnInt("getAllowSellState", 1)), "onFailed"));

        // age gate
        Listen("setOnCheckAgeGateListener", "Lcom/corvane/wyrsdk/callback/OnCheckAgeGateListener;");
        Method("checkAgeGate", "()V", (_, _) =>
        {
            var result = m_Classes.AgeGateResult.New(new Dictionary<string, object?> { ["item"] = AgeItem(), ["lawRegion"] = ReturnInt("getLawRegion", 0) });
            return Answer("checkAgeGate", Listener("setOnCheckAgeGateListener"), p => Call(p, "onCheckResult", result), null);
        });
        Method("getUserAgeInfo", "()Lcom/corvane/wyrsdk/bean/AgeGateItem;", (_, _) => AgeItem());

        // analytics and attribution
        Void("logGameBIOld", $"({S}{S}Z)V");
        Void("logGameBI", $"({S}{S}Z)V");
        Void("logGameBI", $"({S}Ljava/util/HashMap;Z)V");
        Void("addBICommonParam", $"({S}{S})V");
        Void("addBICommonParam", "(Ljava/util/HashMap;)V");
        Void("logEventToFb", $"({S}{S})V");
        Void("setFbAutoLogAppEventsEnabled", "(Z)V");
        Void("setFbAdvertiserIDCollectionEnabled", "(Z)V");
        Void("initAppsFlyer", $"({A})V");
        Void("initAppsFlyer", $"({A}{S})V");
        Void("logEventToAppsFlyer", $"({A}{S}{S})V");
        Method("getAppsFlyerUID", $"({A}){S}", (_, _) => ReturnText("getAppsFlyerUID", ""));
        Void("setAppsFlyerCustomerUserId", $"({S})V");
        Void("logEventToFirebase", $"({A}{S}{S})V");
        Void("setFirebaseUserProperty", $"({A}{S}{S})V");
        Void("setFirebaseUserId", $"({A}{S})V");
        Method("getFirebaseAppInstanceId", $"({A}{OnSdk})V", (_, a) =>
            Answer("getFirebaseAppInstanceId", a[1], p => Call(p, "onSuccess", Text("getFirebaseAppInstanceId", "id", "desktop-firebase")), "onFailed"));

        // identity and deep links
        Method("getAndroidID", $"({A}){S}", (_, _) => ReturnText("getAndroidID", null) ?? Install().Udid);
        Method("getCacheGoogleAdvertisingID", $"(){S}", (_, _) => ReturnText("getCacheGoogleAdvertisingID", ""));
        Method("getDeviceInfo", $"({A}{OnSdk})V", (_, a) =>
        {
            var outcome = Outcomes.Get("getDeviceInfo");
            var info = m_Classes.DeviceInfo.New(new Dictionary<string, object?>
            {
                ["udid"] = outcome.Value("udid", Install().Udid),
                ["androidID"] = outcome.Value("androidID", Install().Udid),
                ["advertisingID"] = outcome.Value("advertisingID", ""),
                ["location"] = outcome.Value("location", ""),
            });
            return Answer("getDeviceInfo", a[1], p => Call(p, "onSuccess", info), "onFailed");
        });
        Listen("setDeepLinkListener", "Lcom/corvane/wyrsdk/callback/OnDeepLinkListener;");
        Method("createDeepLinkUrl", $"({S}Lcom/corvane/wyrsdk/bean/DeepLinkPageParam;{OnSdk})V", (_, a) =>
            Answer("createDeepLinkUrl", a[2], p => Call(p, "onSuccess", Text("createDeepLinkUrl", "url", "https://link.invalid/desktop")), "onFailed"));
        Void("getFirstInstallDeepLinkData", $"({A})V");

        // device and utilities
        Method("vibrate", $"({A}Lcom/corvane/wyrsdk/bean/VibrateParam;)Z", (_, _) => true);
        Method("isHapticSupport", "(I)Z", (_, _) => ReturnBool("isHapticSupport"));
        Method("hapticFeedback", $"({A}I)Z", (_, _) => false);
        Void("initWordFilter", $"({A})V");
        Method("searchSensitiveWord", $"({S})Z", (_, _) => ReturnBool("searchSensitiveWord"));
        Method("replaceSensitiveWord", $"({S}){S}", (_, a) => ReturnText("replaceSensitiveWord", (string?)a[0]));
        Void("clearWordFilter", "()V");
        Method("goToMarketDetail", $"({A}{S})Z", (_, _) => false);
        Void("requestAppReviewFlow", $"({A})V");
        Method("checkAppIsInstall", $"({A}{S})Z", (_, _) => ReturnBool("checkAppIsInstall"));
        Listen("setZorvuWebJsBridgeCallListener", "Lcom/corvane/wyrsdk/callback/OnZorvuWebJsBridgeCallListener;");
        Listen("setOnReceiveAIHelpPushListener", "Lcom/corvane/wyrsdk/callback/OnReceiveAIHelpPushListener;");
        Listen("setOnOpenAppListener", "Lcom/corvane/wyrsdk/callback/OnOpenAppListener;");
        Method("openApp", $"({A}{S}{S})Z", (_, _) => ReturnBool("openApp"));
        Method("openSchemeUrl", $"({A}{S})Z", (_, _) => ReturnBool("openSchemeUrl"));
        Method("getAnnouncementList", $"(Lcom/corvane/wyrsdk/bean/GetAnnouncementParam;{OnSingle})V", (_, a) =>
            Answer("getAnnouncementList", a[1], p => Call(p, "onCallback", Text("getAnnouncementList", "list", "[]")), null));
        Method("uploadFile", $"([B{S}{S}{OnSdk})V", (_, a) =>
            Answer("uploadFile", a[3], p => Call(p, "onSuccess", Text("uploadFile", "url", "https://upload.invalid/desktop." + a[2])), "onFailed"));

        RegisterFeatureCalls();
    }

    private SdkOutcomes Outcomes => Vm.Settings.SdkOutcomes;

    /// <summary>The listener a setter last registered (a proxy), null when none.</summary>
    public object? Listener(string setter)
    {
        lock (m_Listeners) return m_Listeners.TryGetValue(setter, out var l) ? l : null;
    }

    /// <summary>Calls a registered listener on a stand-in Java thread, as the SDK reports an event; false when none is registered.</summary>
    public bool Notify(string setter, string method, params object?[] args)
    {
        if (Listener(setter) is not AndroidJavaProxy proxy) return false;
        Vm.StartThread("ZorvuSdk-" + setter, () => Vm.InvokeProxy(proxy, method, args));
        return true;
    }

    /// <summary>The install's guest account and device id, made on first use and kept in the persistent folder.</summary>
    public GuestAccount Install()
    {
        string folder = Vm.Settings.DataPath;
        string path = Path.Combine(folder, InstallFileName);
        lock (s_FileLock)
        {
            try
            {
                if (File.Exists(path) && JsonSerializer.Deserialize<GuestAccount>(File.ReadAllText(path)) is { Aid.Length: > 0, Udid.Length: > 0 } known) return known;
            }
            catch (JsonException)
            {
                // A broken file is replaced by a new account, as a reinstall would.
            }
            var bytes = Guid.NewGuid().ToByteArray();
            long aid = 1_000_000_000L + (Math.Abs(BitConverter.ToInt64(bytes, 0)) % 9_000_000_000L);
            var account = new GuestAccount
            {
                Aid = aid.ToString(CultureInfo.InvariantCulture),
                Gid = "g" + aid.ToString(CultureInfo.InvariantCulture),
                Token = Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant(),
                UserName = "Guest" + (aid % 100000).ToString(CultureInfo.InvariantCulture),
                Udid = Guid.NewGuid().ToString("D"),
            };
            Directory.CreateDirectory(folder);
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(account));
            File.Move(temp, path, overwrite: true);
            return account;
        }
    }

    private object? Login(string method, int channel, object? callback) =>
        Answer(method, callback, p =>
        {
            m_LoggedIn = true;
            Call(p, "onSuccess", User(channel, Outcomes.Get(method)));
        }, "onFailure");

    private SdkRecord User(int channel, SdkOutcome outcome)
    {
        var account = Install();
        return m_Classes.User.New(new Dictionary<string, object?>
        {
            ["accountId"] = outcome.Value("accountId", account.Aid),
            ["globalId"] = outcome.Value("globalId", account.Gid),
            ["userName"] = outcome.Value("userName", account.UserName),
            ["token"] = outcome.Value("token", account.Token),
            ["loginChannel"] = outcome.Value("loginChannel", channel),
            ["channelUserName"] = outcome.Value("channelUserName", ""),
            ["channelUserIconUrl"] = outcome.Value("channelUserIconUrl", ""),
            ["userAgeType"] = outcome.Value("userAgeType", 0),
            ["channelUserFirstName"] = outcome.Value("channelUserFirstName", ""),
            ["channelUserLastName"] = outcome.Value("channelUserLastName", ""),
            ["channelUserId"] = outcome.Value("channelUserId", ""),
            ["privacyInfo"] = outcome.Value("privacyInfo", ""),
        });
    }

    private SdkRecord Order(string method, IReadOnlyDictionary<string, object?> parameters)
    {
        var outcome = Outcomes.Get(method);
        int n = Interlocked.Increment(ref m_Orders);
        string goods = parameters.TryGetValue("setGoodsId", out var g) ? g as string ?? "" : "";
        return m_Classes.Bundle.New(new Dictionary<string, object?>
        {
            ["aid"] = outcome.Value("aid", Install().Aid),
            ["sdk_order_id"] = outcome.Value("sdk_order_id", "DESKTOP-" + n.ToString(CultureInfo.InvariantCulture)),
            ["price"] = outcome.Value("price", 99L),
            ["price_currency_code"] = outcome.Value("price_currency_code", "USD"),
            ["channel_product_id"] = outcome.Value("channel_product_id", "desktop." + goods),
            ["game_ext_info"] = outcome.Value("game_ext_info", parameters.TryGetValue("setExtInfo", out var e) ? e : ""),
        });
    }

    private SdkRecord AgeItem()
    {
        var outcome = Outcomes.Get("getUserAgeInfo");
        return m_Classes.AgeGateItem.New(new Dictionary<string, object?> { ["type"] = outcome.Value("type", 0), ["ageRating"] = outcome.Value("ageRating", "MA") });
    }

    // A scripted value of the wrong type is a tester's slip: it is logged and answered as a failure (false, the
    // fallback, or the method's failure answer), never thrown into the caller's callback.
    private int ReturnInt(string method, int fallback) => Outcomes.Get(method).Return switch
    {
        null => fallback,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        int i => i,
        var other => WrongType(method, "return value", other, "int", fallback),
    };

    private bool ReturnBool(string method) => Outcomes.Get(method).Return switch
    {
        null => false,
        bool b => b,
        var other => WrongType(method, "return value", other, "boolean", false),
    };

    private string? ReturnText(string method, string? fallback) => Outcomes.Get(method).Return switch
    {
        null => fallback,
        string text => text,
        var other => WrongType(method, "return value", other, "String", fallback),
    };

    private static T WrongType<T>(string method, string what, object value, string expected, T answer)
    {
        Debug.LogError(LogPrefix + "the scripted " + what + " of " + method + " is a " + value.GetType().Name + ", not a " + expected + "; answered as a failure");
        return answer;
    }

    /// <summary>A scripted text of the payload; another type fails the answer (see <see cref="Answer"/>).</summary>
    private string Text(string method, string key, string fallback) => Outcomes.Get(method).Value(key, fallback) switch
    {
        string text => text,
        null => fallback,
        var other => throw new ScriptedAnswerException("the scripted '" + key + "' of " + method + " is a " + other.GetType().Name + ", not a String"),
    };

    private sealed class ScriptedAnswerException(string message) : Exception(message);

    private static int ChannelId(object? channel) => channel is SdkRecord r && r.Values.TryGetValue("id", out var id) && id is int i ? i : -1;

    private void Void(string name, string signature) => Method(name, signature, (_, _) => null);

    // Every method of the manager can be scripted to fail the way a Java exception would.
    private new void Method(string name, string signature, Func<object, object?[], object?> body) =>
        base.Method(name, signature, (self, args) =>
        {
            var outcome = Outcomes.Get(name);
            if (outcome.Answer == SdkAnswer.Throw) throw new AndroidJavaException("java.lang.IllegalStateException: " + outcome.Msg);
            try
            {
                return body(self, args);
            }
            catch (ScriptedAnswerException ex)
            {
                Debug.LogError(LogPrefix + ex.Message + "; the call fails");
                throw new AndroidJavaException("java.lang.IllegalArgumentException: " + ex.Message);
            }
        });

    private void Listen(string setter, string type) => Method(setter, "(" + type + ")V", (_, a) =>
    {
        lock (m_Listeners) m_Listeners[setter] = a[0];
        return null;
    });

    private void Call(AndroidJavaProxy proxy, string method, params object?[] args) => Vm.InvokeProxy(proxy, method, args);

    // Answers on a stand-in thread of its own after the outcome's delay; a Java null callback gets nothing.
    private object? Answer(string method, object? callback, Action<AndroidJavaProxy> success, string? failure)
    {
        if (callback is not AndroidJavaProxy proxy) return null;
        var outcome = Outcomes.Get(method);
        if (outcome.Answer is SdkAnswer.None or SdkAnswer.Throw || (outcome.Answer == SdkAnswer.Failure && failure is null)) return null;
        Vm.StartThread("ZorvuSdk-" + method, () =>
        {
            if (outcome.DelayMs > 0) Thread.Sleep(outcome.DelayMs);
            if (outcome.Answer != SdkAnswer.Success)
            {
                Vm.InvokeProxy(proxy, failure!, outcome.Code, outcome.Msg);
                return;
            }
            try
            {
                success(proxy);
            }
            catch (ScriptedAnswerException ex)
            {
                Debug.LogError(LogPrefix + ex.Message + (failure is null ? "; no answer" : "; answered as a failure"));
                if (failure is not null) Vm.InvokeProxy(proxy, failure, -1, ex.Message);
            }
        });
        return null;
    }
}
