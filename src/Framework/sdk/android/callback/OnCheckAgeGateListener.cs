/*
 * Reads the Java age gate result into a CheckAgeGateResult and delivers its dictionary form. A
 * broken answer is delivered in the same form, so the caller needs no second way to read it.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnCheckAgeGateListener, handed on as the facade expects them.</summary>
public class OnCheckAgeGateListener : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnCheckAgeGateListener(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnCheckAgeGateListener)
    {
        _action = action;
    }

    public void onCheckResult(AndroidJavaObject? result) => Deliver(_action, new CheckAgeGateResult(result).ToDic());

    /// <summary>
    /// Built from a fresh AgeGateItem and 0; msg is neither passed on nor logged here.
    /// </summary>
    protected override void Broken(string msg) => Deliver(_action, new CheckAgeGateResult(new AgeGateItem(), 0).ToDic());
}
