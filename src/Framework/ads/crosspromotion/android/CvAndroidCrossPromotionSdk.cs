/*
 * Owns the link to the Java cross-promotion SDK. The constructor fetches the current activity and
 * the Java singleton, then attaches the one AdListener, so the listener is in place before a
 * caller can load an ad. Afterwards commands go out through _cpManager and ad events come back
 * through that listener, while each init call gets an InitListener of its own.
 */
using System.Globalization;
using CrossPromotion.Script.Android.Listener;
using CrossPromotion.Script.Android.Utils;
using Framework.Core;
using HostEngine;
using HostEngine.Java;

namespace CrossPromotion.Script.Android;

/// <summary>The Android cross-promotion backend: calls the Java SDK's INSTANCE by method name; one ad listener for life.</summary>
public class CvAndroidCrossPromotionSdk
{
    private static readonly PerRun<CvAndroidCrossPromotionSdk> _instance = new(() => new CvAndroidCrossPromotionSdk());

    private readonly AndroidJavaObject _cpManager;
    /// <summary>
    /// May be null; it is then handed to the show, start and release calls as it is.
    /// </summary>
    private readonly AndroidJavaObject? _gameActivity;
    /// <summary>
    /// Created before the constructor body runs and never replaced, so handlers set on it stay
    /// valid for the life of this object.
    /// </summary>
    private readonly AdListener _adListener = new();

    public static CvAndroidCrossPromotionSdk Instance => _instance.Value;

    private CvAndroidCrossPromotionSdk()
    {
        // The activity is read once; a later change of the current activity is not picked up. The
        // using block releases the class wrapper, not the activity that was fetched from it.
        using (var player = new AndroidJavaClass(ClassNameConstant.UnityPlayerClassName))
            _gameActivity = player.GetStatic<AndroidJavaObject>("currentActivity");
        // A missing singleton throws and no instance comes into being, because the other members
        // use _cpManager without a null check.
        using (var managerClass = new AndroidJavaClass(ClassNameConstant.CrossPromotionManagerClassName))
            _cpManager = managerClass.GetStatic<AndroidJavaObject>("INSTANCE")
                ?? throw new AndroidJavaException("java.lang.NullPointerException: CrossPromotionManager.INSTANCE is null");
        _cpManager.Call("setAdListener", _adListener);
    }

    public AdListener Listener => _adListener;

    public void EnableLog(bool enable) => _cpManager.Call("enableLog", enable);

    /// <summary>
    /// Initialises the SDK. A game id that is not a decimal integer never reaches Java: the action gets the
    /// failure answer at once.
    /// </summary>
    public void Init(string? gameId, string? gameKey, string? accountId, Action<Dictionary<string, object>>? action)
    {
        // Only digits with an optional leading sign in the int range pass: "-5" is accepted, while
        // null, "", " 12", "1,000" and "3000000000" are refused. The invariant culture keeps the
        // result the same on every device.
        if (!int.TryParse(gameId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Debug.LogError("CrossPromotion: the game id '" + gameId + "' is not an integer; not initialised");
            // Runs on the caller's thread before Init returns, unlike an answer that arrives
            // through InitListener.
            action?.Invoke(InitListener.Failure());
            return;
        }
        // The parsed int is passed, not the text, and the listener carries this call's own action.
        _cpManager.Call("initSdk", id, gameKey, accountId, new InitListener(action));
    }

    /// <summary>
    /// Java methods are found by name and arguments at run time, so a misspelt name or changed
    /// argument type compiles and fails only when called.
    /// </summary>
    public void LoadInterstitialAd(bool needIcon) => _cpManager.Call("loadInterstitialAd", needIcon);
    /// <summary>
    /// Showing needs the activity as first argument; loading does not.
    /// </summary>
    public void ShowInterstitialAd(bool muteVoice) => _cpManager.Call("showInterstitialAd", _gameActivity, muteVoice);
    public bool CanShowInterstitialAd() => _cpManager.Call<bool>("canShowInterstitialAd");
    /// <summary>
    /// The raw number from Java; CrossPromotionManager casts it to its enum.
    /// </summary>
    public int GetInterstitialAdState() => _cpManager.Call<int>("getInterstitialAdState");
    /// <summary>
    /// The Java side calls reward tasks "GameTask" and web ads "H5", hence the differing names.
    /// </summary>
    public void LoadRewardTaskAd(bool needIcon) => _cpManager.Call("loadGameTask", needIcon);
    public bool CanStartRewardTask() => _cpManager.Call<bool>("canStartGameTask");
    public void StartRewardTask() => _cpManager.Call("startGameTask", _gameActivity);
    public void SetAdDialogBackgroundOpacity(float opacity) => _cpManager.Call("setAdDialogBackgroundOpacity", opacity);
    public void LoadWebAd() => _cpManager.Call("loadH5Ad");
    public bool CanShowWebAd() => _cpManager.Call<bool>("canShowH5Ad");
    public void ShowWebAd() => _cpManager.Call("showH5Ad", _gameActivity);
    /// <summary>
    /// Nothing in this class is reset afterwards: the Java reference, the listener and its handlers
    /// all stay.
    /// </summary>
    public void ReleaseSdk() => _cpManager.Call("releaseSDK", _gameActivity);

    /// <summary>
    /// These setters write the same slots that Listener exposes, so whichever assignment comes last
    /// wins.
    /// </summary>
    public void SetInterstitialAdLoadedAction(Action<string>? action) => _adListener.InterstitialAdLoadedAction = action;
    public void SetInterstitialAdFailedToLoadAction(Action<Dictionary<string, object>>? action) => _adListener.InterstitialAdFailedToLoadAction = action;
    public void SetInterstitialAdShowedAction(Action? action) => _adListener.InterstitialAdShowedAction = action;
    public void SetInterstitialAdFailedToShowAction(Action<Dictionary<string, object>>? action) => _adListener.InterstitialAdFailedToShowAction = action;
    public void SetInterstitialAdClickedAction(Action? action) => _adListener.InterstitialAdClickedAction = action;
    public void SetInterstitialAdClosedAction(Action? action) => _adListener.InterstitialAdClosedAction = action;
    public void SetInterstitialAdMoreGamesAction(Action? action) => _adListener.InterstitialAdMoreGamesAction = action;
    public void SetRewardAdLoadedAction(Action<string>? action) => _adListener.RewardAdLoadedAction = action;
    public void SetRewardAdFailedToLoadAction(Action<Dictionary<string, object>>? action) => _adListener.RewardAdFailedToLoadAction = action;
    public void SetRewardAdClickedAction(Action? action) => _adListener.RewardAdClickedAction = action;
    public void SetWebAdLoadedAction(Action? action) => _adListener.WebAdLoadedAction = action;
    public void SetWebAdFailedToLoadAction(Action<Dictionary<string, object>>? action) => _adListener.WebAdFailedToLoadAction = action;
    public void SetWebAdShowedAction(Action? action) => _adListener.WebAdShowedAction = action;
    public void SetWebAdFailedToShowAction(Action<Dictionary<string, object>>? action) => _adListener.WebAdFailedToShowAction = action;
    public void SetWebAdClickedAction(Action? action) => _adListener.WebAdClickedAction = action;
    public void SetWebAdClosedAction(Action? action) => _adListener.WebAdClosedAction = action;
}
