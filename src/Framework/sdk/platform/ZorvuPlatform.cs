using System.Globalization;
using System.Text.RegularExpressions;
using Framework.App;
using Framework.Core;
using HostEngine;
using NLua;
using Velbrook.Utils;
using ZORVUSDK;
using ZORVUSDK.Common;
using ZORVUSDK.Push;

namespace Velbrook.SDK;

/// <summary>
/// The scripts' door to the platform SDK. Scripts call it on the main thread; answers arrive on Java threads,
/// are posted to the main thread and reach the script as Lua tables (or plain values). Calls made while the SDK
/// initialises wait for the init answer; a failed or throwing initialisation answers them and leaves the facade
/// ready to try again. The game id and key come only from "sdksetting.json", chosen by the build mode at the
/// time of use, and the key is never logged.
/// </summary>
[LuaExport(Hide = new[] { nameof(Reset), nameof(RefreshEnvironment) })]
public partial class ZorvuPlatform
{
    public const string LogPrefix = "ZorvuPlatform: ";

    private static readonly PerRun<ZorvuPlatform> s_Inst = new(Create);

    public ZORVUSDKAPI expoZorvuSDKAPI = ZORVUSDKAPI.Instance;
    public string GameID = "2000001";
    public string GameKey = "";
    public string? SdkSettingKey;
    private bool isInitSDKSetting;
    public bool IsInInitSDK;
    public bool IsInited;
    public string udid = "";
    public int lawRegion;
    public bool cmpSwitch;
    public Dictionary<string, object>? loginData;
    public Action<LuaTable>? OnLogoutListener;
    public Action<LuaTable>? OnSwitchAccountListener;
    public Action<LuaTable>? OnAccountLinkListener;
    public Action<LuaTable>? OnPaymentListener;
    public Action<LuaTable>? OnDeeplinkListener;
    public Action<LuaTable>? OnReceivePushListener;
    public Action<string>? OnWebJSCallListener;
    public Action<string>? OnZorvuWebJSCallListener;
    public Action<LuaTable>? OnSetAiHelpPushListener;
    public Dictionary<string, object> biData = new();

    // The environment the id and key were taken for (null: none usable), and who waits for the init answer.
    private string? m_EnvKey;
    private bool m_HasSettings;
    private readonly List<Action> m_InitWaiters = new();
    private Action<Dictionary<string, object>>? m_DeepLinkHandler;

    public static ZorvuPlatform Inst => s_Inst.Value;

    private static ZorvuPlatform Create()
    {
        var platform = new ZorvuPlatform();
        platform.InitOnPrime();
        return platform;
    }

    /// <summary>Forgets the facade (tests); the next access makes a new one.</summary>
    public static void Reset() => s_Inst.Reset();

    /// <summary>Takes the game id and key for the environment the build is in now.</summary>
    public void InitOnPrime()
    {
        string envKey = EnvKey();
        LoadFor(envKey);
    }

    public void InitSDKSetting()
    {
        if (isInitSDKSetting)
        {
            RefreshEnvironment();
            return;
        }
        string envKey = EnvKey();
        if (!Framework.Core.Utils.isEditorMode || !m_HasSettings) LoadFor(envKey);
        isInitSDKSetting = true;
    }

    /// <summary>
    /// The facade first runs early in the boot, before the version file names the build mode; the id and key follow
    /// the mode the build has when they are used.
    /// </summary>
    public void RefreshEnvironment()
    {
        // A missing file is not looked for again until the environment changes: it is packaged, it won't appear.
        if (EnvKey(log: false) != m_EnvKey) InitOnPrime();
    }

    private static string EnvKey(bool log = true) =>
        CustomEnvProxy.CheckNeedProxySetEnv() ? CustomEnvProxy.ProxyGetSDKEnvKey() : SDKSetting.EnvKey(log);

    private void LoadFor(string envKey)
    {
        var settings = SDKSetting.Inst;
        m_EnvKey = envKey;
        m_HasSettings = false;
        if (!settings.LoadSDKSetting()) return;
        var entry = settings.GetSDKSetting(envKey);
        if (entry is null) return;
        GameID = entry["game_id"];
        GameKey = entry["game_key"];
        m_HasSettings = true;
        Debug.Log("ZorvuPlatform: sdk env " + envKey + " GameId:" + GameID);
    }

