/*
 * Offers game code one entry point for ads, consent and remote config, and forwards nearly all of
 * it to CvAdAndroidSdk. The first use of Instance sets up the dispatcher and then builds the
 * facade; the first forwarded call reaches for the backend. Event actions set here end up in the
 * backend's listener slots, so they can be set or replaced at any time without registering again
 * with Java. ReportNoAdSource reads those slots back to report a show that was rejected early.
 */
using CVAdvertise.Android;
using Framework.Ads;
using Framework.Core;

namespace CVAdvertise;

/// <summary>The platform-neutral ad facade: every operation goes to the Android backend; it keeps no ad state.</summary>
public class CVAdManager
{
    private static readonly PerRun<CVAdManager> _instance = new(() =>
    {
        // The dispatcher exists before anything can call back.
        ZorvuAdSdkDispatcher.InitDispatcher();
        // Building the facade touches no Java. The order still matters, because InvokeAsync logs
        // an error and drops an action that comes from another thread while no dispatcher exists.
        return new CVAdManager();
    });

    public static CVAdManager Instance => _instance.Value;

    /// <summary>
    /// Looked up on each use instead of being held in a field. Creating the backend registers its
    /// Java listeners, so a failure there surfaces from whichever facade call comes first.
    /// </summary>
    private static CvAdAndroidSdk Sdk => CvAdAndroidSdk.Instance;

    public void EnableLog(bool enable) => Sdk.EnableLog(enable);
    public void EnablePreLoadAd(bool enable) => Sdk.SetAutoPreLoadNextAd(enable);
    public void EnableAppsflyerLog(bool enable) => Sdk.SetEnableAppsFlyerLog(enable);
    public void EnableFacebookLog(bool enable) => Sdk.SetEnableFacebookLog(enable);
    public void EnableFirebaseLog(bool enable) => Sdk.SetEnableFirebaseLog(enable);
    public void Init(AdContentRating adContentRating, LawRegion lawRegion, Action? initAction) => Sdk.Init(adContentRating, lawRegion, initAction);
    /// <summary>
    /// Takes no law region, unlike Init; the backend sets only the content rating for this route.
    /// </summary>
    public void InitMax(AdContentRating adContentRating, Action? initAction) => Sdk.InitMax(adContentRating, initAction);
    public void AcceptedConsent(bool accept) => Sdk.SetPrivacyConsent(accept);
    public void SetIsAgeRestrictedUser(bool underAge) => Sdk.SetIsAgeRestrictedUser(underAge);
    /// <summary>
    /// Despite the callback, this is synchronous: the action has already run when the method
    /// returns. The overload below returns the same number directly.
    /// </summary>
    public void CheckAdState(string adUnitId, Action<int>? action) => Sdk.CheckAdStatus(adUnitId, action);
    public int CheckAdState(string adUnitId) => Sdk.CheckAdStatus(adUnitId);
    /// <summary>
    /// Loading and showing are one step here, as this goes straight to ShowBanner. A null size, or
    /// one that cannot be converted, is logged and dropped without invoking the banner fail action.
    /// </summary>
    public void LoadBanner(string adUnitId, AdSize adSize, AdPosition adPosition) => Sdk.ShowBanner(adUnitId, adSize, adPosition);
    public void LoadBanner(string adUnitId, AdSize adSize, int positionX, int positionY) => Sdk.ShowBanner(adUnitId, adSize, positionX, positionY);
    public void hiddenBannerView(string adUnitId) => Sdk.HideBanner(adUnitId);
    public void hiddenAllBannerView() => Sdk.HideAllBanner();
    public void LoadInterstitials(string[]? adUnitIds) => Sdk.LoadInterstitialAd(adUnitIds);
    /// <summary>
    /// The action receives the ids before this method returns, and an empty array is passed on like
    /// any other.
    /// </summary>
    public void GetAllLoadedInterstitials(Action<string[]>? action) => Sdk.GetLoadedInterstitialAd(action);
    public void ShowInterstitials(string adUnitId) => Sdk.ShowInterstitialAd(adUnitId);
    /// <summary>
    /// Shows the first id in Java's loaded list. When that list is empty, the action set by
    /// SetInterstitialFailToPresentAction is invoked instead.
    /// </summary>
    public void ShowLatestInterstitials() => Sdk.ShowInterstitialAd();
    public void RequestRewardedVideo(string[]? adUnitIds) => Sdk.LoadRewardedAd(adUnitIds);
    public void GetAllLoadedRewardedVideo(Action<string[]>? action) => Sdk.GetLoadedRewardedAd(action);
    public void ShowRewardedAd(string adUnitId) => Sdk.ShowRewardedAd(adUnitId);
    public void ShowLatestRewarded() => Sdk.ShowRewardedAd();

