/*
 * Receives the banner events from the Java SDK and passes them to the callback held in the
 * matching slot. Most events go through Base, which copies the ad data under Guard and queues the
 * payload with Deliver; a failed load builds its larger payload itself. Slots can be set or
 * replaced at any time, because each is read when the queued delivery runs.
 */
using CVAdvertise.Android.Bean;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>The banner listener.</summary>
public class CorvaneAdListener : AdListenerProxy
{
    /// <summary>
    /// The slots are volatile because the main thread reads them at delivery while another thread
    /// may have set them.
    /// </summary>
    public volatile Action<Dictionary<string, object>>? OnAdLoaded;
    public volatile Action<Dictionary<string, object>>? OnAdFailedToLoad;
    public volatile Action<Dictionary<string, object>>? OnAdOpened;
    public volatile Action<Dictionary<string, object>>? OnAdLeftApplication;
    public volatile Action<Dictionary<string, object>>? OnAdClosed;
    public volatile Action<Dictionary<string, object>>? OnAdClicked;
    public volatile Action<Dictionary<string, object>>? OnAdImpression;

    public CorvaneAdListener()
        : base(ClassNameConstant.OnAdListenerClassName)
    {
    }

    public void onAdLoaded(AndroidJavaObject? adData) => Base(nameof(onAdLoaded), adData, () => OnAdLoaded);

    public void onAdFailedToLoad(AndroidJavaObject? adData, AndroidJavaObject? loadAdError) => Guard(nameof(onAdFailedToLoad), () =>
    {
        // Built before queuing, while the Java arguments are at hand; the queued closure just
        // returns the finished dictionary.
        var payload = LoadAdError.FormatAndroidLoadAdError(loadAdError).ToFailureDictionary(AdData.FormatAndroidAdData(adData));
        Deliver(nameof(onAdFailedToLoad), () => OnAdFailedToLoad, () => payload);
    });

    public void onAdOpened(AndroidJavaObject? adData) => Base(nameof(onAdOpened), adData, () => OnAdOpened);

    public void onAdClosed(AndroidJavaObject? adData) => Base(nameof(onAdClosed), adData, () => OnAdClosed);

    public void onAdClicked(AndroidJavaObject? adData) => Base(nameof(onAdClicked), adData, () => OnAdClicked);

    public void onAdImpression(AndroidJavaObject? adData) => Base(nameof(onAdImpression), adData, () => OnAdImpression);

    /// <summary>
    /// This event has no slot here, so the call is accepted and nothing is delivered.
    /// </summary>
    public void onAdExpanded(AndroidJavaObject? adData)
    {
    }

    public void onAdCollapsed(AndroidJavaObject? adData)
    {
    }

    public void onAdShowFailed(AndroidJavaObject? adData, AndroidJavaObject? adError)
    {
    }

    /// <summary>
    /// Takes the slot as a function, not a value: passing the field itself would fix the callback
    /// at the time of the event and miss one set before delivery.
    /// </summary>
    private void Base(string method, AndroidJavaObject? adData, Func<Action<Dictionary<string, object>>?> slot) => Guard(method, () =>
    {
        var data = AdData.FormatAndroidAdData(adData);
        // Only the plain copy in data is captured, so the dictionary can be made later without
        // touching adData.
        Deliver(method, slot, data.ToBaseDictionary);
    });
}
