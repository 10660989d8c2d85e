/*
 * Drives the Java ad SDK through one object obtained at construction, together with the activity
 * captured then. Loads, shows and queries are direct calls on that object, with C# arguments first
 * converted to Java lists, sizes or parameter objects that are disposed after the call. Ad events
 * come back through the shared listeners, whose slots the setters fill, while init, consent and
 * remote config requests each get a listener or callback object of their own. The "show any"
 * methods first ask Java what is loaded and report a failure locally when nothing is.
 */
using CVAdvertise.Android.Bean;
using Framework.Core;
using HostEngine;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>
/// The Android ad backend: calls the Java ad SDK by method name and owns the five long-lived listeners, registered
/// once at construction; the setters only change their slots.
/// </summary>
public class CvAdAndroidSdk : ICvAdAndroidSdk
{
    private static readonly PerRun<CvAdAndroidSdk> _instance = new(() => new CvAdAndroidSdk());

    /// <summary>
    /// Never null once construction succeeds, so the methods call it without a check. It lives as
    /// long as this instance and is not disposed per call.
    /// </summary>
    private readonly AndroidJavaObject _corvaneAdSdk;
    /// <summary>
    /// Read once in the constructor and passed as it is to each call that needs an activity, null
    /// included; it is not read again later.
    /// </summary>
    private readonly AndroidJavaObject? _gameActivity;
    private readonly CorvaneAdListener _bannerAdListener = new();
    private readonly OnInterstitialAdListener _interstitialAdListener = new();
    private readonly CorvaneRewardedAdLoadListener _corvaneRewardedAdLoadListener = new();
    private readonly CorvaneRewardedAdShowListener _corvaneRewardedAdShowListener = new();
    private readonly OnAdPaidEventListener _onAdPaidEventListener = new();

    public static CvAdAndroidSdk Instance => _instance.Value;

    /// <summary>
    /// Private, so the PerRun factory is the only route to an instance and the listeners are
    /// registered once for each one built.
    /// </summary>
    private CvAdAndroidSdk()
    {
        // Only the class wrapper is disposed here; the activity object it gave is kept in the
        // field.
        using (var player = new AndroidJavaClass(ClassNameConstant.UnityPlayerClassName))
            _gameActivity = player.GetStatic<AndroidJavaObject>("currentActivity");
        // A null instance stops construction with an exception, before any listener is registered.
        using (var sdkClass = new AndroidJavaClass(ClassNameConstant.CorvaneAdSdkClassName))
            _corvaneAdSdk = sdkClass.CallStatic<AndroidJavaObject>("getInstance")
                ?? throw new AndroidJavaException("java.lang.NullPointerException: CorvaneAdSdk.getInstance() gave null");
        // All five are registered before any other method of this instance can run, so no load or
        // show started through it precedes them.
        _corvaneAdSdk.Call("setBannerAdListener", _bannerAdListener);
        _corvaneAdSdk.Call("setInterstitialAdListener", _interstitialAdListener);
        _corvaneAdSdk.Call("setRewardedAdLoadListener", _corvaneRewardedAdLoadListener);
        _corvaneAdSdk.Call("setRewardedAdShowListener", _corvaneRewardedAdShowListener);
        _corvaneAdSdk.Call("setOnPaidEventListener", _onAdPaidEventListener);
    }

    public void EnableLog(bool enable) => _corvaneAdSdk.Call("enableLog", enable);

    public void SetAutoPreLoadNextAd(bool enable) => _corvaneAdSdk.Call("setAutoPreLoadNextAd", enable);

    public void SetEnableAppsFlyerLog(bool enable) => _corvaneAdSdk.Call("setEnableAppsFlyerLog", _gameActivity, enable);

    public void SetEnableFacebookLog(bool enable) => _corvaneAdSdk.Call("setEnableFacebookLog", _gameActivity, enable);

    public void SetEnableFirebaseLog(bool enable) => _corvaneAdSdk.Call("setEnableFirebaseLog", _gameActivity, enable);

    public void Init(AdContentRating adContentRating, LawRegion lawRegion, Action? initAction)
    {
        // A fresh listener for each call keeps this call's action apart from that of an earlier
        // Init or InitMax.
        var listener = new CorvaneInitListener { CompleteAction = initAction };
        var initParams = new InitParams();
        initParams.SetMaxAdContentRating((int)adContentRating);
        initParams.SetRegion((int)lawRegion);
        // The Java parameter object is released when this method leaves, after the "init" call has
        // returned.
        using var javaParams = initParams.ToAndroidObject();
        _corvaneAdSdk.Call("init", _gameActivity, javaParams, listener);
    }

