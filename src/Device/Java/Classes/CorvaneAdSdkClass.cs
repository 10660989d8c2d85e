/*
 * Binds the Java ad SDK's method names and JNI signatures to one CorvaneAdSdk object, so game
 * calls arriving through the VM end up in C# code. The constructor registers the whole table; most
 * entries unpack the argument array, cast the values and forward to that object, while a few
 * answer directly from Config or do nothing. Config and Presenter can be replaced while running
 * and are looked up again on later calls. List arguments and results go through the VM's own list
 * methods, so this code needs no knowledge of the list classes behind them.
 */
using HostDevice.Ads;
using HostDevice.Java.Classes.AdSupport;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// com.corvane.ad.CorvaneAdSdk, the maker's ad SDK: banners, interstitials and rewarded ads per unit id as
/// <see cref="Config"/> says, shown through <see cref="Presenter"/>; consent form, remote config, logs.
/// </summary>
public sealed class CorvaneAdSdkClass : JavaClass
{
    public const string JavaName = "com.corvane.ad.CorvaneAdSdk";

    private const string A = "Landroid/app/Activity;";
    private const string S = "Ljava/lang/String;";
    /// <summary>
    /// A and S are complete type descriptors, but this is only a prefix: each use must append the
    /// listener's class name and a closing semicolon, as in L + "OnAdListener;".
    /// </summary>
    private const string L = "Lcom/corvane/ad/listener/";

    private readonly CorvaneAdSdk m_Sdk;
    /// <summary>
    /// Volatile because the property setters may run on another thread than the code reading the
    /// configuration or presenter; a replacement is then visible to the next read.
    /// </summary>
    private volatile AdStandInConfig m_Config;
    private volatile IAdPresenter m_Presenter;

    public CorvaneAdSdkClass(SharedPreferencesClass preferences, IReadOnlyDictionary<string, CorvaneAdBeanClass> beans, AdStandInConfig? config = null)
        : base(JavaName)
    {
        Preferences = preferences;
        Beans = beans;
        m_Config = config ?? new AdStandInConfig();
        // The presenter gets a function instead of the present configuration, so a Config assigned
        // later reaches it too.
        m_Presenter = new HeadlessAdPresenter(() => Config);
        // The SDK object receives this instance while it is still being constructed, so the
        // preferences, beans, configuration and presenter are assigned first.
        m_Sdk = new CorvaneAdSdk(this);
        var sdk = m_Sdk;
        // Each getInstance call returns this same object. The replaced dots give the descriptor
        // form, so the signature reads ()Lcom/corvane/ad/CorvaneAdSdk;.
        Static("getInstance", "()L" + JavaName.Replace('.', '/') + ";", _ => sdk);

        Void("enableLog", "(Z)V", a => sdk.LogEnabled = (bool)a[0]!);
        Void("setAutoPreLoadNextAd", "(Z)V", a => sdk.AutoPreload = (bool)a[0]!);
        // Registered with an empty body so that the game's call finds a method; the flag is
        // dropped.
        Void("setEnableAppsFlyerLog", "(" + A + "Z)V", _ => { });
        Void("setEnableFacebookLog", "(" + A + "Z)V", _ => { });
        Void("setEnableFirebaseLog", "(" + A + "Z)V", _ => { });
        // init and initMax share one path. Only the completion listener at index 2 is used; the
        // activity and the InitParams are ignored.
        Void("init", "(" + A + "Lcom/corvane/ad/bean/InitParams;" + L + "OnSdkInitCompleteListener;)V", a => sdk.Init((AndroidJavaProxy?)a[2]));
        Void("initMax", "(" + A + "Lcom/corvane/ad/bean/InitParams;" + L + "OnSdkInitCompleteListener;)V", a => sdk.Init((AndroidJavaProxy?)a[2]));
        Void("setPrivacyConsent", "(" + A + "Z)V", a => sdk.PrivacyConsent = (bool)a[1]!);
        Void("setIsAgeRestrictedUser", "(" + A + "Z)V", a => sdk.AgeRestricted = (bool)a[1]!);
        Method<CorvaneAdSdk>("getAdLoadedStatus", "(" + S + ")I", (s, a) => s.Status((string?)a[0]));

        Void("setBannerAdListener", "(" + L + "OnAdListener;)V", a => sdk.BannerListener = (AndroidJavaProxy?)a[0]);
        Void("setInterstitialAdListener", "(" + L + "OnInterstitialAdListener;)V", a => sdk.InterstitialListener = (AndroidJavaProxy?)a[0]);
        Void("setRewardedAdLoadListener", "(" + L + "OnRewardedAdLoadListener;)V", a => sdk.RewardedLoadListener = (AndroidJavaProxy?)a[0]);
        Void("setRewardedAdShowListener", "(" + L + "OnRewardedAdShowListener;)V", a => sdk.RewardedShowListener = (AndroidJavaProxy?)a[0]);
        Void("setOnPaidEventListener", "(" + L + "OnAdPaidEventListener;)V", a => sdk.PaidListener = (AndroidJavaProxy?)a[0]);

        // The two overloads are told apart by signature alone. The one ending in a single int
        // passes it as the third argument with 0, 0 behind it; the one ending in two ints passes
        // null there and the pair last. A size that is not an AdSizeObject arrives as null.
        Void("showBannerAd", "(" + A + S + "Lcom/google/android/gms/ads/AdSize;I)V", a => sdk.ShowBanner((string?)a[1], a[2] as AdSizeObject, (int)a[3]!, 0, 0));
        Void("showBannerAd", "(" + A + S + "Lcom/google/android/gms/ads/AdSize;II)V", a => sdk.ShowBanner((string?)a[1], a[2] as AdSizeObject, null, (int)a[3]!, (int)a[4]!));
        Void("hideBannerAd", "(" + S + ")V", a => sdk.HideBanner((string?)a[0]));
        Void("hideAllBannerAd", "()V", _ => sdk.HideAllBanners());

        Void("loadInterstitialAd", "(" + A + "Ljava/util/ArrayList;)V", a => sdk.Load(Strings(a[1]), rewarded: false));
        Method<CorvaneAdSdk>("getLoadedInterstitialAdList", "()Ljava/util/List;", (s, _) => NewList(s.LoadedInterstitials));
        Void("showInterstitialAd", "(" + A + S + ")V", a => sdk.ShowInterstitial((string?)a[1]));
        Void("loadRewardedAd", "(" + A + "Ljava/util/ArrayList;)V", a => sdk.Load(Strings(a[1]), rewarded: true));
        Method<CorvaneAdSdk>("getLoadedRewardedAdList", "()Ljava/util/List;", (s, _) => NewList(s.LoadedRewarded));
        Void("showRewardedAd", "(" + A + S + ")V", a => sdk.ShowRewarded((string?)a[1]));

        Void("initRemoteConfig", "(" + A + "J)V", _ => { });
        Void("fetchRemoteConfig", "(" + L + "OnFirebaseRemoteConfigFetchCallback;)V", a => sdk.FetchRemoteConfig((AndroidJavaProxy?)a[0]));
        // A null key or one missing from the configured values gives an empty string, so the game
        // never gets null from the lookup itself.
        Method<CorvaneAdSdk>("getRemoteConfigString", "(" + S + ")" + S, (_, a) =>
            a[0] is string key && Config.RemoteConfig.TryGetValue(key, out var value) ? value : "");

        // Both consent calls share RequestConsent and differ in the always flag; the listener sits
        // at index 2 here, but at index 1 in representConsentForm, which has no boolean before it.
        Void("requestConsentInfo", "(" + A + "Z" + L + "OnShowConsentResultListener;)V", a => sdk.RequestConsent((AndroidJavaProxy?)a[2], always: false));
        Void("representConsentForm", "(" + A + L + "OnShowConsentResultListener;)V", a => sdk.RequestConsent((AndroidJavaProxy?)a[1], always: true));
        Method<CorvaneAdSdk>("getConsentStatus", "(" + A + ")I", (_, _) => Config.ConsentStatus);
        Void("resetUMP", "(" + A + ")V", _ => sdk.ResetConsent());
    }

