using HostEngine.Java;

namespace CrossPromotion.Script.Android.Bean;

/// <summary>The promoted game's icon reference, as scripts receive it in JSON.</summary>
public class AdCallbackData
{
    public string targetIcon = "";

    public static AdCallbackData FormatAndroidObject(AndroidJavaObject? javaObject)
    {
        var data = new AdCallbackData();
        if (javaObject is null) return data;
        data.targetIcon = javaObject.Call<string>("getTargetIcon") ?? "";
        return data;
    }
}
