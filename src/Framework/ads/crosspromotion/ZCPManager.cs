/*
 * Joins the cross-promotion SDK to scripts through a single text callback. Init stores the
 * callback, fills the bridge's listener slots and starts the SDK with the logged-in identity. From
 * then on an SDK event becomes a dictionary, is queued for the main thread by SendZorvuSDKEvent,
 * and is turned into JSON and delivered by DoSend. The load, show and check methods only forward
 * to the bridge, so their outcomes arrive as later events. Call Init first, as it is what supplies
 * both the callback and the slot handlers.
 */
using CrossPromotion.Script;
using Framework.Ads;
using Framework.App;
using Framework.Core;
using HostEngine;

/// <summary>
/// The scripts' way to cross-promotion: one callback hears every event as JSON text {"KEY_EVENT", "KEY_SUCCESS",
/// optional "KEY_EXTRA"}, always on the main thread, in the order the events came.
/// </summary>
[LuaExport(Members =
[
    nameof(Instance), nameof(SetEnableLog), nameof(Init), nameof(LoadInterstitialAdSource), nameof(ShowInterstitialAd),
    nameof(CheckCanShowInterstitialAd), nameof(LoadRewardAdSource), nameof(CheckCanShowRewardAd), nameof(StartRewardTask),
    nameof(SetAdDialogBackgroundOpacity), nameof(LoadWebAdSource), nameof(CheckCanShowWebAd), nameof(ShowWebAd),
])]
public class ZCPManager
{
    private static readonly PerRun<ZCPManager> _instance = new(() => new ZCPManager());

    /// <summary>
    /// Written by Init and read by DoSend at delivery time, not when an event is queued.
    /// </summary>
    private Action<string>? _callback;

    /// <summary>
    /// The keys and event names form the contract with scripts; changing a value breaks scripts
    /// that compare against it.
    /// </summary>
    public static class ZCPConstantEvent
    {
        public const string KEY_EVENT = "KEY_EVENT";
        public const string KEY_SUCCESS = "KEY_SUCCESS";
        public const string KEY_EXTRA = "KEY_EXTRA";
        public const string Init = "Init";
        public const string InterLoad = "InterLoad";
        public const string InterShow = "InterShow";
        public const string InterClose = "InterClose";
        public const string InterClick = "InterClick";
        public const string RwLoad = "RwLoad";
        public const string RwClick = "RwClick";
        public const string H5Load = "H5Load";
        public const string H5Show = "H5Show";
        public const string H5Close = "H5Close";
        public const string H5Click = "H5Click";
    }

    /// <summary>
    /// The platform SDK's identity after login (game id, game key, account id); the SDK facade sets it. Null or
    /// without an account id: cross-promotion is not initialised and the script hears an init failure.
    /// </summary>
    public static Func<ZCPPlatformIdentity?>? PlatformIdentity = FromPlatform;

    /// <summary>
    /// Builds the identity from the platform's login data, or gives null when there is no
    /// successful login.
    /// </summary>
    private static ZCPPlatformIdentity? FromPlatform()
    {
        var platform = Velbrook.SDK.ZorvuPlatform.Inst;
        var login = platform.loginData;
        // The entry must be a boxed bool true; the text "true" or the number 1 counts as not
        // logged in.
        if (login is null || !login.TryGetValue("success", out var ok) || ok is not true) return null;
        // ToString accepts an id of another type, so a number 42 becomes "42". A missing id stays
        // null and is turned away later by Init.
        var aid = login.TryGetValue("aid", out var a) ? a?.ToString() : null;
        return new ZCPPlatformIdentity(platform.GameID, platform.GameKey, aid);
    }

    public static ZCPManager Instance => _instance.Value;

    private static CrossPromotionManager Bridge => CrossPromotionManager.Instance;

    public void SetEnableLog(bool enable) => Bridge.EnableLog(enable);

    public void Init(Action<string>? callback)
    {
        // Stored before anything can be sent. A second Init also redirects events still waiting in
        // the queue, because DoSend reads the field only when it runs.
        _callback = callback;
        // The slots are filled before the SDK starts, so an early event finds its handler. This
        // also happens when the identity check below fails.
        RegisterCallbacks();
        var identity = PlatformIdentity?.Invoke();
        if (identity is null || string.IsNullOrEmpty(identity.Aid))
        {
            Debug.LogWarning("ZCP: Init needs a completed login (no account id); cross-promotion is not initialised");
            // The failure takes the same OnInit path as a real answer, so the script hears exactly
            // one kind of init event and reads the outcome from its extra data.
            OnInit(CrossPromotion.Script.Android.Listener.InitListener.Failure());
            return;
        }
        Bridge.Init(identity.GameID, identity.GameKey, identity.Aid, OnInit);
    }

    /// <summary>
    /// Scripts have no say in the flags: icons are requested for interstitial and reward loads, and
    /// interstitials are shown muted.
    /// </summary>
    public void LoadInterstitialAdSource() => Bridge.LoadInterstitialAdSource(true);
    public void ShowInterstitialAd() => Bridge.ShowInterstitialAd(true);
    public bool CheckCanShowInterstitialAd() => Bridge.CheckCanShowInterstitialAd();
    public void LoadRewardAdSource() => Bridge.LoadRewardAdSource(true);
    public bool CheckCanShowRewardAd() => Bridge.CheckCanShowRewardAd();
    public void StartRewardTask() => Bridge.StartRewardTask();
    public void SetAdDialogBackgroundOpacity(float opacity) => Bridge.SetAdDialogBackgroundOpacity(opacity);
    public void LoadWebAdSource() => Bridge.LoadWebAdSource();
    public bool CheckCanShowWebAd() => Bridge.CheckCanShowWebAd();
    public void ShowWebAd() => Bridge.ShowWebAd();

