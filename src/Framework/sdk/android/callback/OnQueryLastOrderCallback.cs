/*
 * Copies the last order out of its Java object into a dictionary while the call lasts, so the
 * handler gets strings and numbers and needs no Java object. A failure has the same keys with
 * empty values, and an answer that cannot be read becomes such a failure through Broken.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnQueryLastOrderCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnQueryLastOrderCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(AndroidJavaObject? order)
    {
        // The exception goes up to Invoke, which calls Broken, so a missing order is answered as a
        // failure.
        if (order is null) throw new AndroidJavaException("java.lang.NullPointerException: last order answer without an order");
        Debug.Log("OnQueryLastOrderCallback success");
        // The status is a second Java object, disposed when the method ends. Without one,
        // orderStatus is 0, the value a failure has too, so test "success" first.
        using var status = order.Call<AndroidJavaObject>("getSdkOrderStatus");
        Deliver(_action, new Dictionary<string, object>
        {
            ["success"] = true,
            ["msg"] = "success",
            ["productID"] = order.Call<string>("getChannelProductId"),
            ["goodsID"] = order.Call<int>("getGoodsId"),
            ["orderStatus"] = status?.Call<int>("getOrderStatusCode") ?? 0,
            ["orderNum"] = order.Call<string>("getSdkOrderId"),
        });
    }

    public void onFailed(int code, string? msg)
    {
        // The code is only logged; the answer has no key for it.
        Debug.Log("OnQueryLastOrderCallback failed, code = " + code + ", msg = " + msg);
        Deliver(_action, new Dictionary<string, object>
        {
            ["success"] = false,
            ["msg"] = msg!,
            ["productID"] = "",
            ["goodsID"] = 0,
            ["orderStatus"] = 0,
            ["orderNum"] = "",
        });
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