    public void InitMax(AdContentRating adContentRating, Action? initAction)
    {
        var listener = new CorvaneInitListener { CompleteAction = initAction };
        var initParams = new InitParams();
        // Only the rating is set; the region keeps whatever InitParams starts with.
        initParams.SetMaxAdContentRating((int)adContentRating);
        using var javaParams = initParams.ToAndroidObject();
        _corvaneAdSdk.Call("initMax", _gameActivity, javaParams, listener);
    }

    public void SetPrivacyConsent(bool consent) => _corvaneAdSdk.Call("setPrivacyConsent", _gameActivity, consent);

    public void SetIsAgeRestrictedUser(bool underAge) => _corvaneAdSdk.Call("setIsAgeRestrictedUser", _gameActivity, underAge);

    /// <summary>
    /// Java is queried even when the action is null; only the notification is skipped.
    /// </summary>
    public void CheckAdStatus(string adUnitId, Action<int>? action)
    {
        int state = CheckAdStatus(adUnitId);
        action?.Invoke(state);
    }

    public int CheckAdStatus(string adUnitId) => _corvaneAdSdk.Call<int>("getAdLoadedStatus", adUnitId);

    public void ShowBanner(string adUnitId, AdSize adSize, AdPosition adPosition)
    {
        // BannerSize returns null once it has logged the problem, and disposing a null using
        // variable does nothing, so the early return is clean.
        using var javaSize = BannerSize(adSize);
        if (javaSize is null) return;
        // The enum travels as its number, for example 6 for Center, so the values in AdPosition
        // are part of the contract with Java.
        _corvaneAdSdk.Call("showBannerAd", _gameActivity, adUnitId, javaSize, (int)adPosition);
    }

    public void ShowBanner(string adUnitId, AdSize adSize, int positionX, int positionY)
    {
        using var javaSize = BannerSize(adSize);
        if (javaSize is null) return;
        // Shares its Java method name with the overload above; the two int coordinates in place of
        // one position number make the argument lists differ.
        _corvaneAdSdk.Call("showBannerAd", _gameActivity, adUnitId, javaSize, positionX, positionY);
    }

    public void HideBanner(string adUnitId) => _corvaneAdSdk.Call("hideBannerAd", adUnitId);

    public void HideAllBanner() => _corvaneAdSdk.Call("hideAllBannerAd");

    public void LoadInterstitialAd(string[]? adUnitIds)
    {
        // The Java list is needed only for the duration of the call and is disposed on leaving,
        // even if the call throws.
        using var list = Utils.GetArrayListJavaObject(adUnitIds);
        _corvaneAdSdk.Call("loadInterstitialAd", _gameActivity, list);
    }

    /// <summary>
    /// Gives a snapshot taken now; ids loaded later need another call.
    /// </summary>
    public void GetLoadedInterstitialAd(Action<string[]>? action)
    {
        var ids = LoadedList("getLoadedInterstitialAdList");
        action?.Invoke(ids);
    }

    public void ShowInterstitialAd(string adUnitId) => _corvaneAdSdk.Call("showInterstitialAd", _gameActivity, adUnitId);

    public void ShowInterstitialAd()
    {
        // Asks Java afresh on each show, since this class keeps no list of loaded ads. With "a"
        // and "b" returned, "a" is shown; with none, the failure action runs at once on this
        // thread.
        var ids = LoadedList("getLoadedInterstitialAdList");
        if (ids.Length > 0) ShowInterstitialAd(ids[0]);
        else _interstitialAdListener.OnAdFailedToShowAction?.Invoke(ShowFailure.NoAdSource());
    }

    public void LoadRewardedAd(string[]? adUnitIds)
    {
        using var list = Utils.GetArrayListJavaObject(adUnitIds);
        _corvaneAdSdk.Call("loadRewardedAd", _gameActivity, list);
    }

    public void GetLoadedRewardedAd(Action<string[]>? action)
    {
        var ids = LoadedList("getLoadedRewardedAdList");
        action?.Invoke(ids);
    }

    public void ShowRewardedAd(string adUnitId) => _corvaneAdSdk.Call("showRewardedAd", _gameActivity, adUnitId);

