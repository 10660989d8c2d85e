/*
 * Plays the cross-promotion SDK's three ad kinds from configuration instead of a network. Each
 * kind goes through load, a readiness flag, show, and listener events for shown, clicked and
 * closed. Public calls read the settings and return at once, while listener calls are posted to a
 * looper. Showing uses up the loaded ad, so a new load has to finish before the next show. The
 * presenter comes from the ad SDK class and reports clicks and closing through callbacks, which
 * are posted back to the looper.
 */
using HostDevice.Ads;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// The cross-promotion SDK singleton of the stand-in: an interstitial card (play and more games), a reward task
/// and a web ad, each loaded and shown as the configuration says, answering on stand-in Java threads.
/// </summary>
public sealed class CrossPromotionManager(CrossPromotionManagerClass javaClass) : JavaInstance(javaClass)
{
    public const int TypeInterstitial = 1;
    public const int TypeRewardTask = 2;
    public const int TypeWeb = 3;

    private readonly CrossPromotionManagerClass m_Class = javaClass;
    /// <summary>
    /// Values set here: 0 for nothing loaded, 1 while loading, 3 once loaded. It is volatile
    /// because callers read and write it while looper work changes it.
    /// </summary>
    private volatile int m_InterstitialState;
    private volatile bool m_RewardLoaded;
    private volatile bool m_WebLoaded;

    public volatile AndroidJavaProxy? AdListener;
    public volatile bool LogEnabled;
    public volatile bool Initialised;

    /// <summary>The dim level of the dialogs, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.6f;

    public int InterstitialState => m_InterstitialState;

    /// <summary>
    /// State 2 counts as showable as well as 3, though the load path here goes straight from 1 to
    /// 3.
    /// </summary>
    public bool CanShowInterstitial => m_InterstitialState is 2 or 3;

    public bool CanStartRewardTask => m_RewardLoaded;

    public bool CanShowWeb => m_WebLoaded;

    private StandInVm Vm => m_Class.Vm;

    // Made on first use: the class is bound to its VM only once registered.
    private readonly Lazy<StandInLooper> m_Looper = new(() => new StandInLooper(javaClass.Vm, "CrossPromotion"));

    private StandInLooper Looper => m_Looper.Value;

    /// <summary>
    /// Read afresh at the start of each operation. The method then keeps the settings in a local,
    /// so one load or show finishes with the values it began with even if the configuration is
    /// replaced meanwhile.
    /// </summary>
    private CrossPromotionConfig Config => m_Class.AdSdk.Config.CrossPromotion;

    /// <summary>
    /// The result depends on the configuration alone; the game id, key and account id are not
    /// looked at.
    /// </summary>
    public void Init(int gameId, string? gameKey, string? accountId, AndroidJavaProxy? listener)
    {
        var config = Config;
        Looper.Post(() =>
        {
            // Without a listener nothing happens at all, and Initialised stays false.
            if (listener is null) return;
            if (config.InitErrorCode != 0)
            {
                Vm.InvokeProxy(listener, "onFailure", config.InitErrorCode, "init failed");
                return;
            }
            Initialised = true;
            // A configured null result still counts as success: the listener gets onSuccess with
            // null, which lets the game's handling of that case be exercised.
            object? result = config.NullInitResult ? null : m_Class.Beans[CorvaneAdBeanClass.InitResultDataName].New(("getGameSwitch", config.GameSwitch));
            Vm.InvokeProxy(listener, "onSuccess", result);
        });
    }

    public void LoadInterstitial()
    {
        var format = Config.Interstitial;
        // Set before posting, so a state query right after the call already sees loading. It also
        // makes an ad loaded earlier unshowable until this load ends.
        m_InterstitialState = 1;
        Looper.Post(() =>
        {
            if (format.LoadErrorCode != 0)
            {
                m_InterstitialState = 0;
                Listen(l => Vm.InvokeProxy(l, "onAdFailedToLoad", TypeInterstitial, format.LoadErrorCode, "no fill"));
                return;
            }
            // The state changes before the listener is told, so a listener that shows the ad from
            // within onAdLoaded passes the readiness check.
            m_InterstitialState = 3;
            Listen(l => Vm.InvokeProxy(l, "onAdLoaded", Data(TypeInterstitial, format, 0)));
        });
    }

