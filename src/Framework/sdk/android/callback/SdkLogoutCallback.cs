/*
 * Tells one delegate that the logout is over, with a dictionary holding just "success" = true.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of SdkLogoutCallback, handed on as the facade expects them.</summary>
public class SdkLogoutCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public SdkLogoutCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.SdkLogoutCallback)
    {
        _action = action;
    }

    public void onLogout() => Deliver(_action, new Dictionary<string, object> { ["success"] = true });

    /// <summary>
    /// An answer that cannot be read counts as a logout too; its msg stays in Invoke's log.
    /// </summary>
    protected override void Broken(string msg) => onLogout();
}
