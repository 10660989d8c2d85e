/*
 * Turns a payment answer into a dictionary with the same keys on success and failure. A success
 * takes its order values from the Java bundle; a failure leaves them empty. Both return the
 * restore flag given to the constructor, so one handler can serve purchases and restores.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of SdkPaymentCallback, handed on as the facade expects them.</summary>
public class SdkPaymentCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;
    public bool _isRestore;
    /// <summary>
    /// Used by the failure answer only; a success reads the text from the bundle's "game_ext_info".
    /// </summary>
    public string _extInfo = "";

    public SdkPaymentCallback(Action<Dictionary<string, object>>? action, bool isRestore, string? extInfo)
        : base(AndroidClassName.SdkPaymentCallback)
    {
        _action = action;
        _isRestore = isRestore;
        _extInfo = extInfo ?? "";
    }

    public void onPaymentSuccess(AndroidJavaObject? bundle)
    {
        if (bundle is null) throw new AndroidJavaException("java.lang.NullPointerException: payment answer without a bundle");
        // All bundle values are read before Deliver runs, so a getter that throws leads to one
        // failure through Broken and not to a half-filled success.
        Deliver(_action, new Dictionary<string, object>
        {
            ["success"] = true,
            ["code"] = CommonCode.Success,
            ["msg"] = "success",
            ["restore"] = _isRestore,
            ["pending"] = false,
            ["aid"] = bundle.Call<string>("getString", "aid"),
            ["orderNum"] = bundle.Call<string>("getString", "sdk_order_id"),
            ["price"] = bundle.Call<long>("getLong", "price"),
            ["currency"] = bundle.Call<string>("getString", "price_currency_code"),
            ["productID"] = bundle.Call<string>("getString", "channel_product_id"),
            ["extInfo"] = bundle.Call<string>("getString", "game_ext_info"),
        });
    }

    /// <summary>
    /// Code 10012 gives success = false with pending = true, so a handler must look at "pending"
    /// before it treats the payment as lost. The test uses the SDK's own code, not the mapped one
    /// in "code".
    /// </summary>
    public void onPaymentFailure(int code, string? msg) =>
        Deliver(_action, new Dictionary<string, object>
        {
            ["success"] = false,
            ["restore"] = _isRestore,
            ["pending"] = code == 10012,
            ["msg"] = msg!,
            ["aid"] = "",
            ["orderNum"] = "",
            ["price"] = 0,
            ["currency"] = "",
            ["productID"] = "",
            ["extInfo"] = _extInfo,
            ["code"] = TransFailedCodeUtils.TransPaymentFailedCode(code),
        });

    /// <summary>
    /// 10029 is mapped by TransPaymentFailedCode like an SDK code; as it is not 10012, pending
    /// stays false.
    /// </summary>
    protected override void Broken(string msg) => onPaymentFailure(10029, msg);
}
