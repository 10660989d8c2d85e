/*
 * Answers a file upload with JSON text that has the same four keys on success and failure. The
 * finished text goes to ZorvuSdkDispatcher.InvokeAsync, and Deliver runs from there and not
 * directly in the Java call.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkCallback, handed on as the facade expects them.</summary>
public class OnUploadFileCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnUploadFileCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkCallback)
    {
        _action = action;
    }

    public void onSuccess(object? url)
    {
        Debug.Log("OnUploadFileCallback success: " + url);
        // Built before the dispatch: if url is not a string, the cast throws inside Invoke, which
        // answers through Broken. In the lambda the exception would miss that way.
        string json = SdkJson.Write(("success", true), ("code", CommonCode.Success), ("msg", "upload file success"), ("downloadURL", (string?)url ?? ""));
        ZORVUSDK.ZorvuSdkDispatcher.InvokeAsync(() => Deliver(_action, json));
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnUploadFileCallback failed, code = " + code + ", msg = " + msg);
        string json = SdkJson.Write(("success", false), ("code", TransFailedCodeUtils.TransUploadFileFailedCode(code)), ("msg", msg ?? ""), ("downloadURL", ""));
        ZORVUSDK.ZorvuSdkDispatcher.InvokeAsync(() => Deliver(_action, json));
    }

    protected override void Broken(string msg) => onFailed(ErrorCode.ErrorFailed, msg);
}
