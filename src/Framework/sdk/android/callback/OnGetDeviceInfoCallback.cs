/*
 * Delivers device info as a dictionary that has the same form whether the SDK answered or failed,
 * with no success flag in it. Broken answers go through onFailed.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnGetDeviceInfoCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnGetDeviceInfoCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(AndroidJavaObject? info)
    {
        var result = AndroidClassUtils.GetDeviceInfo(info).ToDic();
        // Both keys are set to "" here and in onFailed, so receivers find them in either outcome.
        result["idfa"] = "";
        result["idfv"] = "";
        Deliver(_action, result);
    }

    public void onFailed(int code, string? msg)
    {
        // A DeviceInfo with its default values stands for the failure; code and msg are dropped.
        var result = new Scripts.Android.Bean.DeviceInfo().ToDic();
        result["idfa"] = "";
        result["idfv"] = "";
        Deliver(_action, result);
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
