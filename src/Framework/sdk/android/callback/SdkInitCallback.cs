/*
 * Reports the SDK's start as a dictionary with "success", "msg", "lawRegion" and "cmpSwitch".
 * onSuccess and the already-initialised case of onFailure share Success(), so a handler cannot
 * tell them apart; other codes give a failure with 0 and false for the last two.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of SdkInitCallback, handed on as the facade expects them.</summary>
public class SdkInitCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public SdkInitCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.SdkInitCallback)
    {
        _action = action;
    }

    public void onSuccess() => Deliver(_action, Success());

    public void onFailure(int code, string? msg)
    {
        // The SDK reports 10002 when it was already initialised: that is a success.
        if (code == 10002)
        {
            Deliver(_action, Success());
            return;
        }
        Deliver(_action, new Dictionary<string, object> { ["success"] = false, ["msg"] = msg!, ["lawRegion"] = 0, ["cmpSwitch"] = false });
    }

    private static Dictionary<string, object> Success()
    {
        // Region and switch are asked for when the answer comes, and only on the success paths. If
        // a getter throws, Invoke calls Broken and the handler gets a failure.
        var sdk = Script.Android.ZorvuAndroidSDK.GetInstance();
        return new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["lawRegion"] = sdk.GetLawRegion(), ["cmpSwitch"] = sdk.IsCmpOpen() };
    }

    protected override void Broken(string msg) => onFailure(ErrorCode.ErrorFailed, msg);
}