    public void InitPlatform(Action? callBack)
    {
        if (callBack != null && IsInited)
        {
            callBack();
            return;
        }
        var api = ZORVUSDKAPI.Instance;
        if (IsInInitSDK)
        {
            // Only one request is outstanding; this caller is answered with it.
            if (callBack != null) m_InitWaiters.Add(callBack);
            try
            {
                Prepare(api);
            }
            catch (Exception ex)
            {
                // The outstanding request still answers this caller.
                Debug.LogError(LogPrefix + "InitPlatform failed: " + ex.Message);
            }
            return;
        }
        IsInInitSDK = true;
        if (callBack != null) m_InitWaiters.Add(callBack);
        try
        {
            Prepare(api);
            InitSDKSetting();
            RefreshEnvironment();
            if (!m_HasSettings)
            {
                Debug.LogError(LogPrefix + "no usable SDK settings for '" + m_EnvKey + "', the SDK is not initialised");
                OnInitAnswer(new Dictionary<string, object> { ["success"] = false, ["msg"] = "no SDK settings" });
                return;
            }
            api.GetDeviceInfo(info => Post("GetDeviceInfo", () => OnDeviceInfo(info)));
            ZorvuPushSdk.InitConfig(GameID, GameKey);
            api.InitZorvuSdk(GameID, GameKey, answer => Post("InitZorvuSdk", () => OnInitAnswer(answer)));
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "InitPlatform failed: " + ex.Message);
            OnInitAnswer(new Dictionary<string, object> { ["success"] = false, ["msg"] = ex.Message });
        }
    }

    // Logging, attribution and the notice handlers: done on every call, each call's handlers replacing the last.
    private void Prepare(ZORVUSDKAPI api)
    {
        bool log = GlobalGameSet.isDebugMode && !GlobalGameSet.forceDisableLog;
        api.EnableLog(log);
        ZorvuPushSdk.EnableLog(log);
        api.InitAppsFlyer();
        RegisterNotices(api);
    }

    private void RegisterNotices(ZORVUSDKAPI api)
    {
        api.SetLogoutCallback(answer => Post("OnLogoutResult", () => OnLogoutResult(answer)));
        api.SetSwitchAccountCallback(channel => Post("OnSwitchAccount", () => OnSwitchAccount(channel)));
        api.SetLinkListener(answer => Post("OnLinkResult", () => OnLinkResult(answer)));
        api.SetPaymentListener(answer => Post("OnPayResult", () => OnPayResult(answer)));
        ZorvuPushSdk.SetReceivePushListener(message => Post("OnReceivePush", () => OnReceivePush(message)));
        api.SetWebJsCallListener(text => Post("OnWebJSCall", () => OnWebJSCall(text)));
        api.SetZorvuWebJSCallListener(text => Post("OnZorvuWebJSCall", () => OnZorvuWebJSCall(text)));
        api.SetAiHelpPushMessageListener(text => Post("OnAiHelpPush", () => OnAiHelpPush(text)));
    }

    private void OnDeviceInfo(Dictionary<string, object>? info)
    {
        if (info is null || !info.TryGetValue("udid", out var value) || value is null) return;
        udid = value.ToString() ?? "";
        // The device id is an identifier: it goes to the crash reports, not to the log.
        Debug.Log("InitPlatform: udid received");
        CrashReporter.SetZorvuUdid(udid);
        try
        {
            CrashReporter.SetApfId(ZORVUSDKAPI.Instance.GetAppsFlyerUID());
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "no attribution id: " + ex.Message);
        }
    }

    private void OnInitAnswer(Dictionary<string, object>? answer)
    {
        IsInInitSDK = false;
        if (answer is not null && Bool(answer, "success"))
        {
            Debug.Log("ZORVU sdk init success GameId:" + GameID);
            IsInited = true;
            try
            {
                SetLanguage(UserDataUtil.Language);
            }
            catch (Exception ex)
            {
                Debug.LogError(LogPrefix + "SetLanguage failed: " + ex.Message);
            }
            lawRegion = Int(answer, "lawRegion");
            cmpSwitch = Bool(answer, "cmpSwitch");
        }
        else
        {
            Debug.LogError("ZORVU sdk init failed: " + (answer is not null && answer.TryGetValue("msg", out var msg) && msg is not null ? msg : "Unknow error"));
        }
        var waiters = m_InitWaiters.ToArray();
        m_InitWaiters.Clear();
        foreach (var waiter in waiters)
        {
            try
            {
                waiter();
            }
            catch (Exception ex)
            {
                Debug.LogError(LogPrefix + "an init callback failed: " + ex);
            }
        }
        try
        {
            m_DeepLinkHandler ??= data => Post("OnDeepLinkCallback", () => OnDeepLinkCallback(data));
            ZORVUSDKAPI.Instance.SetDeepLinkListener(m_DeepLinkHandler);
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "SetDeepLinkListener failed: " + ex.Message);
        }
    }

    public void Login(LoginChannel channel, Action<LuaTable>? loginCB)
    {
        void Step()
        {
            try
            {
                ZORVUSDKAPI.Instance.Login(channel, answer => Post("Login", () => OnLoginAnswer(answer, loginCB)));
            }
            catch (Exception ex)
            {
                Debug.LogError(LogPrefix + "Login failed: " + ex.Message);
                OnLoginAnswer(new Dictionary<string, object> { ["success"] = false, ["code"] = ErrorCode.ErrorFailed, ["msg"] = ex.Message }, loginCB);
            }
        }

        if (IsInited) Step();
        else InitPlatform(Step);
    }

    private void OnLoginAnswer(Dictionary<string, object>? answer, Action<LuaTable>? loginCB)
    {
        answer ??= new Dictionary<string, object> { ["success"] = false, ["code"] = ErrorCode.ErrorFailed, ["msg"] = "empty answer" };
        loginData = answer;
        if (!answer.ContainsKey("success")) Debug.LogError(LogPrefix + "a login answer without \"success\" counts as a failure");
        if (Bool(answer, "success"))
        {
            string aid = answer.TryGetValue("aid", out var a) && a is not null ? a.ToString() ?? "" : "";
            if (aid.Length == 0) Debug.LogError(LogPrefix + "a login answer without an account id");
            CrashReporter.SetAID(aid);
            PlayerPrefs.SetString(LocalPrefs.LastPlayerId, aid);
        }
        else
        {
            CrashReporter.SetAID(PlayerPrefs.GetString(LocalPrefs.LastPlayerId, ""));
        }
        CallLua("Login", loginCB, answer);
    }

    public void Logout() => ZORVUSDKAPI.Instance.Logout();

    public void ExitPlatform() => ZORVUSDKAPI.Instance.ExitSdk();

    public void GetUserInfo(Action<LuaTable>? userInfoCB) =>
        ZORVUSDKAPI.Instance.GetUserInfo(answer => Post("GetUserInfo", () => CallLua("GetUserInfo", userInfoCB, answer)));

    public void SetLanguage(string? lanuage)
    {
        var language = lanuage switch
        {
            "EN" => SDKLanguage.En,
            "ES" => SDKLanguage.Spanish,
            "FR" => SDKLanguage.French,
            "DE" => SDKLanguage.German,
            "NL" => SDKLanguage.Dutch,
            "DA" => SDKLanguage.Danish,
            "SV" => SDKLanguage.Swedish,
            _ => SDKLanguage.System,
        };
        ZORVUSDKAPI.Instance.SetLanguage(language);
    }

    public void SetSDKDebugMode(bool debug) => ZORVUSDKAPI.Instance.IsZorvuSdkDebug(debug);

    public void SpecSwitchGuestID(string guestID) => ZORVUSDKAPI.Instance.SetGuestId(guestID);

    public bool SetZorvuPreOrPubEnv(int envType) => false;

    // ---- analytics ----

    /// <summary>
    /// Adds one field to the pending record; the first value since the last send wins. A value whose text is a
    /// decimal number is stored as its invariant text ("1,000" as "1000", " 3.50 " as "3.50"); group separators
    /// count only where they group thousands, so a list such as "3,5" stays as it is.
    /// </summary>
    public void AddBiData(string key, object value)
    {
        if (key is null || value is null)
        {
            Debug.LogError(LogPrefix + "AddBiData: a null key or value is not added");
            return;
        }
        if (biData.ContainsKey(key)) return;
        biData[key] = BiValue(value);
    }

    internal static object BiValue(object value)
    {
        string? text = value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(text) || value is bool) return value;
        var styles = NumberStyles.Number & ~NumberStyles.AllowThousands;
        if (text.Contains(','))
        {
            if (!ThousandsGroups().IsMatch(text)) return value;
            styles = NumberStyles.Number;
        }
        return decimal.TryParse(text, styles, CultureInfo.InvariantCulture, out var number) ? number.ToString(CultureInfo.InvariantCulture) : value;
    }

    [GeneratedRegex(@"^\s*[+-]?\d{1,3}(,\d{3})+(\.\d*)?[+-]?\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex ThousandsGroups();

    /// <summary>Sends the pending record under logType and empties it, whether the hand-over worked or not.</summary>
    public void LogGameBI(string logType)
    {
        try
        {
            ZORVUSDKAPI.Instance.LogGameBI(logType, biData);
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "LogGameBI " + logType + " failed: " + ex.Message);
        }
        finally
        {
            biData.Clear();
        }
    }

    public void LogGameBIJsonVer(string logType, string biJsonStr) => ZORVUSDKAPI.Instance.LogGameJsonBI(logType, biJsonStr, false);

    public void LogAppsFlyerBI(string eventName, string paramJsonStr) => ZORVUSDKAPI.Instance.LogEventToAppsFlyer(eventName, paramJsonStr);

    public void LogFirebaseBI(string eventName, string paramJsonStr) => ZORVUSDKAPI.Instance.LogEventToFirebase(eventName, paramJsonStr);

    public string GetAppsFlyerUID() => ZORVUSDKAPI.Instance.GetAppsFlyerUID();

    public void GetFirebaseAppInstanceId(Action<string>? action)
    {
        if (action is null) return;
        ZORVUSDKAPI.Instance.GetFirebaseAppInstanceId(id => Post("GetFirebaseAppInstanceId", () => action(id)));
    }

    /// <summary>Drops the fields a failed record added, keeping the order of those pending before it.</summary>
    internal void DropAddedSince(HashSet<string> before)
    {
        var kept = biData.Where(e => before.Contains(e.Key)).ToArray();
        biData.Clear();
        foreach (var (k, v) in kept) biData[k] = v;
    }

    // ---- global notices (main thread) ----

    private void OnLogoutResult(Dictionary<string, object>? answer)
    {
        if (OnLogoutListener is null) return;
        CallLua("OnLogoutResult", OnLogoutListener, answer);
    }

    private void OnSwitchAccount(LoginChannel channel)
    {
        if (OnSwitchAccountListener is null)
        {
            Debug.LogError("unregister switch account listener");
            return;
        }
        CallLua("OnSwitchAccount", OnSwitchAccountListener, new Dictionary<string, object> { ["channel"] = (int)channel });
    }

    private void OnLinkResult(Dictionary<string, object>? answer)
    {
        if (OnAccountLinkListener is null)
        {
            Debug.LogError("unregister account link listener");
            return;
        }
        CallLua("OnLinkResult", OnAccountLinkListener, answer);
    }

    private void OnPayResult(Dictionary<string, object>? answer)
    {
        if (OnPaymentListener is null)
        {
            Debug.LogError("unregister payment listener");
            return;
        }
        CallLua("OnPayResult", OnPaymentListener, answer);
    }

    private void OnReceivePush(Dictionary<string, object>? message)
    {
        if (OnReceivePushListener is null)
        {
            Debug.LogError("unregister receive push listener");
            return;
        }
        CallLua("OnReceivePush", OnReceivePushListener, message);
    }

    private void OnWebJSCall(string? text)
    {
        if (OnWebJSCallListener is null)
        {
            Debug.LogError("unregister OnWebJSCall listener");
            return;
        }
        Guard("OnWebJSCall", () => OnWebJSCallListener(text ?? ""));
    }

    private void OnZorvuWebJSCall(string? text)
    {
        if (OnZorvuWebJSCallListener is null)
        {
            Debug.LogError("unregister OnZorvuWebJSCall listener");
            return;
        }
        Guard("OnZorvuWebJSCall", () => OnZorvuWebJSCallListener(text ?? ""));
    }

    private void OnAiHelpPush(string? text)
    {
        if (OnSetAiHelpPushListener is null)
        {
            Debug.LogWarning("unregister Ai Help push listener");
            return;
        }
        Guard("OnAiHelpPush", () =>
        {
            var table = LuaJsonUtil.ParserJson(text);
            if (table is null)
            {
                Debug.LogError(LogPrefix + "an empty support push message was dropped");
                return;
            }
            OnSetAiHelpPushListener(table);
        });
    }

    public void OnDeepLinkCallback(Dictionary<string, object>? objects)
    {
        if (OnDeeplinkListener is null)
        {
            Debug.LogError("unregister deep link listener");
            return;
        }
        CallLua("OnDeepLinkCallback", OnDeeplinkListener, objects);
    }

    // ---- the answer path ----

    /// <summary>Posts an answer to the main thread; without a queue it is dropped with a log line.</summary>
    internal static void Post(string what, Action action)
    {
        var main = Framework.App.GameStart.m_MainThreadTask;
        if (main is null || !EngineObject.IsAlive(main))
        {
            Debug.LogError(LogPrefix + "no main-thread queue, the " + what + " answer was dropped");
            return;
        }
        main.RunOnMainThreadFromMobile(() => Guard(what, action));
    }

    private static void CallLua(string what, Action<LuaTable>? callback, Dictionary<string, object>? answer)
    {
        if (callback is null)
        {
            Debug.LogError(LogPrefix + what + ": no callback to answer");
            return;
        }
        Guard(what, () => callback(LuaJsonUtil.ParserJsonFromDict(answer)));
    }

    // A failing script callback is logged here, so it never escapes into the main-thread queue.
    private static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + what + " callback failed: " + ex.Message);
        }
    }

    private static bool Bool(Dictionary<string, object> d, string key) => d.TryGetValue(key, out var v) && v is bool b && b;

    private static int Int(Dictionary<string, object> d, string key)
    {
        if (!d.TryGetValue(key, out var v)) return 0;
        switch (v)
        {
            case int i:
                return i;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            default:
                Debug.LogError(LogPrefix + "'" + key + "' of an answer is not a number");
                return 0;
        }
    }
}
