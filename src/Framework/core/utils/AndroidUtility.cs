using HostEngine;
using HostEngine.Java;

namespace Framework.Core;

/// <summary>The game's own Java helper class and the advertising id.</summary>
public static class AndroidUtility
{
    public const string SDK_PACKAGE = "com.corvane.draxle.extendlib.Utility";

    private static AndroidJavaClass? s_Jc;

    /// <summary>The helper class, bound on first use (the Java side is only there once the device is plugged in).</summary>
    public static AndroidJavaClass jc => s_Jc ??= new AndroidJavaClass(SDK_PACKAGE);

    public static string GetAdevertisingID()
    {
        var result = "none";
        AndroidJavaObject? activity = null;
        AndroidJavaObject? info = null;
        try
        {
            using var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
            activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            using var client = new AndroidJavaClass("com.google.android.gms.ads.identifier.AdvertisingIdClient");
            info = client.CallStatic<AndroidJavaObject>("getAdvertisingIdInfo", activity);
            if (info != null)
            {
                var id = info.Call<string>("getId");
                if (!string.IsNullOrEmpty(id)) result = id;
            }
        }
        catch (Exception ex)
        {
            Debug.Log("[GetAdevertisingID] error = " + ex.Message);
        }
        finally
        {
            info?.Dispose();
            activity?.Dispose();
        }
        return result;
    }
}
