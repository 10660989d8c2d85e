using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>
/// The answer to a chat list query (dialogues or message history): the item dictionaries under "data". The SDK's
/// "nothing there yet" is an empty list, not a failure.
/// </summary>
public abstract class ChatQueryCallback : ChatProxy
{
    public const int NoDataCode = 50003;

    private readonly string m_Name;
    private readonly string m_FailedLog;
    private readonly string m_What;
    private readonly Func<AndroidJavaObject?, Dictionary<string, object>> m_Item;

    public Action<Dictionary<string, object>>? _action;

    /// <param name="action">The caller's callback.</param>
    /// <param name="name">The proxy's name in its log lines.</param>
    /// <param name="failedLog">The failure log line up to the code.</param>
    /// <param name="what">What the list holds, for an unreadable answer's message.</param>
    /// <param name="item">Turns one Java item into its dictionary.</param>
    protected ChatQueryCallback(
        Action<Dictionary<string, object>>? action,
        string name,
        string failedLog,
        string what,
        Func<AndroidJavaObject?, Dictionary<string, object>> item)
        : base(AndroidClassName.OnEventCallback)
    {
        _action = action;
        m_Name = name;
        m_FailedLog = failedLog;
        m_What = what;
        m_Item = item;
    }

    public void onSuccess(object? value)
    {
        Debug.Log(m_Name + "#onSuccess");
        if (_action is null) return;
        var data = ChatLists.Read(value, m_What, m_Item);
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
        Debug.Log(m_FailedLog + code + ", msg = " + msg);
        var result = code == NoDataCode
            ? new Dictionary<string, object> { ["success"] = true, ["code"] = CommonCode.Success }
            : new Dictionary<string, object> { ["success"] = false, ["code"] = TransFailedCodeUtils.TransChatQueryFailedCode(code) };
        result["msg"] = msg!;
        result["data"] = new List<object>();
        Deliver(_action, result);
    }

    protected override void Broken(string methodName, string msg) => Deliver(_action, ChatLists.QueryFailure(msg));
}
