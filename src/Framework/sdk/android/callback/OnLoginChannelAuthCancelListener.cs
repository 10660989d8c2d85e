/*
 * Turns the SDK's cancelled-login call into a dictionary with just "channel" and "msg"; an answer
 * that cannot be read takes the same form through Broken.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnLoginChannelAuthCancelListener, handed on as the facade expects them.</summary>
public class OnLoginChannelAuthCancelListener : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnLoginChannelAuthCancelListener(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnLoginChannelAuthCancelListener)
    {
        _action = action;
    }

    /// <summary>
    /// A null channelType gives channel -1, the value Broken uses as well. The code is not handed
    /// on.
    /// </summary>
    public void onAuthCancel(AndroidJavaObject? channelType, int code, string? msg) =>
        Deliver(_action, new Dictionary<string, object> { ["channel"] = channelType?.Call<int>("getChannelId") ?? -1, ["msg"] = msg! });

    protected override void Broken(string msg) => Deliver(_action, new Dictionary<string, object> { ["channel"] = -1, ["msg"] = msg });
}