    /// <summary>The SDK singleton (what getInstance answers).</summary>
    public CorvaneAdSdk Sdk => m_Sdk;

    public AdStandInConfig Config
    {
        get => m_Config;
        // Null is refused here, so readers can use the configuration without a check.
        set => m_Config = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How ads are shown: headless (at once) unless the game puts the window's overlay here.</summary>
    public IAdPresenter Presenter
    {
        get => m_Presenter;
        set => m_Presenter = value ?? throw new ArgumentNullException(nameof(value));
    }

    public SharedPreferencesClass Preferences { get; }

    public IReadOnlyDictionary<string, CorvaneAdBeanClass> Beans { get; }

    /// <summary>
    /// Registers a Java void method: the body's result is replaced by null. The receiver is ignored
    /// because the bodies capture the single SDK object.
    /// </summary>
    private void Void(string name, string signature, Action<object?[]> body) =>
        Method<CorvaneAdSdk>(name, signature, (_, a) =>
        {
            body(a);
            return null;
        });

    // Lists are read through their own methods, so any list class of the VM will do.
    private string[] Strings(object? list)
    {
        // A null list surfaces as a Java exception, not as a .NET one.
        if (list is null) throw new AndroidJavaException("java.lang.NullPointerException: list is null");
        int size = (int)Vm.Call(list, "size", "I", [])!;
        var ids = new List<string>(size);
        for (int i = 0; i < size; i++)
        {
            // Elements that are null or not strings are skipped, so the result can be shorter than
            // size: a list of "a", null, "b" gives two ids. The index is wrapped as a Java int to
            // match the get method that takes I.
            if (Vm.Call(list, "get", "Ljava/lang/Object;", [new JavaValue("I", i)]) is string id) ids.Add(id);
        }
        return ids.ToArray();
    }

    /// <summary>
    /// Builds the Java list inside the VM, adding items in their given order; no items gives an
    /// empty list, not null.
    /// </summary>
    private object NewList(IEnumerable<string> items)
    {
        var list = Vm.NewObject("java.util.ArrayList", []);
        foreach (var item in items) Vm.Call(list, "add", "Z", [new JavaValue("Ljava/lang/Object;", item)]);
        return list;
    }
}
