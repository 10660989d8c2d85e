/*
 * Copies an ad event's type, id and button out of the Java object into plain fields.
 */
using CrossPromotion.Script.Android.Constants;
using HostEngine.Java;

namespace CrossPromotion.Script.Android.Bean;

/// <summary>Which cross-promotion ad an event is about, and for an interstitial click, which button.</summary>
public class AdSourceData
{
    /// <summary>
    /// A null Java object keeps this value, which matches no case in AdListener's switches.
    /// </summary>
    public int AdType = Constants.AdType.AdTypeUnknown;
    public int AdId;
    public int AdActionType;

    public static AdSourceData FormatAndroidObject(AndroidJavaObject? javaObject)
    {
        var data = new AdSourceData();
        if (javaObject is null) return data;
        data.AdType = javaObject.Call<int>("getAdType");
        data.AdId = javaObject.Call<int>("getAdId");
        // The button is read for interstitials alone; other types keep 0, the same as
        // ActionUnknown.
        if (data.AdType == Constants.AdType.AdTypeInterstitial) data.AdActionType = javaObject.Call<int>("getClickType");
        return data;
    }
}
