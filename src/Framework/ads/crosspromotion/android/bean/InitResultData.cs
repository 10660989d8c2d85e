/*
 * Holds the game switch that Java reports after initialisation and offers it as a dictionary.
 */
using HostEngine.Java;

namespace CrossPromotion.Script.Android.Bean;

/// <summary>The result of a successful initialisation.</summary>
public class InitResultData
{
    public int GameSwitch;

    public static InitResultData? FormatAndroidObject(AndroidJavaObject? javaObject)
    {
        // Null in gives null out, so a caller must check before using ToDictionary.
        if (javaObject is null) return null;
        return new InitResultData { GameSwitch = javaObject.Call<int>("getGameSwitch") };
    }

    public Dictionary<string, object> ToDictionary() => new() { ["gameSwitch"] = GameSwitch };
}
