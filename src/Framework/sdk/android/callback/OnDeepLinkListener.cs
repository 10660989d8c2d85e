/*
 * Reads caught deep link data into a DeepLinkData and delivers its dictionary form to the delegate
 * given at construction.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnDeepLinkListener, handed on as the facade expects them.</summary>
public class OnDeepLinkListener : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _onCatchDeepLinkDataAction;

    public OnDeepLinkListener(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnDeepLinkListener)
    {
        _onCatchDeepLinkDataAction = action;
    }

    /// <summary>
    /// Null data is not filtered here: it goes to the DeepLinkData constructor as well.
    /// </summary>
    public void onCatchDeepLinkData(AndroidJavaObject? data) => Deliver(_onCatchDeepLinkDataAction, new DeepLinkData(data).ToDic());

    /// <summary>
    /// Logged only, as an empty link delivered here could be taken for a real one.
    /// </summary>
    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "deep link dropped: " + msg);
}
