/*
 * Shows Android toasts through a static Java helper; Init must run first, since ShowToast silently
 * does nothing until the helper class is held.
 */
using HostEngine.Java;

namespace Script.Android;

/// <summary>The SDK's toast helper.</summary>
public static class ToastUtils
{
    private static AndroidJavaObject? s_Activity;
    private static AndroidJavaClass? s_Toast;

    public static void Init(AndroidJavaObject activity)
    {
        s_Activity = activity;
        s_Toast = new AndroidJavaClass("com.corvane.common.utils.ToastUtils");
    }

    public static void ShowToast(string msg) => s_Toast?.CallStatic("showToast", s_Activity, msg);
}