    /// <summary>
    /// This setter and those below replace the earlier action instead of adding to it, and null
    /// clears it. Two callers that both need an event must share one action.
    /// </summary>
    public void SetBannerLoadAction(Action<Dictionary<string, object>>? action) => Sdk.SetBannerLoadedAction(action);
    public void SetBannerFailAction(Action<Dictionary<string, object>>? action) => Sdk.SetBannerFailedToLoadAction(action);
    public void SetBannerWillPresentAction(Action<Dictionary<string, object>>? action) => Sdk.SetBannerOpenedAction(action);
    public void SetBannerLeaveAppAction(Action<Dictionary<string, object>>? action) => Sdk.SetBannerLeftApplication(action);
    public void SetBannerDidDismissAction(Action<Dictionary<string, object>>? action) => Sdk.SetBannerClosedAction(action);
    public void SetBannerClickAction(Action<Dictionary<string, object>>? action) => Sdk.SetBannerClickedAction(action);
    public void SetBannerDidPayRevenueAction(Action<Dictionary<string, object>>? action) => Sdk.SetBannerAdPaidEventAction(action);
    public void SetInterstitialDidReceiveAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialLoadedAction(action);
    public void SetInterstitialDidFailAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialFailedToLoadAction(action);
    public void SetInterstitialWillPresentAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialOpenedAction(action);
    /// <summary>
    /// The backend keeps nothing for this event or for the leave-app event below, so neither action
    /// is ever invoked.
    /// </summary>
    public void SetInterstitialClickedAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialClickedAction(action);
    public void SetInterstitialLeaveAppAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialLeftApplication(action);
    public void SetInterstitialDidDismissAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialClosedAction(action);
    public void SetInterstitialPaidEventAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialAdPaidEventAction(action);
    public void SetInterstitialImpressionAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialAdImpressionAction(action);
    public void SetInterstitialFailToPresentAction(Action<Dictionary<string, object>>? action) => Sdk.SetInterstitialAdFailedToShowAction(action);
    public void SetRewardedDidReceiveAction(Action<Dictionary<string, object>>? action) => Sdk.SetRewardedAdLoadedAction(action);
    public void SetRewardedFailToReceiveAction(Action<Dictionary<string, object>>? action) => Sdk.SetRewardedAdFailedToLoadAction(action);
    public void SetRewardedEarnRewardAction(Action<Dictionary<string, object>>? action) => Sdk.SetOnUserEarnedRewardAction(action);
    public void SetRewardedDidPresentAction(Action<Dictionary<string, object>>? action) => Sdk.SetRewardedAdOpenedAction(action);
    public void SetRewardedDidDismissAction(Action<Dictionary<string, object>>? action) => Sdk.SetRewardedAdClosedAction(action);
    public void SetRewardedFailToPresentAction(Action<Dictionary<string, object>>? action) => Sdk.SetRewardedAdFailedToShow(action);
    public void SetRewardedImpressionAction(Action<Dictionary<string, object>>? action) => Sdk.SetRewardedAdImpressionAction(action);
    public void SetRewardedPaidEventAction(Action<Dictionary<string, object>>? action) => Sdk.SetRewardedAdPaidEventAction(action);

    /// <summary>
    /// Accepts the action and drops it; SetBannerDidDismissAction is the one that reaches a slot.
    /// </summary>
    public void SetBannerWillDismissAction(Action<Dictionary<string, object>>? action)
    {
    }

    /// <summary>
    /// Dropped in the same way; use SetInterstitialDidDismissAction to learn of the closing.
    /// </summary>
    public void SetInterstitialWillDismissAction(Action<Dictionary<string, object>>? action)
    {
    }

    /// <summary>An iOS setting; nothing on Android.</summary>
    public void SetAdvertiserTrackingEnabled(bool enable)
    {
    }

    public void InitRemoteConfig(long minimumFetchIntervalInSeconds) => Sdk.InitRemoteConfig(minimumFetchIntervalInSeconds);
    public void FetchRemoteConfig(Action<string>? action) => Sdk.FetchRemoteConfig(action);
    /// <summary>
    /// A null or empty key gives an empty string without a call to Java.
    /// </summary>
    public string GetRemoteConfigString(string? configKey) => Sdk.GetRemoteConfigString(configKey);
    public void RequestUmpConsentForm(bool underAge, Action<string>? action) => Sdk.RequestConsentInfo(underAge, action);
    public void RepresentUmpConsentForm(Action<string>? action) => Sdk.RepresentUmpConsentForm(action);
    public UMPPrivacyOptionsRequirementStatus GetPrivacyOptionsRequirementStatus() => Sdk.GetConsentStatus();
    public void ResetUmpConsent() => Sdk.ResetUmpConsent();

    /// <summary>The format's show-failure payload ("noadsource") for a show rejected before it reached Java.</summary>
    internal void ReportNoAdSource(bool rewarded)
    {
        // Reads the slot at the moment of the report, so the action set last is the one that hears
        // of it.
        var slot = rewarded ? Sdk.RewardedFailedToShowSlot : Sdk.InterstitialFailedToShowSlot;
        // Runs on the caller's thread before returning; with no action set, the report is lost
        // silently.
        slot?.Invoke(ShowFailure.NoAdSource());
    }
}
