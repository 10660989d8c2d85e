/*
 * Plays the ad SDK for the game: it loads ads by unit id, shows them through the presenter and
 * reports each step to the registered listeners. Public calls come in on the caller's thread, and
 * listener calls are queued on one looper so that they run one at a time. A full-screen ad goes
 * from Load, which sets its status and lists its id, to a Show method, which takes the id off the
 * list, and then to the presenter's callback, which reports the dismissal. Consent choices are
 * kept in the shared preferences. Texts, delays, errors and revenue come from the configuration.
 */
using System.Collections.Concurrent;
using HostDevice.Ads;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// The ad SDK singleton of the stand-in: its listeners, the ads it has loaded per unit id, and the loads in
/// progress. Loads answer on the SDK's stand-in thread after the unit's latency; shows go to the presenter and answer
/// there as the player closes the ad.
/// </summary>
public sealed class CorvaneAdSdk(CorvaneAdSdkClass javaClass) : JavaInstance(javaClass)
{
    /// <summary>What getAdLoadedStatus answers.</summary>
    public const int StatusNotLoaded = 0;
    public const int StatusLoading = 1;
    public const int StatusLoaded = 2;

    /// <summary>
    /// Gives access to the VM, configuration, presenter, value classes and preferences.
    /// </summary>
    private readonly CorvaneAdSdkClass m_Class = javaClass;
    /// <summary>
    /// Keyed by unit id alone, so interstitial and rewarded loads of the same id share one status.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> m_Status = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids ready to show, each at most once. The list object is its own lock.
    /// </summary>
    private readonly List<string> m_LoadedInterstitials = new();
    private readonly List<string> m_LoadedRewarded = new();

    /// <summary>
    /// The listeners are volatile because one thread may set them while the looper thread reads
    /// them. Callbacks copy the field to a local first, so the null check and the call use the same
    /// listener.
    /// </summary>
    public volatile AndroidJavaProxy? BannerListener;
    public volatile AndroidJavaProxy? InterstitialListener;
    public volatile AndroidJavaProxy? RewardedLoadListener;
    public volatile AndroidJavaProxy? RewardedShowListener;
    public volatile AndroidJavaProxy? PaidListener;
    public volatile bool AutoPreload;
    public volatile bool LogEnabled;
    public volatile bool PrivacyConsent;
    public volatile bool AgeRestricted;

    private StandInVm Vm => m_Class.Vm;

    // Made on first use: the class is bound to its VM only once registered.
    private readonly Lazy<StandInLooper> m_Looper = new(() => new StandInLooper(javaClass.Vm, "CorvaneAdSdk"));

    private StandInLooper Looper => m_Looper.Value;

    private AdStandInConfig Config => m_Class.Config;

    /// <summary>
    /// A null id and an id never loaded both count as not loaded.
    /// </summary>
    public int Status(string? adUnitId) => adUnitId is not null && m_Status.TryGetValue(adUnitId, out var s) ? s : StatusNotLoaded;

    public IReadOnlyList<string> LoadedInterstitials
    {
        // Returns a copy, so the caller can walk it without the lock while loads go on.
        get { lock (m_LoadedInterstitials) return m_LoadedInterstitials.ToArray(); }
    }

    public IReadOnlyList<string> LoadedRewarded
    {
        get { lock (m_LoadedRewarded) return m_LoadedRewarded.ToArray(); }
    }

    public void Init(AndroidJavaProxy? listener) =>
        Looper.PostDelayed(Config.InitDelayMs, () =>
        {
            if (listener is not null) Vm.InvokeProxy(listener, "onCompleted");
        });

    // ---- banners ----

