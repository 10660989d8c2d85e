/*
 * Drives the chat API against a simulated Java device and checks both directions: which Java call
 * each member makes, and what the answers look like when they come back. Each case gets its own
 * SdkWorld, since xUnit builds the class anew for it. Requests go from ZORVUChatAPI to the chat
 * manager, and the journal records the calls; answers arrive on other threads and land in m_Got,
 * or in a Lua function by way of the main thread queue. Because of those threads, the round trip
 * tests call Settle before they read an answer.
 */
using Framework.App;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;
using NLua;
using Velbrook;
using Velbrook.Utils;
using ZORVU.Scripts.Common.Chat;
using ZORVUSDK;

namespace Framework.Tests.Sdk.Chat;

public sealed class ZORVUChatAPITests : IDisposable
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);
    private static readonly string s_Dialogue = StandInChatRoom.DialogueIdOf(StandInChatRoom.FriendId);
    private readonly SdkWorld m_World = new();
    private readonly ChatAnswers m_Got = new();

    public void Dispose() => m_World.Dispose();

    private ZorvuChatApiManagerClass Chat => m_World.Vm.Sdk!.Chat;

    private static ZORVUChatAPI Api => ZORVUChatAPI.Instance;

    /// <summary>
    /// Fails the test if the device's threads are still busy when the 30 seconds are up, so a late
    /// answer is not mistaken for a wrong one.
    /// </summary>
    private void Settle() => Assert.True(m_World.Vm.WaitForThreads(s_Patience));

    /// <summary>
    /// Keyed by the member names used in Forwarding, which keeps the theory cases plain values
    /// without delegates. A row there with no entry here fails with KeyNotFoundException. Empty
    /// callbacks are enough, as that test looks at the outgoing call and not at the answer.
    /// </summary>
    private static readonly Dictionary<string, Action<ZORVUChatAPI>> s_Calls = new()
    {
        ["Login()"] = a => a.Login(),
        ["Login(2)"] = a => a.Login(2),
        ["Logout()"] = a => a.Logout(),
        ["QueryDialogueList"] = a => a.QueryDialogueList(_ => { }),
        ["MarkDidReadDialogue"] = a => a.MarkDidReadDialogue("d-1"),
        ["QueryHistoryMessage"] = a => a.QueryHistoryMessage("d-1", "m-9", true, 20, _ => { }),
        ["SendMessage(text)"] = a => a.SendMessage(ChatMessageType.MessageTypeP2P, "c", "to", _ => { }),
        ["SendMessage(seqId)"] = a => a.SendMessage(ChatMessageType.MessageTypeGroup, "c", "to", "s-1", _ => { }),
        ["SendMessage(message)"] = a => a.SendMessage(ChatMessageType.MessageTypeWorldRoom, new ChatMessage { Content = "c", SendTo = "w", SeqId = "s", MessageExtra = "e" }, _ => { }),
        ["JoinWorldChatRoom"] = a => a.JoinWorldChatRoom(_ => { }),
        ["GetWorldList"] = a => a.GetWorldList(3, 7, _ => { }),
        ["ChangeWorldRoom"] = a => a.ChangeWorldRoom("world-2", _ => { }),
        ["EnableLog"] = a => a.EnableLog(true),
        ["SetMessageReceiveListener"] = a => a.SetMessageReceiveListener(_ => { }),
        ["SetDialoguesChangeListener"] = a => a.SetDialoguesChangeListener(_ => { }),
        ["SetChatConnectedListener"] = a => a.SetChatConnectedListener(_ => { }),
        ["SetChatConnectFailedListener"] = a => a.SetChatConnectFailedListener(_ => { }),
        ["SetChatDisconnectedListener"] = a => a.SetChatDisconnectedListener(_ => { }),
    };

    private const string OnEvent = "Lcom/corvane/wyrsdk/chat/callback/OnEventCallback;";
    /// <summary>
    /// The SendMessage overloads share this signature: each one's arguments travel in a single
    /// SendMsgParam bean, so their rows differ in the bean's values alone.
    /// </summary>
    private const string Send = "(Lcom/corvane/wyrsdk/chat/bean/SendMsgParam;Lcom/corvane/wyrsdk/chat/callback/OnSendMsgCallback;)V";

    /// <summary>An API member, and the Java method, resolved signature and argument values (a bean's by its setters) the device sees; "" for none.</summary>
    public static TheoryData<string, string, string, object?[]> Forwarding => new()
    {
        { "Login()", "login", "()V", [] },
        { "Login(2)", "login", "(Lcom/corvane/wyrsdk/bean/ChatLoginParam;)V", [2] },
        { "Logout()", "logout", "()V", [] },
        { "QueryDialogueList", "getContactList", $"({OnEvent})V", [] },
        { "MarkDidReadDialogue", "markContactHaveRead", "(Ljava/lang/String;)V", ["d-1"] },
        { "QueryHistoryMessage", "queryMessageHistory", $"(Ljava/lang/String;Ljava/lang/String;ZI{OnEvent})V", ["d-1", "m-9", true, 20] },
        { "SendMessage(text)", "sendMsg", Send, ["MsgP2P", "to", "c", "", ""] },
        { "SendMessage(seqId)", "sendMsg", Send, ["MsgGroup", "to", "c", "s-1", ""] },
        { "SendMessage(message)", "sendMsg", Send, ["MsgWorld", "w", "c", "s", "e"] },
        { "JoinWorldChatRoom", "joinWorldRoom", $"(Lcom/corvane/wyrsdk/chat/bean/JoinWorldRoomParam;{OnEvent})V", [null] },
        { "GetWorldList", "queryWorldRoomList", $"(II{OnEvent})V", [3, 7] },
        { "ChangeWorldRoom", "changeWorldRoom", $"(Lcom/corvane/wyrsdk/chat/bean/JoinWorldRoomParam;{OnEvent})V", ["world-2", ""] },
        { "EnableLog", "", "", [] },
        { "SetMessageReceiveListener", "", "", [] },
        { "SetDialoguesChangeListener", "", "", [] },
        { "SetChatConnectedListener", "", "", [] },
        { "SetChatConnectFailedListener", "", "", [] },
        { "SetChatDisconnectedListener", "", "", [] },
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public void Each_member_reaches_the_chat_manager_with_its_Java_method_argument_order_and_types(string member, string method, string signature, object?[] values)
    {
        var api = Api;
        ZorvuChatAndroidSDKWarmUp();
        int before = ManagerCalls().Length;
        s_Calls[member](api);
        // The journal keeps growing, so the entries made before the member ran are skipped by
        // count.
        var calls = ManagerCalls().Skip(before).ToArray();
        // An empty method name marks members that must stay on the C# side: EnableLog and the
        // listener setters make no instance call on the manager.
        if (method.Length == 0)
        {
            Assert.Empty(calls);
            return;
        }
        var call = Assert.Single(calls);
        Assert.Equal((method, signature), (call.Member, call.Resolved));
        // Callback proxies are dropped, and a bean is replaced by the values its setters stored.
        // SendMessage(text) thus flattens to MsgP2P, to, c and two empty strings, while the null
        // that JoinWorldChatRoom passes is no proxy and stays as one null value.
        var args = call.ArgValues.Where(v => v is not AndroidJavaProxy).SelectMany(v => v is SdkBean b ? b.Values.Values.ToArray() : new[] { v }).ToArray();
        Assert.Equal(values, args);
    }

    [Fact]
    public void Scripts_cannot_reach_the_chat_API()
    {
        Assert.True(m_World.Eval<bool>("ZORVUChatAPI == nil and ZorvuChatAndroidSDK == nil"));
        // The control for the line above: an exported name does resolve, so the two nils mean that
        // those types are hidden and not that Lua sees no C# type at all.
        Assert.NotNull(m_World.Eval<object>("SdkLuaProbe"));
    }

    [Fact]
    public void The_first_use_on_the_main_thread_makes_the_SDK_dispatcher()
    {
        // Has to come before the first use of Api, which is what creates the dispatcher.
        Assert.Null(ZorvuSdkDispatcher.Instance);
        Assert.Same(Api, ZORVUChatAPI.Instance);
        Assert.NotNull(ZorvuSdkDispatcher.Instance);
    }

    [Fact]
    public void A_chat_round_trip_between_the_player_and_the_friend()
    {
        var api = Api;
        // Listeners go in before Login, whose answer comes on another thread and could otherwise
        // arrive with nobody registered.
        api.SetChatConnectedListener(m_Got.Dic("connected"));
        api.SetMessageReceiveListener(m_Got.Dic("received"));
        api.SetDialoguesChangeListener(m_Got.Changes("changes"));
        api.Login();
        api.SendMessage(ChatMessageType.MessageTypeP2P, "hi friend", StandInChatRoom.FriendId, "s-1", m_Got.Dic("sent"));
        Settle();
        Assert.Equal(true, m_Got.Single("connected")["success"]);
        var sent = m_Got.Single("sent");
        Assert.Equal((true, 20000, "send success."), ((bool)sent["success"], (int)sent["code"], (string)sent["msg"]));
        Assert.Equal((StandInChatRoom.PlayerId, StandInChatRoom.FriendId, "hi friend", "s-1", s_Dialogue), ((string)sent["msgFrom"], (string)sent["msgTo"], (string)sent["msgContent"], (string)sent["seqId"], (string)sent["dialogueID"]));
        Assert.Equal("hi friend", Assert.Single(Chat.Room.FriendInbox).Content);

        // The test plays the friend's side of the room. The Settle before this matters: it lets
        // the player's message finish first, which the history order and the msgTime comparison
        // below rely on.
        Assert.True(Chat.FriendSends("hello player", "{\"mood\":1}"));
        Settle();
        var received = m_Got.Single("received");
        // Compares sequences, so the order of the keys counts along with their names.
        Assert.Equal(new[] { "msgID", "dialogueID", "msgType", "msgFrom", "msgTo", "msgContent", "msgTime", "messageExtra" }, received.Keys);
        Assert.Equal((StandInChatRoom.FriendId, StandInChatRoom.PlayerId, "hello player", 0, "{\"mood\":1}"), ((string)received["msgFrom"], (string)received["msgTo"], (string)received["msgContent"], (int)received["msgType"], (string)received["messageExtra"]));
        Assert.True((long)received["msgTime"] > (long)sent["msgTime"]);

        api.QueryHistoryMessage(s_Dialogue, null, false, 10, m_Got.Dic("history"));
        // A message id asks for what came before that message, which is itself left out: given the
        // friend's reply, just "hi friend" remains. The null in the query above sets no such limit
        // and returns both messages, oldest first.
        api.QueryHistoryMessage(s_Dialogue, (string)received["msgID"], false, 10, m_Got.Dic("older"));
        api.QueryDialogueList(m_Got.Dic("dialogues"));
        Settle();
        var history = ((List<object>)m_Got.Single("history")["data"]).Cast<Dictionary<string, object>>();
        Assert.Equal(new[] { "hi friend", "hello player" }, history.Select(m => m["msgContent"]));
        Assert.Equal(new[] { "hi friend" }, ((List<object>)m_Got.Single("older")["data"]).Cast<Dictionary<string, object>>().Select(m => m["msgContent"]));
        var dialogue = (Dictionary<string, object>)Assert.Single((List<object>)m_Got.Single("dialogues")["data"]);
        Assert.Equal(new[] { "userID", "dialogueID", "sendTo", "msgType", "lastMsgID", "lastMsgFrom", "lastMsgPreview", "lastMsgTime", "unreadNum", "messageExtra" }, dialogue.Keys);
        Assert.Equal((s_Dialogue, StandInChatRoom.FriendId, "hello player", StandInChatRoom.FriendId, 1), ((string)dialogue["dialogueID"], (string)dialogue["sendTo"], (string)dialogue["lastMsgPreview"], (string)dialogue["lastMsgFrom"], (int)dialogue["unreadNum"]));

        api.MarkDidReadDialogue(s_Dialogue);
        Settle();
        // Each notice must hold exactly one dialogue, which Assert.Single unwraps.
        var changes = m_Got.Of("changes").Cast<List<Dictionary<string, object>>>().Select(Assert.Single).ToArray();
        // Three notices as (actionType, unreadNum): the player's message opens the dialogue with
        // (1, 0), the friend's reply updates it to (0, 1), and marking it read gives (0, 0) with
        // the preview unchanged.
        Assert.Equal(new[] { (1, 0), (0, 1), (0, 0) }, changes.Select(c => ((int)c["actionType"], (int)c["unreadNum"])));
        Assert.Equal(new[] { "hi friend", "hello player", "hello player" }, changes.Select(c => c["lastMsgPreview"]));

        // Answers come on the chat SDK's threads, never the main thread, and no message text reaches the log.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, m_Got.Threads);
        // Looks at every callback in the journal, not just those that m_Got recorded.
        Assert.All(m_World.Vm.Journal.Calls.Where(c => c.Kind == JavaCallKind.Callback), c => Assert.StartsWith("ZorvuChat-", c.ThreadName));
        Assert.DoesNotContain(m_World.Host.Log.Lines, l => l.Text.Contains("hi friend", StringComparison.Ordinal) || l.Text.Contains("hello player", StringComparison.Ordinal));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_chat_round_trip_reaches_a_Lua_function_as_tables_on_the_main_thread()
    {
        // onChat keeps the latest table of each kind and notes whether that call ran on the main
        // thread.
        m_World.Lua("""
            got, main = {}, {}
            function onChat(kind, t)
              got[kind] = t
              main[kind] = SdkLuaProbe.OnMainThread()
            end
            """);
        var onChat = (LuaFunction)m_World.Env.DoString("return onChat")[0];
        var queue = GameStart.m_MainThreadTask!;
        // The returned action runs on a chat thread, where the Lua state must not be touched, so
        // both the conversion to a table and the call are put off to the main thread queue.
        Action<Dictionary<string, object>> ToLua(string kind) => d => queue.RunOnMainThread(() => onChat.Call(kind, LuaJsonUtil.ParserJsonFromDict(d)));
        var api = Api;
        api.SetChatConnectedListener(ToLua("connected"));
        api.SetMessageReceiveListener(ToLua("received"));
        // ToLua takes a dictionary while this listener gets a list, hence the wrapping under
        // "list"; Lua then finds the first dialogue at list[1].
        api.SetDialoguesChangeListener(l => ToLua("changes")(new Dictionary<string, object> { ["list"] = l.Cast<object>().ToList() }));
        api.Login();
        api.SendMessage(ChatMessageType.MessageTypeP2P, "ping", StandInChatRoom.FriendId, ToLua("sent"));
        Settle();
        Assert.True(Chat.FriendSends("pong"));
        Settle();
        api.QueryHistoryMessage(s_Dialogue, null, false, 10, ToLua("history"));
        // Settle alone is not enough here: it waits for the device's threads, while the Lua calls
        // wait in the queue for the main thread.
        m_World.PumpUntil(() => m_World.Eval<bool>("got.history ~= nil and got.received ~= nil and got.changes ~= nil"));

        Assert.True(m_World.Eval<bool>("main.connected and main.sent and main.received and main.history and main.changes"));
        Assert.Equal("chat connected", m_World.Eval<string>("got.connected.msg"));
        Assert.Equal("ping|desktop-friend|20000", m_World.Eval<string>("got.sent.msgContent .. '|' .. got.sent.msgTo .. '|' .. got.sent.code"));
        Assert.Equal("pong|desktop-friend", m_World.Eval<string>("got.received.msgContent .. '|' .. got.received.msgFrom"));
        // A long that had become a float would still look like a number to Lua, so the subtype is
        // checked with math.type.
        Assert.True(m_World.Eval<bool>("math.type(got.received.msgTime) == 'integer'"));
        Assert.Equal("ping,pong", m_World.Eval<string>("got.history.data[1].msgContent .. ',' .. got.history.data[2].msgContent"));
        // onChat overwrites earlier tables, so this is the notice for the friend's message, with
        // actionType 0, and not the opening one, which carries 1.
        Assert.Equal(0L, m_World.Eval<long>("got.changes.list[1].actionType"));
        Assert.Empty(m_World.Errors);
    }

    /// <summary>
    /// Leaves out callbacks and other kinds of journal entry, so that one forwarded call counts as
    /// one.
    /// </summary>
    private JavaCall[] ManagerCalls() =>
        m_World.Vm.Journal.For(ZorvuChatApiManagerClass.JavaName).Where(c => c.Kind == JavaCallKind.Instance).ToArray();

    // The bridge's own listener registrations happen on first use; keep them out of the member's calls.
    private static void ZorvuChatAndroidSDKWarmUp() => Script.Android.ZorvuChatAndroidSDK.GetInstance();
}
