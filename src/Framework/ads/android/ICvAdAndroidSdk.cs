/*
 * Declares the calls that drive the Android ad backend: setup and privacy flags, ad status,
 * banners, interstitials, rewarded ads, remote config and consent. Results come back through
 * callbacks: the event setters each take one callback for one event, while status, loaded-ad,
 * config and consent queries take theirs along with the call. All callback parameters are
 * nullable, so an implementation has to accept null. Because declaration order is slot order, a
 * member inserted in the middle shifts those after it.
 */
namespace CVAdvertise.Android;

/// <summary>The operations of the Android ad backend, in the order of the interface's slots.</summary>
public interface ICvAdAndroidSdk
{
    void EnableLog(bool enable);
    void SetAutoPreLoadNextAd(bool enable);
    void SetEnableAppsFlyerLog(bool enable);
    void Init(AdContentRating adContentRating, LawRegion lawRegion, Action? initAction);
    void SetPrivacyConsent(bool consent);
    void SetIsAgeRestrictedUser(bool underAge);
    /// <summary>
    /// Hands the status to the callback, while the overload below returns it to the caller as an
    /// int.
    /// </summary>
    void CheckAdStatus(string adUnitId, Action<int>? action);
    int CheckAdStatus(string adUnitId);
    void ShowBanner(string adUnitId, AdSize adSize, AdPosition adPosition);
    /// <summary>
    /// Places the banner by a pair of coordinates where the overload above takes an AdPosition; the
    /// size is needed in both.
    /// </summary>
    void ShowBanner(string adUnitId, AdSize adSize, int positionX, int positionY);
    void HideBanner(string adUnitId);
    void HideAllBanner();
    void LoadInterstitialAd(string[]? adUnitIds);
    void GetLoadedInterstitialAd(Action<string[]>? action);
    void ShowInterstitialAd(string adUnitId);
    /// <summary>
    /// Names no ad unit, so the choice among loaded ads is left to the implementation.
    /// </summary>
    void ShowInterstitialAd();
    void LoadRewardedAd(string[]? adUnitIds);
    void GetLoadedRewardedAd(Action<string[]>? action);
    void ShowRewardedAd(string adUnitId);
    void ShowRewardedAd();
    /// <summary>
    /// The banner listener builds such dictionaries from AdData, with the keys "adUnitId",
    /// "adSource" and "responseInfo"; a failed load adds "errorCode".
    /// </summary>
    void SetBannerLoadedAction(Action<Dictionary<string, object>>? action);
    void SetBannerFailedToLoadAction(Action<Dictionary<string, object>>? action);
    void SetBannerOpenedAction(Action<Dictionary<string, object>>? action);
    void SetBannerLeftApplication(Action<Dictionary<string, object>>? action);
    void SetBannerClosedAction(Action<Dictionary<string, object>>? action);
    void SetBannerImpressionAction(Action<Dictionary<string, object>>? action);
    void SetBannerClickedAction(Action<Dictionary<string, object>>? action);
    void SetBannerAdPaidEventAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialLoadedAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialFailedToLoadAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialOpenedAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialClickedAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialLeftApplication(Action<Dictionary<string, object>>? action);
    void SetInterstitialClosedAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialAdPaidEventAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialAdImpressionAction(Action<Dictionary<string, object>>? action);
    void SetInterstitialAdFailedToShowAction(Action<Dictionary<string, object>>? action);
    void SetRewardedAdLoadedAction(Action<Dictionary<string, object>>? action);
    void SetRewardedAdFailedToLoadAction(Action<Dictionary<string, object>>? action);
    void SetOnUserEarnedRewardAction(Action<Dictionary<string, object>>? action);
    void SetRewardedAdOpenedAction(Action<Dictionary<string, object>>? action);
    void SetRewardedAdClosedAction(Action<Dictionary<string, object>>? action);
    void SetRewardedAdFailedToShow(Action<Dictionary<string, object>>? action);
    void SetRewardedAdImpressionAction(Action<Dictionary<string, object>>? action);
    void SetRewardedAdPaidEventAction(Action<Dictionary<string, object>>? action);
    void InitRemoteConfig(long minimumFetchIntervalInSeconds);
    /// <summary>
    /// The callback gets one string; Result has the fields of that JSON answer.
    /// </summary>
    void FetchRemoteConfig(Action<string>? action);
    string GetRemoteConfigString(string? configKey);
    void RequestConsentInfo(bool isUnderAge, Action<string>? action);
    /// <summary>
    /// UMPBean has the fields of the JSON answer given here.
    /// </summary>
    void RepresentUmpConsentForm(Action<string>? action);
    UMPPrivacyOptionsRequirementStatus GetConsentStatus();
    void ResetUmpConsent();
}
