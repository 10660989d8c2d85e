/*
 * Receives ad events from Java and passes each to the slot for its ad type. Events that come with
 * an ad object get their type through AdSourceData; the two failure events get it as a plain
 * number. The handler runs directly on the calling thread, inside Guard, which logs exceptions. An
 * event whose type has no case or whose slot is empty is dropped silently.
 */
using CrossPromotion.Script.Android.Bean;
using CrossPromotion.Script.Android.Constants;
using CrossPromotion.Script.Android.Utils;
using Framework.Ads;
using HostEngine;
using HostEngine.Java;

namespace CrossPromotion.Script.Android.Listener;

/// <summary>
/// The cross-promotion SDK's ad events, routed by ad type to the slots on the SDK's own thread. Nothing a slot
/// or a getter throws goes back to Java: it is logged.
/// </summary>
public class AdListener : AndroidJavaProxy
{
    /// <summary>
    /// Slots are set on one thread and read on another; volatile makes a new handler visible to the
    /// callbacks. The ?.Invoke form reads a slot once, so clearing it at the same moment cannot
    /// cause a null call.
    /// </summary>
    public volatile Action<string>? InterstitialAdLoadedAction;
    public volatile Action<Dictionary<string, object>>? InterstitialAdFailedToLoadAction;
    public volatile Action? InterstitialAdShowedAction;
    public volatile Action<Dictionary<string, object>>? InterstitialAdFailedToShowAction;
    public volatile Action? InterstitialAdClickedAction;
    public volatile Action? InterstitialAdClosedAction;
    public volatile Action? InterstitialAdMoreGamesAction;
    public volatile Action<string>? RewardAdLoadedAction;
    public volatile Action<Dictionary<string, object>>? RewardAdFailedToLoadAction;
    public volatile Action? RewardAdClickedAction;
    public volatile Action? WebAdLoadedAction;
    public volatile Action<Dictionary<string, object>>? WebAdFailedToLoadAction;
    public volatile Action? WebAdShowedAction;
    public volatile Action<Dictionary<string, object>>? WebAdFailedToShowAction;
    public volatile Action? WebAdClickedAction;
    public volatile Action? WebAdClosedAction;

    public AdListener()
        : base(ClassNameConstant.AdListenerClassName)
    {
    }

    public void onAdLoaded(AndroidJavaObject? adData) => Guard(nameof(onAdLoaded), () =>
    {
        // A null adData yields type -1, which matches no case, so the event ends here.
        var source = AdSourceData.FormatAndroidObject(adData);
        switch (source.AdType)
        {
            // The argument is evaluated only when the slot is filled, so without a handler the
            // icon is not fetched from Java.
            case AdType.AdTypeInterstitial: InterstitialAdLoadedAction?.Invoke(IconText(adData)); break;
            case AdType.AdTypeRewardTask: RewardAdLoadedAction?.Invoke(IconText(adData)); break;
            case AdType.AdTypeH5: WebAdLoadedAction?.Invoke(); break;
        }
    });

    public void onAdFailedToLoad(int adType, int code, string? msg) => Guard(nameof(onAdFailedToLoad), () =>
    {
        // The message goes to the log alone; handlers receive just the code.
        Debug.LogWarning("CrossPromotion.AdListener.onAdFailedToLoad: type " + adType + ", " + code + " " + msg);
        switch (adType)
        {
            case AdType.AdTypeInterstitial: InterstitialAdFailedToLoadAction?.Invoke(Failure(code)); break;
            case AdType.AdTypeRewardTask: RewardAdFailedToLoadAction?.Invoke(Failure(code)); break;
            case AdType.AdTypeH5: WebAdFailedToLoadAction?.Invoke(Failure(code)); break;
        }
    });

    public void onAdShowed(AndroidJavaObject? adData) => Guard(nameof(onAdShowed), () =>
    {
        // Reward tasks have no case here, nor in the failed-to-show and closed events, so those
        // calls do nothing for type 2.
        switch (AdSourceData.FormatAndroidObject(adData).AdType)
        {
            case AdType.AdTypeInterstitial: InterstitialAdShowedAction?.Invoke(); break;
            case AdType.AdTypeH5: WebAdShowedAction?.Invoke(); break;
        }
    });

    public void onAdFailedToShow(int adType, int code, string? msg) => Guard(nameof(onAdFailedToShow), () =>
    {
        Debug.LogWarning("CrossPromotion.AdListener.onAdFailedToShow: type " + adType + ", " + code + " " + msg);
        switch (adType)
        {
            case AdType.AdTypeInterstitial: InterstitialAdFailedToShowAction?.Invoke(Failure(code)); break;
            case AdType.AdTypeH5: WebAdFailedToShowAction?.Invoke(Failure(code)); break;
        }
    });

    public void onAdClicked(AndroidJavaObject? adData) => Guard(nameof(onAdClicked), () =>
    {
        var source = AdSourceData.FormatAndroidObject(adData);
        switch (source.AdType)
        {
            case AdType.AdTypeInterstitial:
                // Play (2) and more games (3) go to different slots; another button value, such as
                // 0, reaches neither.
                if (source.AdActionType == AdActionType.ActionPlay) InterstitialAdClickedAction?.Invoke();
                else if (source.AdActionType == AdActionType.ActionMoreGame) InterstitialAdMoreGamesAction?.Invoke();
                break;
            case AdType.AdTypeRewardTask: RewardAdClickedAction?.Invoke(); break;
            case AdType.AdTypeH5: WebAdClickedAction?.Invoke(); break;
        }
    });

    public void onAdClosed(AndroidJavaObject? adData) => Guard(nameof(onAdClosed), () =>
    {
        switch (AdSourceData.FormatAndroidObject(adData).AdType)
        {
            case AdType.AdTypeInterstitial: InterstitialAdClosedAction?.Invoke(); break;
            case AdType.AdTypeH5: WebAdClosedAction?.Invoke(); break;
        }
    });

    /// <summary>
    /// Gives JSON text with the key "targetIcon"; when Java returns null for the icon, the value is
    /// an empty string.
    /// </summary>
    private static string IconText(AndroidJavaObject? adData) => AdJson.ToJson(AdCallbackData.FormatAndroidObject(adData));

    /// <summary>
    /// A fresh dictionary per event, so a handler may keep or change it without affecting another
    /// event.
    /// </summary>
    private static Dictionary<string, object> Failure(int code) => new() { ["errorCode"] = code };

    /// <summary>
    /// Wraps the whole callback body, Java getters included, so a failure in formatting is logged
    /// just like one in a handler. The rest of that event is then skipped, but later events still
    /// come through.
    /// </summary>
    private static void Guard(string method, Action body)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            // The method name tells which event failed; only the exception's message is logged,
            // without its stack trace.
            Debug.LogError("CrossPromotion.AdListener." + method + ": " + ex.Message);
        }
    }
}
