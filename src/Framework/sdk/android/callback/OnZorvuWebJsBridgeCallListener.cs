using HostEngine;
using Script.Android.Constant;

namespace Script.Android.Callback;

/// <summary>Calls from pages of the SDK's web view, handed on as their JSON text.</summary>
public class OnZorvuWebJsBridgeCallListener : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnZorvuWebJsBridgeCallListener(Action<string>? action)
        : base(AndroidClassName.OnZorvuWebJsBridgeCallListener)
    {
        _action = action;
    }

    public void onJsCall(string? json)
    {
        Debug.Log("Android web call onJsCall");
        Deliver(_action, json ?? "");
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "web view call dropped: " + msg);
}
