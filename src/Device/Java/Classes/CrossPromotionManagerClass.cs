/*
 * Exposes one CrossPromotionManager to Java as the static INSTANCE field and maps the SDK's method
 * signatures onto it. Calls arrive with that object as receiver, and the arguments are cast and
 * passed on; the activity and boolean arguments of the load and show calls are ignored. The
 * manager reaches back through this class for the ad SDK's configuration and presenter and for the
 * beans.
 */
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>com.corvane.crosspromotion.CrossPromotionManager; its static INSTANCE is the SDK object.</summary>
public sealed class CrossPromotionManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.crosspromotion.CrossPromotionManager";

    private const string A = "Landroid/app/Activity;";

    public CrossPromotionManagerClass(CorvaneAdSdkClass adSdk, IReadOnlyDictionary<string, CorvaneAdBeanClass> beans)
        : base(JavaName)
    {
        AdSdk = adSdk;
        Beans = beans;
        // Created before the field that publishes it, and after AdSdk and Beans, which it reads
        // through this instance.
        Manager = new CrossPromotionManager(this);
        StaticField("INSTANCE", "L" + JavaName.Replace('.', '/') + ";", Manager);
        Void("setAdListener", "(Lcom/corvane/crosspromotion/listener/AdListener;)V", (m, a) => m.AdListener = (AndroidJavaProxy?)a[0]);
        Void("enableLog", "(Z)V", (m, a) => m.LogEnabled = (bool)a[0]!);
        Void("initSdk", "(ILjava/lang/String;Ljava/lang/String;Lcom/corvane/crosspromotion/listener/InitListener;)V",
            (m, a) => m.Init((int)a[0]!, (string?)a[1], (string?)a[2], (AndroidJavaProxy?)a[3]));
        // The boolean argument has no effect: loading goes by the configuration.
        Void("loadInterstitialAd", "(Z)V", (m, _) => m.LoadInterstitial());
        Void("showInterstitialAd", "(" + A + "Z)V", (m, _) => m.ShowInterstitial());
        Method<CrossPromotionManager>("canShowInterstitialAd", "()Z", (m, _) => m.CanShowInterstitial);
        Method<CrossPromotionManager>("getInterstitialAdState", "()I", (m, _) => m.InterstitialState);
        Void("loadGameTask", "(Z)V", (m, _) => m.LoadRewardTask());
        Method<CrossPromotionManager>("canStartGameTask", "()Z", (m, _) => m.CanStartRewardTask);
        Void("startGameTask", "(" + A + ")V", (m, _) => m.StartRewardTask());
        // Values outside the range are pulled to its ends, so 1.5 becomes 1 and -0.2 becomes 0;
        // the presenter later gets the stored value.
        Void("setAdDialogBackgroundOpacity", "(F)V", (m, a) => m.Opacity = Math.Clamp((float)a[0]!, 0f, 1f));
        Void("loadH5Ad", "()V", (m, _) => m.LoadWeb());
        Method<CrossPromotionManager>("canShowH5Ad", "()Z", (m, _) => m.CanShowWeb);
        Void("showH5Ad", "(" + A + ")V", (m, _) => m.ShowWeb());
        // Does nothing, so loaded ads and the listener survive the call.
        Void("releaseSDK", "(" + A + ")V", (_, _) => { });
    }

    public CrossPromotionManager Manager { get; }

    public CorvaneAdSdkClass AdSdk { get; }

    public IReadOnlyDictionary<string, CorvaneAdBeanClass> Beans { get; }

    /// <summary>
    /// Wraps a body without a result so that it returns null, as a Java void call does. Unlike a
    /// captured object, the receiver m is the instance the call was made on.
    /// </summary>
    private void Void(string name, string signature, Action<CrossPromotionManager, object?[]> body) =>
        Method<CrossPromotionManager>(name, signature, (m, a) =>
        {
            body(m, a);
            return null;
        });
}