    public void ShowBanner(string? adUnitId, AdSizeObject? size, int? position, int x, int y)
    {
        // Null arguments throw at once on the caller's thread; an empty id is reported later
        // through the listener.
        if (adUnitId is null) throw new AndroidJavaException("java.lang.NullPointerException: adUnitId is null");
        if (size is null) throw new AndroidJavaException("java.lang.NullPointerException: adSize is null");
        var unit = Config.Unit(adUnitId);
        Looper.PostDelayed(unit.LatencyMs, () =>
        {
            // Read after the delay, so a listener set while the banner was loading still gets the
            // result.
            var listener = BannerListener;
            var data = AdData(adUnitId, unit);
            // A configured error wins; without one, an empty id fails with code 1.
            if (unit.LoadError is { } error || adUnitId.Length == 0)
            {
                if (listener is not null) Vm.InvokeProxy(listener, "onAdFailedToLoad", data, LoadError(unit.LoadError ?? new AdLoadErrorConfig { Code = 1, Message = "Invalid ad unit id" }));
                return;
            }
            m_Class.Presenter.ShowBanner(new BannerRequest(adUnitId, "TEST BANNER · " + adUnitId + " · " + ShortName(unit.Adapter), size.Width, size.Height, position, x, y), () => ClickBanner(adUnitId));
            // The banner is already on screen by now. Without a listener nothing further is
            // reported, the paid event included.
            if (listener is null) return;
            Vm.InvokeProxy(listener, "onAdLoaded", data);
            Vm.InvokeProxy(listener, "onAdImpression", data);
            // The first argument tells the kinds of ad apart: 3 here, 1 for interstitials and 2
            // for rewarded ads.
            if (PaidListener is { } paid) Vm.InvokeProxy(paid, "onPaidEvent", 3, data, Value(unit));
        });
    }

    /// <summary>The player clicked a banner: clicked and opened, then closed when the landing page closes.</summary>
    public void ClickBanner(string adUnitId)
    {
        var unit = Config.Unit(adUnitId);
        Looper.Post(() =>
        {
            if (BannerListener is not { } listener) return;
            var data = AdData(adUnitId, unit);
            // The three events go out back to back, with no wait between opened and closed.
            Vm.InvokeProxy(listener, "onAdClicked", data);
            Vm.InvokeProxy(listener, "onAdOpened", data);
            Vm.InvokeProxy(listener, "onAdClosed", data);
        });
    }

    public void HideBanner(string? adUnitId)
    {
        if (adUnitId is not null) m_Class.Presenter.HideBanner(adUnitId);
    }

    public void HideAllBanners() => m_Class.Presenter.HideAllBanners();

    // ---- interstitials and rewarded ads ----

    public void Load(IReadOnlyList<string> adUnitIds, bool rewarded)
    {
        foreach (var id in adUnitIds)
        {
            // Skips ids that are loading or loaded. As the status is set before the work is
            // queued, an id listed twice in one call is loaded once.
            if (Status(id) is StatusLoading or StatusLoaded) continue;
            m_Status[id] = StatusLoading;
            var unit = Config.Unit(id);
            // Each id waits out its own latency, so with 800 ms and 200 ms in one call the second
            // normally answers first.
            Looper.PostDelayed(unit.LatencyMs, () =>
            {
                var data = AdData(id, unit);
                var listener = rewarded ? RewardedLoadListener : InterstitialListener;
                if (unit.LoadError is { } error || id.Length == 0)
                {
                    // Reset before the listener is told, so a listener that retries from its
                    // callback is not skipped by the status check.
                    m_Status[id] = StatusNotLoaded;
                    var loadError = LoadError(unit.LoadError ?? new AdLoadErrorConfig { Code = 1, Message = "Invalid ad unit id" });
                    if (listener is not null) Vm.InvokeProxy(listener, rewarded ? "onRewardedAdFailedToLoaded" : "onAdFailedToLoad", data, loadError);
                    return;
                }
                var list = rewarded ? m_LoadedRewarded : m_LoadedInterstitials;
                lock (list)
                {
                    // Listing an id once lets a single Remove in TakeLoaded use it up.
                    if (!list.Contains(id)) list.Add(id);
                }
                // The id is listed and marked loaded before the callback, so a listener can show
                // the ad straight away.
                m_Status[id] = StatusLoaded;
                if (listener is not null) Vm.InvokeProxy(listener, rewarded ? "onRewardedAdLoaded" : "onAdLoaded", data);
            });
        }
    }

