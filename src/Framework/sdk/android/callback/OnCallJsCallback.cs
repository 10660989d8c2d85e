using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>The result text of a function called in the SDK's web page; a failure is logged only.</summary>
public class OnCallJsCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnCallJsCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(string? result)
    {
        Debug.Log("Android call js fun onSuccess");
        Deliver(_action, result ?? "");
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnCallJsCallback, code = " + code + ", msg = " + msg);
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "web function answer dropped: " + msg);
}
