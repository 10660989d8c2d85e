/*
 * Stands between scripts and the ad manager, with calls going down and events coming back up.
 * Downward, a member stops null or empty ids here and passes the rest to CVAdManager.Instance,
 * while the stored consent values are read from UMPUtils. Upward, Wrap turns a script callback
 * into a delegate for the manager, and Queue places its run on GameStart.m_MainThreadTask. That
 * queue must exist by the time an event arrives, or the event is dropped with a warning.
 */
using CVAdvertise;
using Framework.App;
using Framework.Core;
using HostEngine;

namespace Framework.Ads;

/// <summary>
/// The scripts' way to ads. Each member checks its arguments, logs and forwards to <see cref="CVAdManager"/>.
/// Every script callback is wrapped: the ad dispatcher brings the event to the main thread, and the wrapper queues
/// it once more on the main-thread queue, so a script runs only in that queue's pass. Payloads arrive as tables
/// with the payload's keys; consent answers as JSON text.
/// </summary>
[LuaExport]
public static class AdLuaInterface
{
    /// <summary>
    /// Scripts pass these sizes and positions back to LoadBanner, so they never need to build an
    /// AdSize themselves.
    /// </summary>
    public static AdSize bannerSize = AdSize.Banner;
    public static AdSize bannerSmart = AdSize.SmartBanner;
    public static AdPosition posTop = AdPosition.Top;
    public static AdPosition posBottom = AdPosition.Bottom;
    public static AdPosition posCenter = AdPosition.Center;

    /// <summary>
    /// Looked up on each use, so no reference to the manager is held here.
    /// </summary>
    private static CVAdManager Ads => CVAdManager.Instance;

    // ---- set-up ----

    public static void SetEnableLog(bool enable) => Ads.EnableLog(enable);

    /// <summary>Initialises the SDK for adType 1; the action runs once the SDK reports it is ready.</summary>
    public static void Init(int contentRating, int region, int adType, Action? action)
    {
        if (adType != 1)
        {
            // Nothing to initialise, but a script waiting for the answer must not hang.
            Debug.LogWarning("[AdLuaInterface.Init] adType " + adType + " is not supported; only 1 initialises the ad SDK");
            // Queued and not called directly, so the script gets its answer in the queue's pass on
            // this path as well as after a real initialisation.
            Queue(() => action?.Invoke());
            return;
        }
        // The unsigned cast covers both ends in one test: -1 becomes 4294967295 and is above 3,
        // just as 4 is. This only warns; the call goes on.
        if ((uint)contentRating > 3) Debug.LogWarning("[AdLuaInterface.Init] unknown content rating " + contentRating + "; the SDK gets no rating");
        // The same test for regions, where 0 and 1 pass without a warning.
        if ((uint)region > 1) Debug.LogWarning("[AdLuaInterface.Init] unknown law region " + region + "; GDPR is used");
        // The casts do not check anything, so a rating of 7 reaches the manager as 7, and 2 as
        // MaxAdContentRatingT. The ready callback comes through Queue, and a nil action is skipped
        // only when the queue runs it.
        Ads.Init((AdContentRating)contentRating, (LawRegion)region, () => Queue(() => action?.Invoke()));
    }

    public static void AcceptedConsent(bool accept) => Ads.AcceptedConsent(accept);

    public static void SetIsAgeRestrictedUser(bool underAge) => Ads.SetIsAgeRestrictedUser(underAge);

    public static void EnablePreLoadAd(bool enable) => Ads.EnablePreLoadAd(enable);

    public static void SetAdvertiserTrackingEnabled(bool enableTracking) => Ads.SetAdvertiserTrackingEnabled(enableTracking);

    public static void ChangeMaxTestModelChannel(int channel)
    {
    }

    public static void SetKeyWords(string[]? keywords)
    {
    }

    // ---- ads ----

