using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>The answer to a message-history query: the message dictionaries under "data".</summary>
public class OnQueryMsgCallback : ChatProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnQueryMsgCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnEventCallback)
    {
        _action = action;
    }

    public void onSuccess(object? value)
    {
        Debug.Log("OnQueryMsgCallback#onSuccess");
        if (_action is null) return;
        var data = ChatLists.Read(value, "the message list", o => AndroidClassUtils.GetMessageItem(o).ToDic());
        Deliver(_action, new Dictionary<string, object>
        {
            ["success"] = true,
            ["code"] = CommonCode.Success,
            ["msg"] = "query success",
            ["data"] = data,
        });
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnQueryMsgCallback#onFailed, code = " + code + ", msg = " + msg);
        var result = code == OnQueryContactCallback.NoDataCode
            ? new Dictionary<string, object> { ["success"] = true, ["code"] = CommonCode.Success }
            : new Dictionary<string, object> { ["success"] = false, ["code"] = TransFailedCodeUtils.TransChatQueryFailedCode(code) };
        result["msg"] = msg!;
        result["data"] = new List<object>();
        Deliver(_action, result);
    }

    protected override void Broken(string methodName, string msg) => Deliver(_action, ChatLists.QueryFailure(msg));
}