    public void ShowRewardedAd()
    {
        var ids = LoadedList("getLoadedRewardedAdList");
        // The failure goes to the show listener's slot, not the load listener's, so callers see it
        // as a failed show. The rewarded list is queried under its own method name.
        if (ids.Length > 0) ShowRewardedAd(ids[0]);
        else _corvaneRewardedAdShowListener.OnRewardedAdFailedToShow?.Invoke(ShowFailure.NoAdSource());
    }

    /// <summary>The failed-to-show slots, for a show the script side rejects before it reaches Java.</summary>
    internal Action<Dictionary<string, object>>? InterstitialFailedToShowSlot => _interstitialAdListener.OnAdFailedToShowAction;

    /// <summary>
    /// Gives the action currently in the slot, or null when none is set, so callers must use a
    /// null-conditional invoke.
    /// </summary>
    internal Action<Dictionary<string, object>>? RewardedFailedToShowSlot => _corvaneRewardedAdShowListener.OnRewardedAdFailedToShow;

    /// <summary>
    /// Each setter overwrites one slot on an already registered listener, so no Java call is made
    /// and the change counts from the next event that reads the slot.
    /// </summary>
    public void SetBannerLoadedAction(Action<Dictionary<string, object>>? action) => _bannerAdListener.OnAdLoaded = action;
    public void SetBannerFailedToLoadAction(Action<Dictionary<string, object>>? action) => _bannerAdListener.OnAdFailedToLoad = action;
    public void SetBannerOpenedAction(Action<Dictionary<string, object>>? action) => _bannerAdListener.OnAdOpened = action;
    public void SetBannerLeftApplication(Action<Dictionary<string, object>>? action) => _bannerAdListener.OnAdLeftApplication = action;
    public void SetBannerClosedAction(Action<Dictionary<string, object>>? action) => _bannerAdListener.OnAdClosed = action;
    public void SetBannerImpressionAction(Action<Dictionary<string, object>>? action) => _bannerAdListener.OnAdImpression = action;
    public void SetBannerClickedAction(Action<Dictionary<string, object>>? action) => _bannerAdListener.OnAdClicked = action;
    /// <summary>
    /// Paid events for banner, interstitial and rewarded ads share one listener with a slot per
    /// format, apart from the listeners for the other events.
    /// </summary>
    public void SetBannerAdPaidEventAction(Action<Dictionary<string, object>>? action) => _onAdPaidEventListener.OnBannerAdPaidEvent = action;
    public void SetInterstitialLoadedAction(Action<Dictionary<string, object>>? action) => _interstitialAdListener.OnAdLoadedAction = action;
    public void SetInterstitialFailedToLoadAction(Action<Dictionary<string, object>>? action) => _interstitialAdListener.OnAdFailedToLoadAction = action;
    /// <summary>
    /// The "opened" action is stored in the listener's "showed" slot; the two names mean one event
    /// here.
    /// </summary>
    public void SetInterstitialOpenedAction(Action<Dictionary<string, object>>? action) => _interstitialAdListener.OnAdShowedAction = action;

    // The Java SDK reports neither interstitial clicks nor leaving the app: nothing is kept.
    public void SetInterstitialClickedAction(Action<Dictionary<string, object>>? action)
    {
    }

    public void SetInterstitialLeftApplication(Action<Dictionary<string, object>>? action)
    {
    }

