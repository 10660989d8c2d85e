/*
 * Gives callers one object for cross-promotion, without state of its own beyond the shared
 * instance. Commands and queries go straight to CvAndroidCrossPromotionSdk, which calls Java. The
 * setters write into that backend's single AdListener, whose Java callbacks later invoke the
 * handlers. Set handlers before loading, since an event that finds its slot empty is not kept.
 */
using CrossPromotion.Script.Android;
using Framework.Core;

namespace CrossPromotion.Script;

/// <summary>The cross-promotion bridge: its setters fill the listener's slots, its other members forward to the backend.</summary>
public class CrossPromotionManager
{
    private static readonly PerRun<CrossPromotionManager> _instance = new(() => new CrossPromotionManager());

    /// <summary>
    /// Names for the int that Java returns. GetInterstitialAdState casts without a check, so these
    /// numbers must match the Java side; an unlisted 4 would come out as an unnamed enum value.
    /// </summary>
    public enum InterstitialAdState
    {
        AdNotLoaded = 0,
        AdLoading = 1,
        AdLoadedWithVoice = 2,
        AdLoadedWithNotVoice = 3,
    }

    public static CrossPromotionManager Instance => _instance.Value;

    /// <summary>
    /// Looked up on each use, so this object holds no backend reference of its own.
    /// </summary>
    private static CvAndroidCrossPromotionSdk Sdk => CvAndroidCrossPromotionSdk.Instance;

    public void EnableLog(bool enable) => Sdk.EnableLog(enable);
    /// <summary>
    /// The backend parses gameId as an int; with "12a" the action gets the failure answer before
    /// this call returns.
    /// </summary>
    public void Init(string? gameId, string? gameKey, string? aid, Action<Dictionary<string, object>>? action) => Sdk.Init(gameId, gameKey, aid, action);
    public void LoadInterstitialAdSource(bool needIcon) => Sdk.LoadInterstitialAd(needIcon);
    public void ShowInterstitialAd(bool muteVoice) => Sdk.ShowInterstitialAd(muteVoice);
    public bool CheckCanShowInterstitialAd() => Sdk.CanShowInterstitialAd();
    public InterstitialAdState GetInterstitialAdState() => (InterstitialAdState)Sdk.GetInterstitialAdState();
    public void LoadRewardAdSource(bool needIcon) => Sdk.LoadRewardTaskAd(needIcon);
    public bool CheckCanShowRewardAd() => Sdk.CanStartRewardTask();
    public void StartRewardTask() => Sdk.StartRewardTask();
    public void SetAdDialogBackgroundOpacity(float opacity) => Sdk.SetAdDialogBackgroundOpacity(opacity);
    public void LoadWebAdSource() => Sdk.LoadWebAd();
    public bool CheckCanShowWebAd() => Sdk.CanShowWebAd();
    public void ShowWebAd() => Sdk.ShowWebAd();

    /// <summary>
    /// The setters assign rather than add: a new handler replaces the former one and null empties
    /// the slot. Handlers run on the thread that calls the listener, so they must do their own
    /// switch to the main thread.
    /// </summary>
    public void SetInterstitialLoadAction(Action<string>? action) => Sdk.Listener.InterstitialAdLoadedAction = action;
    public void SetInterstitialFailAction(Action<Dictionary<string, object>>? action) => Sdk.Listener.InterstitialAdFailedToLoadAction = action;
    public void SetInterstitialPresentAction(Action? action) => Sdk.Listener.InterstitialAdShowedAction = action;
    public void SetInterstitialPresentFailAction(Action<Dictionary<string, object>>? action) => Sdk.Listener.InterstitialAdFailedToShowAction = action;
    public void SetInterstitialCloseAction(Action? action) => Sdk.Listener.InterstitialAdClosedAction = action;
    public void SetInterstitialClickAction(Action? action) => Sdk.Listener.InterstitialAdClickedAction = action;
    /// <summary>
    /// Separate from the click slot: the listener picks one of the two by the button that was
    /// pressed.
    /// </summary>
    public void SetInterstitialMoreGameClickAction(Action? action) => Sdk.Listener.InterstitialAdMoreGamesAction = action;
    public void SetRewardLoadAction(Action<string>? action) => Sdk.Listener.RewardAdLoadedAction = action;
    public void SetRewardFailAction(Action<Dictionary<string, object>>? action) => Sdk.Listener.RewardAdFailedToLoadAction = action;
    public void SetRewardClickAction(Action? action) => Sdk.Listener.RewardAdClickedAction = action;
    /// <summary>
    /// Unlike the interstitial and reward load handlers, this one receives no icon text.
    /// </summary>
    public void SetWebAdLoadAction(Action? action) => Sdk.Listener.WebAdLoadedAction = action;
    public void SetWebAdFailAction(Action<Dictionary<string, object>>? action) => Sdk.Listener.WebAdFailedToLoadAction = action;
    public void SetWebAdPresentAction(Action? action) => Sdk.Listener.WebAdShowedAction = action;
    public void SetWebAdPresentFailAction(Action<Dictionary<string, object>>? action) => Sdk.Listener.WebAdFailedToShowAction = action;
    public void SetWebAdCloseAction(Action? action) => Sdk.Listener.WebAdClosedAction = action;
    public void SetWebAdClickAction(Action? action) => Sdk.Listener.WebAdClickedAction = action;
}
