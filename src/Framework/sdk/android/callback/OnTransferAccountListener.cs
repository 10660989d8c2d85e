/*
 * Wraps the account id of a transfer notice in JSON text with the single key "sdkAccountId" for
 * one delegate.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnTransferAccountListener, handed on as the facade expects them.</summary>
public class OnTransferAccountListener : ZorvuSdkProxy
{
    public Action<string>? _listener;

    public OnTransferAccountListener(Action<string>? action)
        : base(AndroidClassName.OnTransferAccountListener)
    {
        _listener = action;
    }

    /// <summary>
    /// A null id is written as "", so the key is there in either case.
    /// </summary>
    public void onTransferAccount(string? accountId) => Deliver(_listener, SdkJson.Write(("sdkAccountId", accountId ?? "")));

    /// <summary>
    /// The delegate is not called, since there is no id to give it.
    /// </summary>
    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "transfer notice dropped: " + msg);
}
