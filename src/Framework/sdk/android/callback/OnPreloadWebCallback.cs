/*
 * Reduces the answer to a preload to one bool: true from onSuccess, false from onFailed and from
 * an answer that cannot be read.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Whether the web resources of a config were preloaded.</summary>
public class OnPreloadWebCallback : ZorvuSdkProxy
{
    public Action<bool>? _action;

    public OnPreloadWebCallback(Action<bool>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    /// <summary>
    /// The value is not looked at; the call itself is the success, even with null.
    /// </summary>
    public void onSuccess(object? value)
    {
        Debug.Log("OnPreloadWebCallback onSuccess");
        Deliver(_action, true);
    }

    public void onFailed(int code, string? msg)
    {
        // The reason goes no further than this log.
        Debug.Log("OnPreloadWebCallback, code = " + code + ", msg = " + msg);
        Deliver(_action, false);
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