    public void ShowInterstitial()
    {
        var format = Config.Interstitial;
        if (!CanShowInterstitial || format.ShowErrorCode != 0)
        {
            // A configured error code wins; otherwise 1 reports that nothing was loaded. With
            // state 3 and ShowErrorCode 5 the listener gets 5 and the ad stays loaded; with state
            // 0 and no configured code it gets 1.
            int code = format.ShowErrorCode != 0 ? format.ShowErrorCode : 1;
            Looper.Post(() => Listen(l => Vm.InvokeProxy(l, "onAdFailedToShow", TypeInterstitial, code, "not ready")));
            return;
        }
        // The ad is used up on the calling thread, before the posted work runs, so a second show
        // straight after this one is answered with onAdFailedToShow.
        m_InterstitialState = 0;
        Looper.Post(() =>
        {
            Listen(l => Vm.InvokeProxy(l, "onAdShowed", Data(TypeInterstitial, format, 0)));
            // onAdShowed is sent before the presenter starts, because a presenter may answer at
            // once. Its callbacks are posted again so that the listener hears clicks and closing
            // from the looper, not from the presenter's thread.
            m_Class.AdSdk.Presenter.ShowCrossPromotionInterstitial(format.Game, Opacity,
                click => Looper.Post(() => Listen(l => Vm.InvokeProxy(l, "onAdClicked", Data(TypeInterstitial, format, click)))),
                () => Looper.Post(() => Listen(l => Vm.InvokeProxy(l, "onAdClosed", Data(TypeInterstitial, format, 0)))));
        });
    }

    public void LoadRewardTask()
    {
        var format = Config.Reward;
        // The old readiness flag is left alone until this runs, so a task loaded earlier can still
        // be started while a new load is pending.
        Looper.Post(() =>
        {
            if (format.LoadErrorCode != 0)
            {
                m_RewardLoaded = false;
                Listen(l => Vm.InvokeProxy(l, "onAdFailedToLoad", TypeRewardTask, format.LoadErrorCode, "no task"));
                return;
            }
            m_RewardLoaded = true;
            Listen(l => Vm.InvokeProxy(l, "onAdLoaded", Data(TypeRewardTask, format, 0)));
        });
    }

    public void StartRewardTask()
    {
        var format = Config.Reward;
        // Starting without a loaded task does nothing and sends no event; callers learn readiness
        // from CanStartRewardTask.
        if (!m_RewardLoaded) return;
        m_RewardLoaded = false;
        Looper.Post(() =>
        {
            Listen(l => Vm.InvokeProxy(l, "onAdShowed", Data(TypeRewardTask, format, 0)));
            m_Class.AdSdk.Presenter.ShowRewardTask(format.Game, Opacity, tried => Looper.Post(() =>
            {
                // A tried game gives onAdClicked and then onAdClosed; a dismissed one gives
                // onAdClosed alone. Both come from one posted action, which keeps them in that
                // order.
                if (tried) Listen(l => Vm.InvokeProxy(l, "onAdClicked", Data(TypeRewardTask, format, 0)));
                Listen(l => Vm.InvokeProxy(l, "onAdClosed", Data(TypeRewardTask, format, 0)));
            }));
        });
    }

    public void LoadWeb()
    {
        var format = Config.Web;
        Looper.Post(() =>
        {
            if (format.LoadErrorCode != 0)
            {
                m_WebLoaded = false;
                Listen(l => Vm.InvokeProxy(l, "onAdFailedToLoad", TypeWeb, format.LoadErrorCode, "no page"));
                return;
            }
            m_WebLoaded = true;
            Listen(l => Vm.InvokeProxy(l, "onAdLoaded", Data(TypeWeb, format, 0)));
        });
    }

    public void ShowWeb()
    {
        var format = Config.Web;
        if (!m_WebLoaded || format.ShowErrorCode != 0)
        {
            // Same choice as for the interstitial: the configured code if there is one, else 1 for
            // a page that was not loaded.
            int code = format.ShowErrorCode != 0 ? format.ShowErrorCode : 1;
            Looper.Post(() => Listen(l => Vm.InvokeProxy(l, "onAdFailedToShow", TypeWeb, code, "not ready")));
            return;
        }
        m_WebLoaded = false;
        Looper.Post(() =>
        {
            Listen(l => Vm.InvokeProxy(l, "onAdShowed", Data(TypeWeb, format, 0)));
            m_Class.AdSdk.Presenter.ShowWebAd(format.Game, Opacity,
                () => Looper.Post(() => Listen(l => Vm.InvokeProxy(l, "onAdClicked", Data(TypeWeb, format, 0)))),
                () => Looper.Post(() => Listen(l => Vm.InvokeProxy(l, "onAdClosed", Data(TypeWeb, format, 0)))));
        });
    }

    private void Listen(Action<AndroidJavaProxy> call)
    {
        // The field is read once into a local, so a listener cleared by another thread between
        // check and call cannot cause a null call. Without a listener the event is dropped.
        if (AdListener is { } listener) call(listener);
    }

    /// <summary>
    /// Builds the bean handed to the listener, keyed by the getter names the game will call. The
    /// click type is 0 except for an interstitial click, which carries the presenter's value.
    /// </summary>
    private JavaInstance Data(int type, CrossPromotionFormatConfig format, int clickType) =>
        m_Class.Beans[CorvaneAdBeanClass.CrossPromotionAdDataName].New(
            ("getAdType", type), ("getAdId", format.AdId), ("getClickType", clickType), ("getTargetIcon", format.TargetIcon));
}
