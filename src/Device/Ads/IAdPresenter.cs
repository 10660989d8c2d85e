namespace HostDevice.Ads;

/// <summary>
/// How the stand-in SDKs show their ads: drawn over the game in the window, or at once without a window
/// (headless). Callable from any thread; the callbacks tell the SDK what the player did.
/// </summary>
public interface IAdPresenter
{
    /// <summary>A banner at its place; <paramref name="clicked"/> when the player taps it.</summary>
    void ShowBanner(BannerRequest banner, Action clicked);

    void HideBanner(string adUnitId);

    void HideAllBanners();

    /// <summary>A full-window interstitial; <paramref name="closed"/> when the player closes it.</summary>
    void ShowInterstitial(string adUnitId, string label, Action closed);

    /// <summary>A rewarded ad with its countdown; <paramref name="finished"/> says whether it was watched to the end.</summary>
    void ShowRewarded(string adUnitId, string rewardText, float seconds, Action<bool> finished);

    void ShowConsent(Action<ConsentChoice> chosen);

    /// <summary>The cross-promotion card; <paramref name="clicked"/> gets 2 (play) or 3 (more games).</summary>
    void ShowCrossPromotionInterstitial(string game, float opacity, Action<int> clicked, Action closed);

    /// <summary>The reward task's "try the game" dialog; <paramref name="done"/> says whether the player tried it.</summary>
    void ShowRewardTask(string game, float opacity, Action<bool> done);

    /// <summary>The web ad's panel; <paramref name="clicked"/> on a click inside, <paramref name="closed"/> on close.</summary>
    void ShowWebAd(string game, float opacity, Action clicked, Action closed);
}