    public void ShowInterstitial(string? adUnitId)
    {
        var id = adUnitId ?? "";
        var unit = Config.Unit(id);
        // Taking the id is also the readiness test. An empty id is never listed, so a null or
        // empty argument ends here, with code 3 unless a show error is configured.
        if (!TakeLoaded(m_LoadedInterstitials, id) || unit.ShowError is not null)
        {
            var error = unit.ShowError ?? new AdErrorConfig { Code = 3, Message = "The ad is not ready." };
            Looper.Post(() =>
            {
                if (InterstitialListener is { } l) Vm.InvokeProxy(l, "onAdFailedToShowFullScreenContent", AdData(id, unit), Error(error));
            });
            return;
        }
        // The ad counts as used from here, so the game may load the next one while this one is on
        // screen.
        m_Status[id] = StatusNotLoaded;
        Looper.Post(() =>
        {
            var data = AdData(id, unit);
            if (InterstitialListener is { } l)
            {
                Vm.InvokeProxy(l, "onAdShowedFullScreenContent", data);
                Vm.InvokeProxy(l, "onAdImpression", data);
            }
            if (PaidListener is { } paid) Vm.InvokeProxy(paid, "onPaidEvent", 1, data, Value(unit));
            // The presenter's callback may come on another thread; posting it back keeps the
            // dismissal in order with the other events.
            m_Class.Presenter.ShowInterstitial(id, "TEST INTERSTITIAL · " + id, () => Looper.Post(() =>
            {
                if (InterstitialListener is { } closed) Vm.InvokeProxy(closed, "onAdDismissedFullScreenContent", data);
                // Runs after the dismissal is reported. If a load of this id is already under way,
                // the status check in Load skips this one.
                if (AutoPreload) Load([id], rewarded: false);
            }));
        });
    }

    public void ShowRewarded(string? adUnitId)
    {
        var id = adUnitId ?? "";
        var unit = Config.Unit(id);
        // As for interstitials, the id is taken from its list first; the failure goes to the show
        // listener, not the load listener.
        if (!TakeLoaded(m_LoadedRewarded, id) || unit.ShowError is not null)
        {
            var error = unit.ShowError ?? new AdErrorConfig { Code = 3, Message = "The ad is not ready." };
            Looper.Post(() =>
            {
                if (RewardedShowListener is { } l) Vm.InvokeProxy(l, "onAdFailedToShowFullScreenContent", AdData(id, unit), Error(error));
            });
            return;
        }
        m_Status[id] = StatusNotLoaded;
        Looper.Post(() =>
        {
            var data = AdData(id, unit);
            if (RewardedShowListener is { } l)
            {
                Vm.InvokeProxy(l, "onAdShowedFullScreenContent", data);
                Vm.InvokeProxy(l, "onAdImpression", data);
                Vm.InvokeProxy(l, "onRewardedVideoStarted", data);
            }
            if (PaidListener is { } paid) Vm.InvokeProxy(paid, "onPaidEvent", 2, data, Value(unit));
            // With type "coins" and amount 10 this reads "Reward: coins × 10".
            string rewardText = "Reward: " + unit.Reward.Type + " × " + unit.Reward.Amount;
            m_Class.Presenter.ShowRewarded(id, rewardText, Config.RewardedSeconds, completed => Looper.Post(() =>
            {
                if (RewardedShowListener is { } done)
                {
                    // Closing early skips the completion and the reward, and only the dismissal is
                    // reported. After a full view the order is completed, earned, dismissed.
                    if (completed)
                    {
                        Vm.InvokeProxy(done, "onRewardedVideoCompleted", data);
                        var item = m_Class.Beans[CorvaneAdBeanClass.RewardItemName].New(("getType", unit.Reward.Type), ("getAmount", unit.Reward.Amount));
                        Vm.InvokeProxy(done, "onUserEarnedReward", data, item);
                    }
                    Vm.InvokeProxy(done, "onAdDismissedFullScreenContent", data);
                }
                if (AutoPreload) Load([id], rewarded: true);
            }));
        });
    }

    // ---- consent and remote config ----

    public void RequestConsent(AndroidJavaProxy? listener, bool always)
    {
        var prefs = m_Class.Preferences;
        // Asks when the caller insists, or when the configured status is 2 and no earlier choice
        // is stored.
        bool needed = always || (Config.ConsentStatus == 2 && prefs.Get(UmpKeys.PurposeConsents) is null);
        if (!needed)
        {
            Looper.Post(() => Answer(listener));
            return;
        }
        m_Class.Presenter.ShowConsent(choice => Looper.Post(() =>
        {
            // Both values are stored before the answer, so a listener that reads the preferences
            // finds the new choice.
            prefs.Put(UmpKeys.PurposeConsents, choice switch
            {
                ConsentChoice.Consent => "11111111111",
                ConsentChoice.DoNotConsent => "0",
                _ => "1111110111",
            });
            prefs.Put(UmpKeys.GdprApplies, 1);
            Answer(listener);
        }));
    }

