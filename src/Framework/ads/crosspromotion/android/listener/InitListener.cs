using CrossPromotion.Script.Android.Bean;
using CrossPromotion.Script.Android.Utils;
using HostEngine;
using HostEngine.Java;

namespace CrossPromotion.Script.Android.Listener;

/// <summary>The answer of one initialisation, given to the action on the SDK's thread.</summary>
public class InitListener : AndroidJavaProxy
{
    private readonly Action<Dictionary<string, object>>? _action;

    public InitListener(Action<Dictionary<string, object>>? action)
        : base(ClassNameConstant.InitListenerClassName)
    {
        _action = action;
    }

    /// <summary>The failure answer: success false, game switch 0.</summary>
    public static Dictionary<string, object> Failure() => new() { ["success"] = false, ["gameSwitch"] = 0 };

    public void onSuccess(AndroidJavaObject? initResultData)
    {
        try
        {
            var data = InitResultData.FormatAndroidObject(initResultData);
            if (data is null)
            {
                // The SDK says it is ready but gives no result: it is ready, with the game switch off.
                Debug.LogWarning("CrossPromotion.InitListener.onSuccess: no result data; the game switch is taken as 0");
                data = new InitResultData();
            }
            var dict = data.ToDictionary();
            dict["success"] = true;
            _action?.Invoke(dict);
        }
        catch (Exception ex)
        {
            Debug.LogError("CrossPromotion.InitListener.onSuccess: " + ex.Message);
        }
    }

    public void onFailure(int code, string? msg)
    {
        try
        {
            Debug.LogWarning("CrossPromotion.InitListener.onFailure: " + code + " " + msg);
            _action?.Invoke(Failure());
        }
        catch (Exception ex)
        {
            Debug.LogError("CrossPromotion.InitListener.onFailure: " + ex.Message);
        }
    }
}
