/*
 * Gives one string delegate either outcome: the SDK's own text on success, JSON built here on
 * failure.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>The Facebook permissions the user granted, as the SDK's text; a failure as JSON with an empty data array.</summary>
public class OnQueryFacebookUserPermissionCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnQueryFacebookUserPermissionCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    /// <summary>
    /// The value may come as a string or as a Java object, whose toString is then used; null and
    /// other types give "".
    /// </summary>
    public void onSuccess(object? permissions) => Deliver(_action, permissions switch
    {
        string text => text,
        HostEngine.Java.AndroidJavaObject o => o.Call<string>("toString") ?? "",
        _ => "",
    });

    /// <summary>
    /// With msg "denied" the delegate gets {"data":[],"msg":"denied","success":false}, so it must
    /// tell a failure by the text itself.
    /// </summary>
    public void onFailed(int code, string? msg)
    {
        Deliver(_action, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["data"] = Array.Empty<object>(), ["msg"] = msg ?? "", ["success"] = false }));
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
