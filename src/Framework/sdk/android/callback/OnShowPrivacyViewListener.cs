/*
 * Tells a delegate without parameters that the privacy view's callback has come.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkSingleCallback, handed on as the facade expects them.</summary>
public class OnShowPrivacyViewListener : ZorvuSdkProxy
{
    public Action? _action;

    public OnShowPrivacyViewListener(Action? action)
        : base(AndroidClassName.OnSdkSingleCallback)
    {
        _action = action;
    }

    public void onCallback(object? value) => Deliver(_action);

    /// <summary>
    /// The delegate cannot take a failure, so it is called here as well; otherwise a caller waiting
    /// for it would never go on.
    /// </summary>
    protected override void Broken(string msg) => Deliver(_action);
}
