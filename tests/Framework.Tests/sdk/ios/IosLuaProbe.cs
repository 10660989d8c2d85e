/*
 * Exposes the iOS receivers to Lua test scripts, which can then start requests and hold the
 * callbacks. Calls are forwarded to the receivers' shared instances, and answers come back as
 * dictionaries that are converted to Lua tables before the script's function runs. Nothing is
 * answered here: a callback runs only once a test delivers the matching native message.
 */
using Framework.App;
using NLua;
using PushSdkIOS;
using Velbrook.Utils;
using ZORVU.Scripts.Common.Chat;
using ZORVU.Scripts.iOS;
using ZORVUSDK;
using ZORVUSDKIOS;

namespace Framework.Tests.Sdk.Ios;

/// <summary>
/// Lets a test script hold the iOS receivers' callbacks. Answers become Lua tables the way the facade turns the
/// other platform's answers into tables, so a script can compare both.
/// </summary>
[LuaExport]
public static class IosLuaProbe
{
    /// <summary>
    /// Lua has only a plain number for the channel, so it is cast to the enum without a range
    /// check.
    /// </summary>
    public static void Login(int channel, Action<LuaTable>? cb) => ZORVUSDKiOSAPI.Instance.Login((LoginChannel)channel, Table(cb));

    public static void SetPaymentListener(Action<LuaTable>? cb) => ZORVUSDKiOSAPI.Instance.SetPaymentListener(Table(cb));

    public static void Pay(string goodsId, string serverId, string extInfo) => ZORVUSDKiOSAPI.Instance.Pay(goodsId, serverId, extInfo);

    public static void GetUserInfo(Action<LuaTable>? cb) => ZORVUSDKiOSAPI.Instance.GetUserInfo(Table(cb));

    public static void SetReceivePushListener(Action<LuaTable>? cb) => PushIosApi.Instance.SetReceivePushListener(Table(cb));

    public static void ChatLogin() => ZORVUChatSDKiOSAPI.Instance.Login();

    /// <summary>
    /// The order of the parameters matters to scripts, which pass the four callbacks by position.
    /// </summary>
    public static void SetChatListeners(Action<LuaTable>? connected, Action<LuaTable>? failed, Action<LuaTable>? disconnected, Action<LuaTable>? received)
    {
        var chat = ZORVUChatSDKiOSAPI.Instance;
        chat.SetChatConnectedListener(Table(connected));
        chat.SetChatConnectFailedListener(Table(failed));
        chat.SetChatDisconnectedListener(Table(disconnected));
        chat.SetMessageReceiveListener(Table(received));
    }

    /// <summary>The changed dialogues arrive as the "list" of a table.</summary>
    public static void SetDialoguesChangeListener(Action<LuaTable>? cb) =>
        ZORVUChatSDKiOSAPI.Instance.SetDialoguesChangeListener(list => cb?.Invoke(LuaJsonUtil.ParserJsonFromDict(new Dictionary<string, object> { ["list"] = list.Cast<object>().ToList() })));

    public static void ChatSend(string content, string sendTo, string seqId, Action<LuaTable>? cb) =>
        ZORVUChatSDKiOSAPI.Instance.SendMessage(ChatMessageType.MessageTypeP2P, content, sendTo, seqId, Table(cb));

    /// <summary>
    /// The script chooses only the dialogue; the other query arguments are fixed.
    /// </summary>
    public static void ChatHistory(string dialogueId, Action<LuaTable>? cb) =>
        ZORVUChatSDKiOSAPI.Instance.QueryHistoryMessage(dialogueId, "", false, 20, Table(cb));

    /// <summary>
    /// The receiver gets a real delegate even when cb is null. In that case the answer is dropped
    /// and the conversion is skipped too, because ?. does not evaluate its arguments on null.
    /// </summary>
    private static Action<Dictionary<string, object>> Table(Action<LuaTable>? cb) => d => cb?.Invoke(LuaJsonUtil.ParserJsonFromDict(d));
}
