using CVAdvertise.Android;
using HostEngine;
using HostEngine.Java;

namespace CVAdvertise;

/// <summary>Reads the consent values (IAB TCF) that the consent form stores in the default shared preferences.</summary>
public static class UMPUtils
{
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";

    private static readonly int[] s_CorePurposes = [1, 2, 3, 4, 7, 9, 10];

    public enum PurposeConsentState
    {
        AuthorizeAll = 0,
        AuthorizeCore = 1,
        DeniedCore = 2,
        DeniedAll = 3,
    }

    /// <summary>The stored text; null when absent, or when the key holds a value of another type.</summary>
    public static string? GetUmpIABValueForString(string key)
    {
        try
        {
            using var prefs = DefaultSharedPreferences();
            return prefs.Call<string>("getString", key, null);
        }
        catch (AndroidJavaException ex)
        {
            Debug.LogWarning("UMPUtils.GetUmpIABValueForString: " + key + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The stored number; 0 when absent, or when the key holds a value of another type.</summary>
    public static int GetUmpIABValueForInt(string key)
    {
        try
        {
            using var prefs = DefaultSharedPreferences();
            return prefs.Call<int>("getInt", key, 0);
        }
        catch (AndroidJavaException ex)
        {
            Debug.LogWarning("UMPUtils.GetUmpIABValueForInt: " + key + ": " + ex.Message);
            return 0;
        }
    }

    public static string? GetUmpPurposeConsentsString() => GetUmpIABValueForString(PurposeConsentsKey);

    public static PurposeConsentState GetUmpPurposeConsentState() => Decide(GetUmpIABValueForString(PurposeConsentsKey));

    /// <summary>The decision over the purpose-consent text: one character per purpose, "1" for consent.</summary>
    public static PurposeConsentState Decide(string? consents)
    {
        if (string.IsNullOrEmpty(consents) || consents == "0") return PurposeConsentState.DeniedAll;
        if (consents == "11111111111") return PurposeConsentState.AuthorizeAll;
        foreach (int purpose in s_CorePurposes)
        {
            if (consents.Length < purpose || consents[purpose - 1] != '1') return PurposeConsentState.DeniedCore;
        }
        return PurposeConsentState.AuthorizeCore;
    }

    private static AndroidJavaObject DefaultSharedPreferences()
    {
        using var player = new AndroidJavaClass(ClassNameConstant.UnityPlayerClassName);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using var manager = new AndroidJavaClass("android.preference.PreferenceManager");
        return manager.CallStatic<AndroidJavaObject>("getDefaultSharedPreferences", activity);
    }
}
