/*
 * Forwards each presenter call to the overlay's queue, so the calling thread returns at once and
 * the ad appears when the overlay's next Update runs. The callbacks passed in are therefore
 * invoked later, on the main thread, and not on the thread that asked for the ad.
 */
using HostEngine;

namespace HostDevice.Ads;

/// <summary>Shows the stand-in ads in the window through an <see cref="AdOverlay"/>; make it on the main thread.</summary>
public sealed class OverlayAdPresenter : IAdPresenter
{
    private readonly Func<AdStandInConfig> m_Config;

    public OverlayAdPresenter(Func<AdStandInConfig> config)
    {
        m_Config = config;
        // Reuses an overlay object that already exists, so a second presenter shares its canvas
        // and queue. Finding and creating objects is what ties the constructor to the main thread.
        var go = GameObject.Find(AdOverlay.ObjectName) ?? new GameObject(AdOverlay.ObjectName, typeof(RectTransform));
        // Keeps the overlay, its banners and open ads alive across scene loads.
        EngineObject.DontDestroyOnLoad(go);
        Overlay = go.GetComponent<AdOverlay>() ?? go.AddComponent<AdOverlay>();
    }

    public AdOverlay Overlay { get; }

    public void ShowBanner(BannerRequest banner, Action clicked) => Post(o => o.ShowBanner(banner, clicked));

    public void HideBanner(string adUnitId) => Post(o => o.HideBanner(adUnitId));

    public void HideAllBanners() => Post(o => o.HideAllBanners());

    public void ShowInterstitial(string adUnitId, string label, Action closed) => Post(o => o.ShowInterstitial(adUnitId, label, closed));

    public void ShowRewarded(string adUnitId, string rewardText, float seconds, Action<bool> finished) =>
        Post(o => o.ShowRewarded(adUnitId, rewardText, seconds, finished));

    public void ShowConsent(Action<ConsentChoice> chosen) => Post(o => o.ShowConsent(chosen));

    public void ShowCrossPromotionInterstitial(string game, float opacity, Action<int> clicked, Action closed) =>
        Post(o => o.ShowCrossPromotionInterstitial(game, opacity, clicked, closed));

    public void ShowRewardTask(string game, float opacity, Action<bool> done) => Post(o => o.ShowRewardTask(game, opacity, done));

    public void ShowWebAd(string game, float opacity, Action clicked, Action closed) => Post(o => o.ShowWebAd(game, opacity, clicked, closed));

    // The configuration is read when the work runs, so a change takes effect at the next ad.
    private void Post(Action<AdOverlay> work) => Overlay.Post(() =>
    {
        var config = m_Config();
        // Both are set before the work because ShowBanner and ShowInterstitial read them while
        // building; ads already on screen keep their values.
        Overlay.Density = config.Density;
        Overlay.InterstitialCloseSeconds = config.InterstitialCloseSeconds;
        work(Overlay);
    });
}