    public void SetInterstitialClosedAction(Action<Dictionary<string, object>>? action) => _interstitialAdListener.OnAdClosedAction = action;
    public void SetInterstitialAdPaidEventAction(Action<Dictionary<string, object>>? action) => _onAdPaidEventListener.OnInterstitialAdPaidEvent = action;
    public void SetInterstitialAdImpressionAction(Action<Dictionary<string, object>>? action) => _interstitialAdListener.OnAdImpressionAction = action;
    public void SetInterstitialAdFailedToShowAction(Action<Dictionary<string, object>>? action) => _interstitialAdListener.OnAdFailedToShowAction = action;
    /// <summary>
    /// Rewarded events are split over two listeners: loaded and failed-to-load go to the load
    /// listener, while reward, open, close, show failure and impression go to the show listener.
    /// </summary>
    public void SetRewardedAdLoadedAction(Action<Dictionary<string, object>>? action) => _corvaneRewardedAdLoadListener.OnAdLoaded = action;
    public void SetRewardedAdFailedToLoadAction(Action<Dictionary<string, object>>? action) => _corvaneRewardedAdLoadListener.OnAdFailedToLoad = action;
    public void SetOnUserEarnedRewardAction(Action<Dictionary<string, object>>? action) => _corvaneRewardedAdShowListener.OnUserEarnedReward = action;
    public void SetRewardedAdOpenedAction(Action<Dictionary<string, object>>? action) => _corvaneRewardedAdShowListener.OnRewardedAdOpened = action;
    public void SetRewardedAdClosedAction(Action<Dictionary<string, object>>? action) => _corvaneRewardedAdShowListener.OnRewardedAdClosed = action;
    public void SetRewardedAdFailedToShow(Action<Dictionary<string, object>>? action) => _corvaneRewardedAdShowListener.OnRewardedAdFailedToShow = action;
    public void SetRewardedAdImpressionAction(Action<Dictionary<string, object>>? action) => _corvaneRewardedAdShowListener.OnAdImpressionAction = action;
    public void SetRewardedAdPaidEventAction(Action<Dictionary<string, object>>? action) => _onAdPaidEventListener.OnRewardedAdPaidEvent = action;

    public void InitRemoteConfig(long minimumFetchIntervalInSeconds) => _corvaneAdSdk.Call("initRemoteConfig", _gameActivity, minimumFetchIntervalInSeconds);

    /// <summary>
    /// Each fetch hands Java its own callback object, so a second fetch does not replace the action
    /// of the first.
    /// </summary>
    public void FetchRemoteConfig(Action<string>? action) => _corvaneAdSdk.Call("fetchRemoteConfig", new OnFirebaseRemoteConfigFetchCallback(action));

    public string GetRemoteConfigString(string? configKey)
    {
        // Answers an absent key here, so Java is only asked about keys with text.
        if (string.IsNullOrEmpty(configKey)) return "";
        return _corvaneAdSdk.Call<string>("getRemoteConfigString", configKey);
    }

    /// <summary>
    /// The action travels with a listener made for this request, not in a shared slot, and
    /// RepresentUmpConsentForm does the same. There is therefore no setter to call beforehand.
    /// </summary>
    public void RequestConsentInfo(bool isUnderAge, Action<string>? action) =>
        _corvaneAdSdk.Call("requestConsentInfo", _gameActivity, isUnderAge, new OnShowConsentListener { CompleteAction = action });

    public void RepresentUmpConsentForm(Action<string>? action) =>
        _corvaneAdSdk.Call("representConsentForm", _gameActivity, new OnShowConsentListener { CompleteAction = action });

    public UMPPrivacyOptionsRequirementStatus GetConsentStatus()
    {
        int status = _corvaneAdSdk.Call<int>("getConsentStatus", _gameActivity);
        // C# casts any int to an enum without complaint, so the range is tested first: 2 becomes
        // REQUIRED, while 3 or -1 becomes UNKNOWN. A new enum member needs this upper bound raised
        // as well.
        return status is >= 0 and <= 2 ? (UMPPrivacyOptionsRequirementStatus)status : UMPPrivacyOptionsRequirementStatus.UNKNOWN;
    }

    public void ResetUmpConsent() => _corvaneAdSdk.Call("resetUMP", _gameActivity);

    private string[] LoadedList(string method)
    {
        // The ids are turned into a C# array before the Java list is disposed, so the result stays
        // usable after this method returns.
        using var list = _corvaneAdSdk.Call<AndroidJavaObject>(method);
        return Utils.GetStringArrayByJavaListObject(list);
    }

    // A size that cannot become a Java size stops the banner call here: nothing reaches Java.
    private AndroidJavaObject? BannerSize(AdSize? adSize)
    {
        if (adSize is null)
        {
            Debug.LogWarning("CvAdAndroidSdk.ShowBanner: no ad size");
            return null;
        }
        try
        {
            // The caller owns the returned Java object and disposes it. Only ArgumentException and
            // its subclasses are turned into a logged null; a Java exception still reaches the
            // caller of ShowBanner.
            return Utils.GetAdSizeJavaObject(adSize, _gameActivity);
        }
        catch (ArgumentException ex)
        {
            Debug.LogError("CvAdAndroidSdk.ShowBanner: " + ex.Message);
            return null;
        }
    }
}
