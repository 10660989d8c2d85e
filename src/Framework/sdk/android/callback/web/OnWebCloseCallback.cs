/*
 * Tells the handler that the web view has closed, ignoring the value Java sends; Broken delivers
 * the same signal, so an unreadable close still counts as one.
 */
using HostEngine;
using Script.Android.Constant;

namespace Script.Android.Callback.Web;

/// <summary>The SDK's own web view was closed.</summary>
public class OnWebCloseCallback : ZorvuSdkProxy
{
    public Action? _action;

    public OnWebCloseCallback(Action? action)
        : base(AndroidClassName.OnSdkSingleCallback)
    {
        _action = action;
    }

    public void onCallback(object? value)
    {
        Debug.Log("Android call ZorvuWeb close");
        Deliver(_action);
    }

    protected override void Broken(string msg) => Deliver(_action);
}