    /// <summary>
    /// Maps the bridge's slots to event names. Load and show share one name for both outcomes and
    /// differ in the success flag. Calling it again replaces the handlers, so events are not
    /// doubled.
    /// </summary>
    private void RegisterCallbacks()
    {
        var b = Bridge;
        b.SetInterstitialLoadAction(text => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.InterLoad, true, null, text));
        b.SetInterstitialFailAction(error => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.InterLoad, false, error, null));
        b.SetInterstitialPresentAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.InterShow, true, null, null));
        b.SetInterstitialPresentFailAction(error => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.InterShow, false, error, null));
        b.SetInterstitialCloseAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.InterClose, true, null, null));
        // The bridge's separate more-games slot is not set here, so InterClick stands for the play
        // button alone.
        b.SetInterstitialClickAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.InterClick, true, null, null));
        b.SetRewardLoadAction(text => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.RwLoad, true, null, text));
        b.SetRewardFailAction(error => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.RwLoad, false, error, null));
        b.SetRewardClickAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.RwClick, true, null, null));
        b.SetWebAdLoadAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.H5Load, true, null, null));
        b.SetWebAdFailAction(error => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.H5Load, false, error, null));
        b.SetWebAdPresentAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.H5Show, true, null, null));
        b.SetWebAdPresentFailAction(error => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.H5Show, false, error, null));
        b.SetWebAdCloseAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.H5Close, true, null, null));
        b.SetWebAdClickAction(() => _InterAutoSendZorvuSDKEvent(ZCPConstantEvent.H5Click, true, null, null));
    }

    // The script reads the outcome from KEY_EXTRA.success; KEY_SUCCESS of the init event stays true, as scripts expect.
    private void OnInit(Dictionary<string, object> result) => SendZorvuSDKEvent(new Dictionary<string, object>
    {
        [ZCPConstantEvent.KEY_EVENT] = ZCPConstantEvent.Init,
        [ZCPConstantEvent.KEY_SUCCESS] = true,
        [ZCPConstantEvent.KEY_EXTRA] = result,
    });

    /// <summary>
    /// Builds the event for the script; a failed load with code 3 gives KEY_EVENT "InterLoad",
    /// KEY_SUCCESS false and KEY_EXTRA {"errorCode": 3}.
    /// </summary>
    private void _InterAutoSendZorvuSDKEvent(string eventKey, bool success, Dictionary<string, object>? objects, string? jsonStr)
    {
        var dict = new Dictionary<string, object>
        {
            [ZCPConstantEvent.KEY_EVENT] = eventKey,
            [ZCPConstantEvent.KEY_SUCCESS] = success,
        };
        // Text wins over a dictionary. With neither, KEY_EXTRA is left out altogether, so scripts
        // must allow for its absence.
        if (!string.IsNullOrEmpty(jsonStr)) dict[ZCPConstantEvent.KEY_EXTRA] = jsonStr;
        else if (objects is not null) dict[ZCPConstantEvent.KEY_EXTRA] = objects;
        SendZorvuSDKEvent(dict);
    }

    /// <summary>
    /// Moves an event from whichever thread raised it to the main thread, where the script callback
    /// has to run.
    /// </summary>
    private void SendZorvuSDKEvent(Dictionary<string, object> dict)
    {
        // Read once into a local, so the null check and the call use the same queue. Without a
        // queue the event is lost; there is no retry.
        var queue = GameStart.m_MainThreadTask;
        if (queue is null)
        {
            Debug.LogError("ZCP: no main-thread queue; the event " + dict[ZCPConstantEvent.KEY_EVENT] + " is dropped");
            return;
        }
        queue.RunOnMainThreadFromMobile(() => DoSend(dict));
    }

    /// <summary>
    /// Runs from the main-thread queue; the JSON is made here, so the dictionary must not be
    /// changed after it has been queued.
    /// </summary>
    private void DoSend(Dictionary<string, object> dict)
    {
        var jsonStr = AdJson.ToJson(dict);
        if (string.IsNullOrEmpty(jsonStr)) Debug.LogError("ZCP: jsonStr is empty");
        // The local copy keeps the null check and the call on the same delegate.
        var callback = _callback;
        if (callback is null)
        {
            // Logged, not thrown: the queue's other actions in this pass still run.
            Debug.LogError("_callback == null");
            return;
        }
        // An exception from the callback is not caught here and passes on to whatever runs the
        // queue.
        callback(jsonStr);
    }

    /// <summary>
    /// Sends an event without KEY_EXTRA along the normal queue path, with no Java call involved.
    /// </summary>
    internal void MockSendZorvuSDKEventOnEditor(string eventKey, bool success) =>
        _InterAutoSendZorvuSDKEvent(eventKey, success, null, null);

    internal static void PrintDic(Dictionary<string, object>? dict)
    {
        if (dict is null) return;
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in dict) text.Append("key = ").Append(key).Append(", value = ").Append(value).Append('\n');
    }

    /// <summary>The entry as T when present and of that type (a present null gives the default); else defaultValue.</summary>
    internal static T? GetValue<T>(Dictionary<string, object>? dict, string key, T? defaultValue)
    {
        if (dict is null || !dict.TryGetValue(key, out var value)) return defaultValue;
        // A present entry of another type gives default(T), not defaultValue: asking for an int
        // with default 5 where "7" is stored as text returns 0.
        return value is T typed ? typed : default;
    }
}
