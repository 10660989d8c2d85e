/*
 * Reports the outcome of one chat send as a dictionary. A success is read from the Java message; a
 * failure starts from the SDK's result and is then overwritten with the parameters kept from the
 * send. When an answer cannot be read, Broken takes the same failure route with an empty
 * SendMsgResult.
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Bean.Chat;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>
/// The answer to a chat send: the sent message's dictionary with "success", "code" and "msg". A failure reports
/// the content, recipient, type and extra that were sent, whatever the SDK's result holds.
/// </summary>
public class OnSendMsgCallback : ChatProxy
{
    public Action<Dictionary<string, object>>? _action;
    /// <summary>
    /// Ties the instance to one send, because its failures repeat these parameters.
    /// </summary>
    private readonly SendMsgParam _param;

    public OnSendMsgCallback(Action<Dictionary<string, object>>? action, SendMsgParam param)
        : base(AndroidClassName.OnSendMsgCallback)
    {
        _action = action;
        _param = param;
    }

    public void onSuccess(AndroidJavaObject? message)
    {
        Debug.Log("OnSendMsgCallback#onSuccess");
        if (_action is null) return;
        var dic = AndroidClassUtils.GetSendMsgResult(Required(message, "the sent message")).ToDic();
        // Set after ToDic, so these three win over entries of the same name.
        dic["success"] = true;
        dic["code"] = CommonCode.Success;
        dic["msg"] = "send success.";
        Deliver(_action, dic);
    }

    public void onFailed(AndroidJavaObject? result, int code, string? msg)
    {
        Debug.Log("OnSendMsgCallback#onFailed, code = " + code + ", msg = " + msg);
        if (_action is null) return;
        Deliver(_action, Failure(AndroidClassUtils.GetSendMsgResult(result), TransFailedCodeUtils.TransSendFailedCode(code), msg));
    }

    protected override void Broken(string methodName, string msg) => Deliver(_action, Failure(new SendMsgResult(), ChatSendFailedCode.ErrorSendFailed, msg));

    private Dictionary<string, object> Failure(SendMsgResult sent, int code, string? msg)
    {
        // Must come before ToDic, so that the dictionary carries the values that were sent and not
        // those read from Java.
        sent.MsgContent = _param.Content;
        sent.MsgTo = _param.SendTo;
        sent.MsgType = _param.MessageType;
        sent.MsgExtra = _param.MsgExtra;
        var dic = sent.ToDic();
        dic["success"] = false;
        dic["code"] = code;
        dic["msg"] = msg!;
        return dic;
    }
}
