using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>The answer to a dialogue-list query: the dialogue dictionaries under "data".</summary>
public class OnQueryContactCallback : ChatProxy
{
    // The SDK's "nothing there yet": an empty dialogue list, not a failure.
    public const int NoDataCode = 50003;

    public Action<Dictionary<string, object>>? _action;

    public OnQueryContactCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnEventCallback)
    {
        _action = action;
    }

    public void onSuccess(object? value)
    {
        Debug.Log("OnQueryContactCallback#onSuccess");
        if (_action is null) return;
        var data = ChatLists.Read(value, "the dialogue list", o => AndroidClassUtils.GetContactItem(o).ToDic());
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
        Debug.Log("OnQueryContactCallback#onFailed code = " + code + ", msg = " + msg);
        var result = code == NoDataCode
            ? new Dictionary<string, object> { ["success"] = true, ["code"] = CommonCode.Success }
            : new Dictionary<string, object> { ["success"] = false, ["code"] = TransFailedCodeUtils.TransChatQueryFailedCode(code) };
        result["msg"] = msg!;
        result["data"] = new List<object>();
        Deliver(_action, result);
    }

    protected override void Broken(string methodName, string msg) => Deliver(_action, ChatLists.QueryFailure(msg));
}
