/*
 * Hands the channel token status on as a bare int, unchanged, through a callback with a single
 * method.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkSingleCallback, handed on as the facade expects them.</summary>
public class OnGetChannelTokenStatusCallback : ZorvuSdkProxy
{
    public Action<int>? _action;

    public OnGetChannelTokenStatusCallback(Action<int>? action)
        : base(AndroidClassName.OnSdkSingleCallback)
    {
        _action = action;
    }

    public void onCallback(int status)
    {
        Debug.Log("OnGetChannelTokenStatusCallback callback");
        Deliver(_action, status);
    }

    /// <summary>
    /// ErrorFailed travels in the same int as a real status, so receivers must check for it before
    /// reading the value as a status.
    /// </summary>
    protected override void Broken(string msg) => Deliver(_action, ErrorCode.ErrorFailed);
}
