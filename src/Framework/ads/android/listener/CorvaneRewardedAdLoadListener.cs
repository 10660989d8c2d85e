/*
 * Receives the two outcomes of a rewarded load and queues each for its slot. Both read the Java
 * arguments under Guard first, then let Deliver find the callback on the main thread.
 */
using CVAdvertise.Android.Bean;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>The rewarded load listener.</summary>
public class CorvaneRewardedAdLoadListener : AdListenerProxy
{
    public volatile Action<Dictionary<string, object>>? OnAdLoaded;
    public volatile Action<Dictionary<string, object>>? OnAdFailedToLoad;

    public CorvaneRewardedAdLoadListener()
        : base(ClassNameConstant.OnRewardedAdLoadListenerClassName)
    {
    }

    /// <summary>
    /// FormatAndroidAdData runs here, as the target of the method reference; only ToBaseDictionary
    /// waits for the main thread.
    /// </summary>
    public void onRewardedAdLoaded(AndroidJavaObject? adData) => Guard(nameof(onRewardedAdLoaded), () =>
        Deliver(nameof(onRewardedAdLoaded), () => OnAdLoaded, AdData.FormatAndroidAdData(adData).ToBaseDictionary));

    public void onRewardedAdFailedToLoaded(AndroidJavaObject? adData, AndroidJavaObject? loadAdError) => Guard(nameof(onRewardedAdFailedToLoaded), () =>
    {
        // A null error still gives a payload, with code 0 and an empty message.
        var payload = LoadAdError.FormatAndroidLoadAdError(loadAdError).ToFailureDictionary(AdData.FormatAndroidAdData(adData));
        Deliver(nameof(onRewardedAdFailedToLoaded), () => OnAdFailedToLoad, () => payload);
    });
}