    public static int CheckAdState(string? adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Debug.LogWarning("[AdLuaInterface.CheckAdState] no adUnitId");
            // A missing id gives 0 without asking the manager, so a script gets a number on both
            // paths.
            return 0;
        }
        int state = Ads.CheckAdState(adUnitId);
        if (GlobalGameSet.isDebugMode) Debug.Log("[AdLuaInterface.CheckAdState] state = " + state);
        return state;
    }

    public static void LoadInterstitials(string[]? adUnitIds)
    {
        // Only a missing or empty list is stopped; the entries are passed on as they are.
        if (adUnitIds is null || adUnitIds.Length == 0)
        {
            Debug.LogWarning("[AdLuaInterface.LoadInterstitials] no adUnitIds");
            return;
        }
        Ads.LoadInterstitials(adUnitIds);
    }

    public static void ShowInterstitials(string? adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            // The script still hears that nothing was shown, as for a show with nothing loaded.
            Debug.LogWarning("[AdLuaInterface.ShowInterstitials] no adUnitId");
            // The flag tells the manager which kind of ad the failed show belongs to: false here
            // for an interstitial, true in ShowRewardedAd.
            Ads.ReportNoAdSource(rewarded: false);
            return;
        }
        Ads.ShowInterstitials(adUnitId);
    }

    public static void RequestRewardedVideo(string[]? ids)
    {
        if (ids is null || ids.Length == 0)
        {
            Debug.LogWarning("[AdLuaInterface.RequestRewardedVideo] no ids");
            return;
        }
        // Logs one line per id, but the whole list then goes to the manager in a single call.
        foreach (var id in ids) Debug.Log("[AdLuaInterface.RequestRewardedVideo] the id = " + id);
        Ads.RequestRewardedVideo(ids);
    }

    public static void ShowRewardedAd(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            Debug.Log("[AdLuaInterface.ShowRewardedAd] no id");
            // Without this report a script waiting on the rewarded events would hear nothing after
            // a show with no id.
            Ads.ReportNoAdSource(rewarded: true);
            return;
        }
        Debug.Log("[AdLuaInterface.ShowRewardedAd] id = " + id);
        Ads.ShowRewardedAd(id);
    }

    public static void LoadBanner(string? adUnitId, AdSize? bannerSize, AdPosition adPos)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Debug.LogWarning("[AdLuaInterface.LoadBanner] no adUnitIds");
            return;
        }
        // The parameter hides the static field of the same name, so a null size is refused here
        // and not replaced by AdSize.Banner.
        if (bannerSize is null)
        {
            Debug.LogWarning("[AdLuaInterface.LoadBanner] no banner size");
            return;
        }
        Ads.LoadBanner(adUnitId, bannerSize, adPos);
    }

    public static void HiddenBannerView(string? adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Debug.LogWarning("[AdLuaInterface.HiddenBannerView] no adUnitIds");
            return;
        }
        Ads.hiddenBannerView(adUnitId);
    }

    public static void HiddenAllBannerView() => Ads.hiddenAllBannerView();

    // ---- consent ----

    public static void RequestUmpConsentFormWithAge(bool underAge, Action<string>? callback) =>
        Ads.RequestUmpConsentForm(underAge, Wrap(callback));

    /// <summary>
    /// Only REQUIRED counts as yes; any other status gives false, so a script does not offer the
    /// privacy form for it.
    /// </summary>
    public static bool CheckNeedPopupUMPPrivacyOptions() =>
        Ads.GetPrivacyOptionsRequirementStatus() == UMPPrivacyOptionsRequirementStatus.REQUIRED;

    /// <summary>
    /// Wrap returns a delegate even for a nil callback, so the manager gets a non-null one and the
    /// null check waits until the answer is delivered.
    /// </summary>
    public static void RePopupUMPForm(Action<string>? callback) => Ads.RepresentUmpConsentForm(Wrap(callback));

    public static void ResetUmpConsent() => Ads.ResetUmpConsent();

    /// <summary>
    /// Cast to a plain number, so scripts need no access to the enum type.
    /// </summary>
    public static int GetUmpPurposeConsentState() => (int)UMPUtils.GetUmpPurposeConsentState();

    /// <summary>
    /// A missing key gives null here but 0 in GetUmpIABValueForInt, where a script cannot tell it
    /// from a real answer of 0.
    /// </summary>
    public static string? GetUmpIABValueForString(string? key) => string.IsNullOrEmpty(key) ? null : UMPUtils.GetUmpIABValueForString(key);

    public static int GetUmpIABValueForInt(string? key) => string.IsNullOrEmpty(key) ? 0 : UMPUtils.GetUmpIABValueForInt(key);

    // ---- events ----

    public static void SetInterstitialDidReceiveAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialDidReceiveAction(Wrap(callback));
    /// <summary>
    /// The event setters share one pattern: wrap the callback and hand it to the manager's setter.
    /// Passing nil still installs a wrapper, whose queued run then does nothing.
    /// </summary>
    public static void SetInterstitialDidFailAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialDidFailAction(Wrap(callback));
    public static void SetInterstitialWillPresentAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialWillPresentAction(Wrap(callback));
    public static void SetInterstitialClickedAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialClickedAction(Wrap(callback));
    public static void SetInterstitialFailToPresentAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialFailToPresentAction(Wrap(callback));
    public static void SetInterstitialWillDismissAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialWillDismissAction(Wrap(callback));
    public static void SetInterstitialDidDismissAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialDidDismissAction(Wrap(callback));
    public static void SetInterstitialLeaveAppAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialLeaveAppAction(Wrap(callback));
    public static void SetInterstitialImpressionAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialImpressionAction(Wrap(callback));
    public static void SetInterstitialPaidEventAction(Action<Dictionary<string, object>>? callback) => Ads.SetInterstitialPaidEventAction(Wrap(callback));
    public static void SetRewardedDidReceiveAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedDidReceiveAction(Wrap(callback));
    public static void SetRewardedFailToReceiveAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedFailToReceiveAction(Wrap(callback));
    /// <summary>
    /// The payload table is captured by the wrapper and read only when the queue runs, so it must
    /// not be changed or reused after the event is raised.
    /// </summary>
    public static void SetRewardedEarnRewardAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedEarnRewardAction(Wrap(callback));
    public static void SetRewardedFailToPresentAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedFailToPresentAction(Wrap(callback));
    public static void SetRewardedDidPresentAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedDidPresentAction(Wrap(callback));
    public static void SetRewardedDidDismissAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedDidDismissAction(Wrap(callback));
    public static void SetRewardedImpressionAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedImpressionAction(Wrap(callback));
    public static void SetRewardedPaidEventAction(Action<Dictionary<string, object>>? callback) => Ads.SetRewardedPaidEventAction(Wrap(callback));
    public static void SetBannerLoadAction(Action<Dictionary<string, object>>? callback) => Ads.SetBannerLoadAction(Wrap(callback));
    public static void SetBannerFailAction(Action<Dictionary<string, object>>? callback) => Ads.SetBannerFailAction(Wrap(callback));
    public static void SetBannerWillPresentAction(Action<Dictionary<string, object>>? callback) => Ads.SetBannerWillPresentAction(Wrap(callback));
    public static void SetBannerDidDismissAction(Action<Dictionary<string, object>>? callback) => Ads.SetBannerDidDismissAction(Wrap(callback));
    public static void SetBannerLeaveAppAction(Action<Dictionary<string, object>>? callback) => Ads.SetBannerLeaveAppAction(Wrap(callback));
    public static void SetBannerClickAction(Action<Dictionary<string, object>>? callback) => Ads.SetBannerClickAction(Wrap(callback));
    /// <summary>
    /// The one forwarding setter whose manager counterpart has a different name: the paid event of
    /// a banner is registered as SetBannerDidPayRevenueAction.
    /// </summary>
    public static void SetBannerPaidEventAction(Action<Dictionary<string, object>>? callback) => Ads.SetBannerDidPayRevenueAction(Wrap(callback));

    public static void SetRewardedVideoDidStartAction(Action<Dictionary<string, object>>? callback)
    {
    }

    public static void SetRewardedVideoDidEndAction(Action<Dictionary<string, object>>? callback)
    {
    }

    public static void SetRewardedDidClickAction(Action<Dictionary<string, object>>? callback)
    {
    }

    public static void SetBannerDidExpandAction(Action<Dictionary<string, object>>? callback)
    {
    }

    public static void SetBannerDidCollapseAction(Action<Dictionary<string, object>>? callback)
    {
    }

    // The script's callback (nil included) is kept in the wrapper; the event always passes both queues.
    private static Action<T> Wrap<T>(Action<T>? callback) => payload => Queue(() => callback?.Invoke(payload));

    private static void Queue(Action action)
    {
        // Read at the moment of each event and kept in a local, so the null check and the call
        // below use the same queue object.
        var queue = GameStart.m_MainThreadTask;
        if (queue is null)
        {
            // The action is dropped and not run on the spot, since the caller may be outside the
            // queue's pass, the only place where scripts are run. Dropping is final: nothing is
            // kept for a later retry.
            Debug.LogWarning("AdLuaInterface: no main-thread queue; an ad event is dropped");
            return;
        }
        queue.RunOnMainThreadFromMobile(action);
    }
}
