/*
 * Keeps the Java class names used for lookups by text, such as those in the CvAdAndroidSdk
 * constructor and in UMPUtils. The C# compiler cannot check them, so a misspelt or renamed class
 * shows up only when the lookup runs.
 */
namespace CVAdvertise.Android;

/// <summary>The Java class names the ad backend uses.</summary>
public static class ClassNameConstant
{
    /// <summary>
    /// The starting point for the current activity: both CvAdAndroidSdk and UMPUtils read the
    /// static field "currentActivity" from this class.
    /// </summary>
    public const string UnityPlayerClassName = "com.unity3d.player.UnityPlayer";
    /// <summary>
    /// CvAdAndroidSdk calls the static "getInstance" on this class and treats a null result as an
    /// error.
    /// </summary>
    public const string CorvaneAdSdkClassName = "com.corvane.ad.CorvaneAdSdk";
    public const string OnInitListenerClassName = "com.corvane.ad.listener.OnSdkInitCompleteListener";
    public const string OnAdListenerClassName = "com.corvane.ad.listener.OnAdListener";
    public const string OnRewardedAdLoadListenerClassName = "com.corvane.ad.listener.OnRewardedAdLoadListener";
    public const string OnRewardedAdShowListenerClassName = "com.corvane.ad.listener.OnRewardedAdShowListener";
    public const string OnInterstitialAdListener = "com.corvane.ad.listener.OnInterstitialAdListener";
    public const string OnAdPaidEventListener = "com.corvane.ad.listener.OnAdPaidEventListener";
    public const string OnFirebaseRemoteConfigFetchCallback = "com.corvane.ad.listener.OnFirebaseRemoteConfigFetchCallback";
    public const string OnShowConsentListener = "com.corvane.ad.listener.OnShowConsentResultListener";
    public const string InitParamsClassName = "com.corvane.ad.bean.InitParams";
    public const string AdSizeClassName = "com.google.android.gms.ads.AdSize";
    public const string ArrayListClassName = "java.util.ArrayList";
    public const string JSONObjectClassName = "org.json.JSONObject";
    public const string JSONArrayClassName = "org.json.JSONArray";
}
