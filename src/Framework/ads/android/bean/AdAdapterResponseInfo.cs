/*
 * Copies one adapter's class name and error cause out of Java, leaving defaults wherever a Java
 * reference is null.
 */
using HostEngine.Java;

namespace CVAdvertise.Android.Bean;

/// <summary>One mediation adapter's answer to a load: its class and the cause of its failure.</summary>
public class AdAdapterResponseInfo
{
    public string AdapterClassName = "";
    public AdError Cause = new();

    public static AdAdapterResponseInfo FormatAndroidAdapterResponseInfo(AndroidJavaObject? javaObject)
    {
        var info = new AdAdapterResponseInfo();
        if (javaObject is null) return info;
        info.AdapterClassName = javaObject.Call<string>("getAdapterClassName") ?? "";
        using var error = javaObject.Call<AndroidJavaObject>("getAdError");
        if (error is null) return info;
        // Code and message come from the error's cause, not the error itself; with a null cause,
        // Cause stays at code 0 and an empty message.
        using var cause = error.Call<AndroidJavaObject>("getCause");
        AdError.CopyFromAndroidAdError(info.Cause, cause);
        return info;
    }
}
