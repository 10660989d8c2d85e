/*
 * Receives the interstitial's life-cycle calls from Java and turns each reported one into a
 * dictionary for the matching slot. A call first formats its Java objects, then gives Deliver a
 * way to read the slot and a way to get the payload. Failures add error entries to the ad's own.
 */
using CVAdvertise.Android.Bean;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>The interstitial listener.</summary>
public class OnInterstitialAdListener : AdListenerProxy
{
    public volatile Action<Dictionary<string, object>>? OnAdLoadedAction;
    public volatile Action<Dictionary<string, object>>? OnAdFailedToLoadAction;
    public volatile Action<Dictionary<string, object>>? OnAdShowedAction;
    public volatile Action<Dictionary<string, object>>? OnAdFailedToShowAction;
    public volatile Action<Dictionary<string, object>>? OnAdClosedAction;
    public volatile Action<Dictionary<string, object>>? OnAdImpressionAction;

    public OnInterstitialAdListener()
        : base(ClassNameConstant.OnInterstitialAdListener)
    {
    }

    /// <summary>
    /// A method group binds its receiver at once, so FormatAndroidAdData runs before Deliver is
    /// entered; ToBaseDictionary waits until the factory is invoked.
    /// </summary>
    public void onAdLoaded(AndroidJavaObject? adData) => Guard(nameof(onAdLoaded), () =>
        Deliver(nameof(onAdLoaded), () => OnAdLoadedAction, AdData.FormatAndroidAdData(adData).ToBaseDictionary));

    public void onAdFailedToLoad(AndroidJavaObject? adData, AndroidJavaObject? loadAdError) => Guard(nameof(onAdFailedToLoad), () =>
    {
        var payload = LoadAdError.FormatAndroidLoadAdError(loadAdError).ToFailureDictionary(AdData.FormatAndroidAdData(adData));
        Deliver(nameof(onAdFailedToLoad), () => OnAdFailedToLoadAction, () => payload);
    });

    public void onAdFailedToShowFullScreenContent(AndroidJavaObject? adData, AndroidJavaObject? adError) => Guard(nameof(onAdFailedToShowFullScreenContent), () =>
    {
        // Payload adds "errorCode" and "desc", the same keys ShowFailure.NoAdSource uses, so a
        // handler can read both kinds of failure alike.
        var payload = ShowFailure.Payload(AdData.FormatAndroidAdData(adData), AdError.FormatAndroidAdError(adError));
        Deliver(nameof(onAdFailedToShowFullScreenContent), () => OnAdFailedToShowAction, () => payload);
    });

    public void onAdShowedFullScreenContent(AndroidJavaObject? adData) => Guard(nameof(onAdShowedFullScreenContent), () =>
        Deliver(nameof(onAdShowedFullScreenContent), () => OnAdShowedAction, AdData.FormatAndroidAdData(adData).ToBaseDictionary));

    /// <summary>
    /// The closing event uses ToDismissDictionary, where the loaded, shown and impression events
    /// use ToBaseDictionary.
    /// </summary>
    public void onAdDismissedFullScreenContent(AndroidJavaObject? adData) => Guard(nameof(onAdDismissedFullScreenContent), () =>
        Deliver(nameof(onAdDismissedFullScreenContent), () => OnAdClosedAction, AdData.FormatAndroidAdData(adData).ToDismissDictionary));

    public void onAdImpression(AndroidJavaObject? adData) => Guard(nameof(onAdImpression), () =>
        Deliver(nameof(onAdImpression), () => OnAdImpressionAction, AdData.FormatAndroidAdData(adData).ToBaseDictionary));

    /// <summary>
    /// Takes the click and does nothing; this class has no slot for clicks.
    /// </summary>
    public void onAdClick(AndroidJavaObject? adData)
    {
    }
}
