/*
 * Receives the events of a rewarded ad on screen and queues them for the matching slots. Each
 * handler copies its Java arguments under Guard before calling Deliver, so nothing queued depends
 * on them. Opening and impression send the base payload, the reward and the show failure add their
 * own details, and closing adds the SDK event flag. The reward and the closing are separate
 * deliveries, each with its own slot.
 */
using CVAdvertise.Android.Bean;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>The rewarded show listener.</summary>
public class CorvaneRewardedAdShowListener : AdListenerProxy
{
    /// <summary>
    /// Volatile, as a slot may be set on one thread and is read on the main thread when the
    /// delivery runs.
    /// </summary>
    public volatile Action<Dictionary<string, object>>? OnUserEarnedReward;
    public volatile Action<Dictionary<string, object>>? OnRewardedAdOpened;
    public volatile Action<Dictionary<string, object>>? OnRewardedAdClosed;
    public volatile Action<Dictionary<string, object>>? OnRewardedAdFailedToShow;
    public volatile Action<Dictionary<string, object>>? OnAdImpressionAction;

    public CorvaneRewardedAdShowListener()
        : base(ClassNameConstant.OnRewardedAdShowListenerClassName)
    {
    }

    public void onUserEarnedReward(AndroidJavaObject? adData, AndroidJavaObject? rewardItem) => Guard(nameof(onUserEarnedReward), () =>
    {
        var payload = AdData.FormatAndroidAdData(adData).ToBaseDictionary();
        // Without a reward item the event is still delivered, with a null "type" and an "amount"
        // of 0, so receivers must accept both.
        payload["type"] = rewardItem?.Call<string>("getType")!;
        payload["amount"] = rewardItem?.Call<int>("getAmount") ?? 0;
        Deliver(nameof(onUserEarnedReward), () => OnUserEarnedReward, () => payload);
    });

    public void onAdFailedToShowFullScreenContent(AndroidJavaObject? adData, AndroidJavaObject? adError) => Guard(nameof(onAdFailedToShowFullScreenContent), () =>
    {
        // Both arguments become plain objects before ShowFailure combines them, and the payload is
        // complete before it is queued.
        var payload = ShowFailure.Payload(AdData.FormatAndroidAdData(adData), AdError.FormatAndroidAdError(adError));
        Deliver(nameof(onAdFailedToShowFullScreenContent), () => OnRewardedAdFailedToShow, () => payload);
    });

    public void onAdShowedFullScreenContent(AndroidJavaObject? adData) => Guard(nameof(onAdShowedFullScreenContent), () =>
        Deliver(nameof(onAdShowedFullScreenContent), () => OnRewardedAdOpened, AdData.FormatAndroidAdData(adData).ToBaseDictionary));

    /// <summary>
    /// Uses the dismiss payload, so this event alone in this listener carries "sdkEvent" as a bool
    /// beside the base entries.
    /// </summary>
    public void onAdDismissedFullScreenContent(AndroidJavaObject? adData) => Guard(nameof(onAdDismissedFullScreenContent), () =>
        Deliver(nameof(onAdDismissedFullScreenContent), () => OnRewardedAdClosed, AdData.FormatAndroidAdData(adData).ToDismissDictionary));

    public void onAdImpression(AndroidJavaObject? adData) => Guard(nameof(onAdImpression), () =>
        Deliver(nameof(onAdImpression), () => OnAdImpressionAction, AdData.FormatAndroidAdData(adData).ToBaseDictionary));

    /// <summary>
    /// The started, completed and click events have no slot here and end in empty methods; the
    /// reward is reported by onUserEarnedReward, not by completion.
    /// </summary>
    public void onRewardedVideoStarted(AndroidJavaObject? adData)
    {
    }

    public void onRewardedVideoCompleted(AndroidJavaObject? adData)
    {
    }

    public void onAdClick(AndroidJavaObject? adData)
    {
    }
}
