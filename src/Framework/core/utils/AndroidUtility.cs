using HostEngine;
using HostEngine.Java;

namespace Framework.Core;

/// <summary>The game's own Java helper class and the advertising id.</summary>
public static class AndroidUtility
{
    public const string SDK_PACKAGE = "com.corvane.draxle.extendlib.Utility";

    private static AndroidJavaClass? s_Jc;
    private static IJavaVM? s_JcVm;

    /// <summary>
    /// The helper class, bound on first use and again whenever another Java VM is plugged in (the Java side is
    /// only there once the device is).
    /// </summary>
    public static AndroidJavaClass jc
    {
        get
        {
            var vm = JavaVM.Current;
            if (s_Jc is null || !ReferenceEquals(s_JcVm, vm))
            {
                s_Jc = new AndroidJavaClass(SDK_PACKAGE);
                s_JcVm = vm;
            }
            return s_Jc;
        }
    }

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
