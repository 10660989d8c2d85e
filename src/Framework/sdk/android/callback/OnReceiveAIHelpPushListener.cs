/*
 * Passes a support push to one delegate as the text of the message's own toJson; a missing message
 * or text arrives as "".
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;

namespace Script.Android.Callback;

/// <summary>Support-desk push messages, handed on as the message's JSON text.</summary>
public class OnReceiveAIHelpPushListener : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnReceiveAIHelpPushListener(Action<string>? action)
        : base(AndroidClassName.OnReceiveAIHelpPushListener)
    {
        _action = action;
    }

    public void onReceiveMessage(AndroidJavaObject? message) => Deliver(_action, message?.Call<string>("toJson") ?? "");

    /// <summary>
    /// The string delegate cannot be told of a failure, so it is not called.
    /// </summary>
    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "support push dropped: " + msg);
}
