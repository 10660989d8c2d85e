/*
 * Copies the Java ad-data object into plain fields and turns them into the dictionaries that the
 * listeners deliver. FormatAndroidAdData calls the getters at once, so the copy keeps no Java
 * reference and can be used later on another thread. The dictionary methods then work from the
 * fields alone.
 */
using HostEngine.Java;

namespace CVAdvertise.Android.Bean;

/// <summary>The SDK's ad-data object, read by its getters.</summary>
public class AdData
{
    public string? AdUnitId;
    public string? MediationAdapterClassName;
    public bool SdkEvent;
    public string? ResponseInfo;

    public static AdData FormatAndroidAdData(AndroidJavaObject? javaObject)
    {
        var data = new AdData();
        // A null object still gives an AdData, with null texts and SdkEvent false, so callers need
        // no null check.
        if (javaObject is null) return data;
        data.AdUnitId = javaObject.Call<string>("getAdUnitId");
        data.MediationAdapterClassName = javaObject.Call<string>("getMediationAdapterClassName");
        data.SdkEvent = javaObject.Call<bool>("isSdkReissueEvent");
        data.ResponseInfo = javaObject.Call<string>("getCurrentAdapterResponseInfo");
        return data;
    }

    /// <summary>The base payload: "adUnitId", "adSource", "responseInfo".</summary>
    public Dictionary<string, object> ToBaseDictionary() => new()
    {
        ["adUnitId"] = AdUnitId!,
        ["adSource"] = MediationAdapterClassName!,
        ["responseInfo"] = ResponseInfo!,
    };

    /// <summary>The dismiss payload: the base entries and "sdkEvent".</summary>
    public Dictionary<string, object> ToDismissDictionary()
    {
        // The base method makes a new dictionary on each call, so the added key does not reach
        // other payloads.
        var dict = ToBaseDictionary();
        dict["sdkEvent"] = SdkEvent;
        return dict;
    }

    public override string ToString() =>
        "AdData{adUnitId='" + AdUnitId + "', mediationAdapterClassName='" + MediationAdapterClassName + "', sdkEvent='" + SdkEvent + "', responseInfo='" + ResponseInfo + "'}";
}
