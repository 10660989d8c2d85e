/*
 * Turns a table of getter names and return types into a Java value class, so the ad SDKs' data
 * classes need no code of their own. All holds these tables, and New makes a CorvaneAdBean whose
 * dictionary is keyed by getter name. A registered getter looks up its own name there when called,
 * so the names given to New must match the table exactly, case included.
 */
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// A value class of the ad SDKs (ad data, errors, reward item, revenue value, response info, cross-promotion data)
/// whose getters answer what the object was made with.
/// </summary>
public sealed class CorvaneAdBeanClass : JavaClass
{
    public const string AdDataName = "com.corvane.ad.bean.AdData";
    public const string AdErrorName = "com.google.android.gms.ads.AdError";
    public const string LoadAdErrorName = "com.google.android.gms.ads.LoadAdError";
    public const string ResponseInfoName = "com.google.android.gms.ads.ResponseInfo";
    public const string AdapterResponseInfoName = "com.google.android.gms.ads.AdapterResponseInfo";
    public const string RewardItemName = "com.google.android.gms.ads.rewarded.RewardItem";
    public const string AdValueName = "com.google.android.gms.ads.AdValue";
    public const string CrossPromotionAdDataName = "com.corvane.crosspromotion.bean.AdData";
    public const string InitResultDataName = "com.corvane.crosspromotion.bean.InitResultData";

    public CorvaneAdBeanClass(string name, string? superName, params (string Getter, string Type)[] getters)
        : base(name, superName ?? "java.lang.Object")
    {
        foreach (var (getter, type) in getters)
        {
            // A getter with no entry answers the default of its type, while an entry that holds
            // null answers null. The value's own type is not compared with the declared one here.
            Method<CorvaneAdBean>(getter, "()" + type, (self, _) => self.Values.TryGetValue(getter, out var v) ? v : JavaTypes.DefaultValue(type));
        }
    }

    /// <summary>
    /// Giving one getter twice throws, since ToDictionary rejects duplicate keys.
    /// </summary>
    public CorvaneAdBean New(params (string Getter, object? Value)[] values) =>
        new(this, values.ToDictionary(v => v.Getter, v => v.Value, StringComparer.Ordinal));

    /// <summary>Every value class of the ad SDKs.</summary>
    public static IEnumerable<CorvaneAdBeanClass> All()
    {
        // Each enumeration builds new class objects, so enumerate once and keep the result.
        const string S = "Ljava/lang/String;";
        yield return new CorvaneAdBeanClass(AdDataName, null,
            ("getAdUnitId", S), ("getMediationAdapterClassName", S), ("isSdkReissueEvent", "Z"), ("getCurrentAdapterResponseInfo", S));
        yield return new CorvaneAdBeanClass(AdErrorName, null,
            ("getCode", "I"), ("getMessage", S), ("getCause", "Lcom/google/android/gms/ads/AdError;"));
        // Declares only what it adds: getCode and getMessage belong to its superclass AdError,
        // though New takes the values for all of them together.
        yield return new CorvaneAdBeanClass(LoadAdErrorName, AdErrorName, ("getResponseInfo", "Lcom/google/android/gms/ads/ResponseInfo;"));
        yield return new CorvaneAdBeanClass(ResponseInfoName, null, ("getAdapterResponses", "Ljava/util/List;"));
        yield return new CorvaneAdBeanClass(AdapterResponseInfoName, null,
            ("getAdapterClassName", S), ("getAdError", "Lcom/google/android/gms/ads/AdError;"));
        yield return new CorvaneAdBeanClass(RewardItemName, null, ("getType", S), ("getAmount", "I"));
        yield return new CorvaneAdBeanClass(AdValueName, null, ("getCurrencyCode", S), ("getPrecisionType", "I"), ("getValueMicros", "J"));
        yield return new CorvaneAdBeanClass(CrossPromotionAdDataName, null,
            ("getAdType", "I"), ("getAdId", "I"), ("getClickType", "I"), ("getTargetIcon", S));
        yield return new CorvaneAdBeanClass(InitResultDataName, null, ("getGameSwitch", "I"));
    }
}
