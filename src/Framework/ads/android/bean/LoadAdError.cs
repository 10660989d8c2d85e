/*
 * Extends AdError with the answers of the adapters tried during a load, and turns both into the
 * payload for a failed load. FormatAndroidLoadAdError reads the Java error in full and disposes
 * the wrappers it fetches on the way. ToFailureDictionary then needs no Java argument, though it
 * goes through JsonUtils, which makes Java objects of its own.
 */
using HostEngine.Java;

namespace CVAdvertise.Android.Bean;

/// <summary>A load error with the responses of the mediation adapters that were tried.</summary>
public class LoadAdError : AdError
{
    public AdAdapterResponseInfo[]? ResponseInfos;

    public static LoadAdError FormatAndroidLoadAdError(AndroidJavaObject? javaObject)
    {
        var error = new LoadAdError();
        if (javaObject is null) return error;
        CopyFromAndroidAdError(error, javaObject);
        using var responseInfo = javaObject.Call<AndroidJavaObject>("getResponseInfo");
        // Each early return keeps the code and message already copied and leaves ResponseInfos
        // null.
        if (responseInfo is null) return error;
        using var responses = responseInfo.Call<AndroidJavaObject>("getAdapterResponses");
        if (responses is null) return error;
        int size = responses.Call<int>("size");
        if (size <= 0) return error;
        var infos = new AdAdapterResponseInfo[size];
        for (int i = 0; i < size; i++)
        {
            using var item = responses.Call<AndroidJavaObject>("get", i);
            infos[i] = AdAdapterResponseInfo.FormatAndroidAdapterResponseInfo(item);
        }
        error.ResponseInfos = infos;
        return error;
    }

    /// <summary>The load-failure payload built from the ad data and this error.</summary>
    public Dictionary<string, object> ToFailureDictionary(AdData data)
    {
        var dict = data.ToBaseDictionary();
        dict["errorCode"] = Code;
        // Replaces the ad data's response info with the error message, which stays when no adapter
        // answered.
        dict["responseInfo"] = Msg;
        if (ResponseInfos is { Length: > 0 })
        {
            var adapters = new Dictionary<string, object>[ResponseInfos.Length];
            for (int i = 0; i < adapters.Length; i++)
            {
                // Each adapter entry carries its own code, message and class name, in the order of
                // the Java list.
                var info = ResponseInfos[i];
                adapters[i] = new Dictionary<string, object>
                {
                    ["errorCode"] = info.Cause.Code,
                    ["desc"] = info.Cause.Msg,
                    ["adSource"] = info.AdapterClassName,
                };
            }
            // With adapters present, their JSON array text replaces the message. JsonUtils writes
            // values as text, so an adapter code of 3 appears as "3" there, while the outer
            // "errorCode" remains an int.
            dict["responseInfo"] = CVAdvertise.Android.JsonUtils.ToJsonArrayString(adapters);
        }
        return dict;
    }
}
