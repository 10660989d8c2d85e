using HostEngine.Java;

namespace CVAdvertise.Android.Bean;

/// <summary>An SDK error: its code and message.</summary>
public class AdError
{
    public int Code;
    public string Msg = "";

    public static AdError FormatAndroidAdError(AndroidJavaObject? javaObject)
    {
        var error = new AdError();
        CopyFromAndroidAdError(error, javaObject);
        return error;
    }

    /// <summary>Fills an existing error; a null reference leaves it unchanged.</summary>
    public static void CopyFromAndroidAdError(AdError error, AndroidJavaObject? javaObject)
    {
        if (javaObject is null) return;
        error.Code = javaObject.Call<int>("getCode");
        error.Msg = javaObject.Call<string>("getMessage");
    }

    public override string ToString() => "Code: " + Code + ", Msg: " + Msg;
}
