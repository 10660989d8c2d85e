/*
 * Passes the channel of an account switch to one delegate as a LoginChannel value.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSwitchAccountListener, handed on as the facade expects them.</summary>
public class OnSwitchAccountListener : ZorvuSdkProxy
{
    public Action<ZORVUSDK.LoginChannel>? _action;

    public OnSwitchAccountListener(Action<ZORVUSDK.LoginChannel>? action)
        : base(AndroidClassName.OnSwitchAccountListener)
    {
        _action = action;
    }

    public void onSwitchAccount(int channelId)
    {
        Debug.Log("onSwitchAccount, channelId = " + channelId);
        // The cast does not check that LoginChannel has a name for the number, so a handler must
        // cope with unknown channels.
        Deliver(_action, (ZORVUSDK.LoginChannel)channelId);
    }

    /// <summary>
    /// Without a readable channel id there is nothing to deliver.
    /// </summary>
    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "account switch dropped: " + msg);
}
