/*
 * Answers a product query with one string: the JSON text that the Java class ProductInfo makes of
 * the list, or "" on failure.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnQueryProductInfoCallback, handed on as the facade expects them.</summary>
public class OnQueryProductInfoCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnQueryProductInfoCallback(Action<string>? action)
        : base(AndroidClassName.OnQueryProductInfoCallback)
    {
        _action = action;
    }

    public void onSuccess(AndroidJavaObject? list)
    {
        // The Java side does the conversion. If it throws, Invoke calls Broken and the delegate
        // still gets its "".
        using var productInfo = new AndroidJavaClass("com.corvane.wyrsdk.bean.ProductInfo");
        Deliver(_action, productInfo.CallStatic<string>("toJsonArray", list) ?? "");
    }

    public void onFailure(int code, string? msg)
    {
        // Code and msg do not reach the delegate, and this line logs the msg alone.
        Debug.Log("安卓-查询商品失败：" + msg);
        Deliver(_action, "");
    }

    protected override void Broken(string msg) => onFailure(ErrorCode.ErrorFailed, msg);
}
