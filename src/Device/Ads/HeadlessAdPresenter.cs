namespace HostDevice.Ads;

/// <summary>
/// Shows nothing: a full-screen ad is closed at once with the choices the configuration names (watch to the end,
/// the consent button, the card's click), so tests run the same sequences in test time.
/// </summary>
public sealed class HeadlessAdPresenter(Func<AdStandInConfig> config) : IAdPresenter
{
    private readonly HashSet<string> m_Banners = new(StringComparer.Ordinal);

    /// <summary>The banners on show, by unit id.</summary>
    public IReadOnlyCollection<string> Banners
    {
        get { lock (m_Banners) return m_Banners.ToArray(); }
    }

    public void ShowBanner(BannerRequest banner, Action clicked)
    {
        lock (m_Banners) m_Banners.Add(banner.AdUnitId);
    }

    public void HideBanner(string adUnitId)
    {
        lock (m_Banners) m_Banners.Remove(adUnitId);
    }

    public void HideAllBanners()
    {
        lock (m_Banners) m_Banners.Clear();
    }

    public void ShowInterstitial(string adUnitId, string label, Action closed) => closed();

    public void ShowRewarded(string adUnitId, string rewardText, float seconds, Action<bool> finished) => finished(config().HeadlessWatchToEnd);

    public void ShowConsent(Action<ConsentChoice> chosen) => chosen(config().ConsentChoice.ToLowerInvariant() switch
    {
        "deny" => ConsentChoice.DoNotConsent,
        "partial" => ConsentChoice.Partial,
        _ => ConsentChoice.Consent,
    });

    public void ShowCrossPromotionInterstitial(string game, float opacity, Action<int> clicked, Action closed)
    {
        int click = config().CrossPromotion.Interstitial.HeadlessClick;
        if (click != 0) clicked(click);
        closed();
    }

    public void ShowRewardTask(string game, float opacity, Action<bool> done) => done(config().CrossPromotion.Reward.HeadlessClick != 0);

    public void ShowWebAd(string game, float opacity, Action clicked, Action closed)
    {
        if (config().CrossPromotion.Web.HeadlessClick != 0) clicked();
        closed();
    }
}
