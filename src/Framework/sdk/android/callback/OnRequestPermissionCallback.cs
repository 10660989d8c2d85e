/*
 * Turns Android's permission result into one bool, judged by the first entry of grantResults.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnRequestPermissionCallback, handed on as the facade expects them.</summary>
public class OnRequestPermissionCallback : ZorvuSdkProxy
{
    public Action<bool>? _action;

    public OnRequestPermissionCallback(Action<bool>? action)
        : base(AndroidClassName.OnRequestPermissionCallback)
    {
        _action = action;
    }

    public void onRequestPermissionsResult(int requestCode, string[]? permissions, int[]? grantResults)
    {
        if (grantResults is null || grantResults.Length == 0) return;
        // Android's value for granted is 0 and for denied -1, so [0, -1] gives true and [-1, 0]
        // gives false.
        Deliver(_action, grantResults[0] == 0);
    }

    /// <summary>
    /// A result that cannot be read counts as not granted.
    /// </summary>
    protected override void Broken(string msg) => Deliver(_action, false);
}
