/*
 * Builds one dictionary from a Java paid-ad callback, the ad's base entries plus currency code,
 * precision and value, and hands it to the slot picked by ad type.
 */
using CVAdvertise.Android.Bean;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>The revenue listener of all three formats: ad type 1 interstitial, 2 rewarded, 3 banner.</summary>
public class OnAdPaidEventListener : AdListenerProxy
{
    public volatile Action<Dictionary<string, object>>? OnInterstitialAdPaidEvent;
    public volatile Action<Dictionary<string, object>>? OnRewardedAdPaidEvent;
    public volatile Action<Dictionary<string, object>>? OnBannerAdPaidEvent;

    public OnAdPaidEventListener()
        : base(ClassNameConstant.OnAdPaidEventListener)
    {
    }

    public void onPaidEvent(int adType, AndroidJavaObject? adData, AndroidJavaObject? adValue) => Guard(nameof(onPaidEvent), () =>
    {
        // Both Java objects are read before Deliver is called, so the factory returns a finished
        // dictionary.
        var value = AdValue.FormatAndroidAdValue(adValue);
        var payload = AdData.FormatAndroidAdData(adData).ToBaseDictionary();
        payload["currencyCode"] = value.CurrencyCode!;
        payload["precision"] = value.PrecisionType;
        payload["value"] = value.ValueMicros;
        // An ad type outside 1 to 3, such as 4, selects null and so reaches none of the slots.
        Deliver(nameof(onPaidEvent), () => adType switch
        {
            1 => OnInterstitialAdPaidEvent,
            2 => OnRewardedAdPaidEvent,
            3 => OnBannerAdPaidEvent,
            _ => null,
        }, () => payload);
    });
}