    public void ResetConsent()
    {
        // Putting null removes the key. With the purposes gone, RequestConsent asks again if the
        // configured status is 2.
        m_Class.Preferences.Put(UmpKeys.PurposeConsents, null);
        m_Class.Preferences.Put(UmpKeys.GdprApplies, null);
    }

    public void FetchRemoteConfig(AndroidJavaProxy? callback) =>
        Looper.Post(() =>
        {
            // Nothing is fetched: the flag only says whether the configuration holds any entries.
            if (callback is not null) Vm.InvokeProxy(callback, "onSuccess", Config.RemoteConfig.Count > 0);
        });

    private void Answer(AndroidJavaProxy? listener)
    {
        // The arguments are the same whether the player was asked or not and whatever was chosen;
        // the choice itself is in the preferences.
        if (listener is not null) Vm.InvokeProxy(listener, "onCompleted", true, 0, "");
    }

    // ---- values ----

    private JavaInstance AdData(string id, AdUnitConfig unit) =>
        m_Class.Beans[CorvaneAdBeanClass.AdDataName].New(
            ("getAdUnitId", id), ("getMediationAdapterClassName", unit.Adapter), ("isSdkReissueEvent", unit.Reissue),
            ("getCurrentAdapterResponseInfo", unit.ResponseInfo));

    private JavaInstance Value(AdUnitConfig unit) =>
        m_Class.Beans[CorvaneAdBeanClass.AdValueName].New(
            ("getCurrencyCode", unit.Revenue.Currency), ("getPrecisionType", unit.Revenue.Precision), ("getValueMicros", unit.Revenue.Micros));

    /// <summary>
    /// Sets no cause, so getCause on this object gives the default of its type.
    /// </summary>
    private JavaInstance Error(AdErrorConfig error) =>
        m_Class.Beans[CorvaneAdBeanClass.AdErrorName].New(("getCode", error.Code), ("getMessage", error.Message));

    /// <summary>
    /// Builds the nested objects from the inside out: adapter errors, adapter entries, their list,
    /// the response info and then the error itself.
    /// </summary>
    private JavaInstance LoadError(AdLoadErrorConfig error)
    {
        object? responseInfo = null;
        // Without adapters getResponseInfo answers null; an empty set still gives a response info,
        // with an empty list.
        if (error.Adapters is { } adapters)
        {
            var list = Vm.NewObject("java.util.ArrayList", []);
            foreach (var adapter in adapters)
            {
                // The adapter's error is a wrapper with code 0 and no message. With a cause of
                // code 3, getAdError answers code 0 and its getCause answers code 3.
                object? adapterError = adapter.Cause is { } cause
                    ? m_Class.Beans[CorvaneAdBeanClass.AdErrorName].New(("getCode", 0), ("getMessage", ""), ("getCause", Error(cause)))
                    : m_Class.Beans[CorvaneAdBeanClass.AdErrorName].New(("getCode", 0), ("getMessage", ""));
                var info = m_Class.Beans[CorvaneAdBeanClass.AdapterResponseInfoName].New(("getAdapterClassName", adapter.ClassName), ("getAdError", adapterError));
                // Adding through the Java method works with whichever list class the VM has
                // registered, whatever .NET type stands behind it.
                Vm.Call(list, "add", "Z", [new JavaValue("Ljava/lang/Object;", info)]);
            }
            responseInfo = m_Class.Beans[CorvaneAdBeanClass.ResponseInfoName].New(("getAdapterResponses", list));
        }
        return m_Class.Beans[CorvaneAdBeanClass.LoadAdErrorName].New(("getCode", error.Code), ("getMessage", error.Message), ("getResponseInfo", responseInfo));
    }

    private static bool TakeLoaded(List<string> list, string id)
    {
        // Remove tells under the lock whether the id was there, so two shows at once cannot both
        // take one ad.
        lock (list) return list.Remove(id);
    }

    /// <summary>
    /// Keeps what follows the last dot: "a.b.FooAdapter" gives "FooAdapter". Without a dot
    /// LastIndexOf is -1, so the slice starts at 0 and keeps the whole name.
    /// </summary>
    private static string ShortName(string adapter) => adapter[(adapter.LastIndexOf('.') + 1)..];

}
