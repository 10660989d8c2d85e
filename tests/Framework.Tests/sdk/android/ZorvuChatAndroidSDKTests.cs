/*
 * Checks the chat bridge, ZorvuChatAndroidSDK, in both directions: the beans and arguments it
 * sends to Java, and the dictionaries, JSON and change lists it builds from Java's answers. A test
 * gives the bridge delegates from m_Got, which file each answer under a name, then calls the
 * bridge or raises a Java listener through Chat, waits with Settle and reads the answers back by
 * that name. Outcomes set on the world replace the simulated SDK's own answer for a call. Many
 * expectations pin the translation of Java codes in the 50000 range to the bridge's own codes, and
 * the rule that a broken answer is logged and never thrown into the caller.
 */
using Framework.Tests.Sdk.Chat;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;
using Script.Android;
using ZORVU.Scripts.Common.Chat;

namespace Framework.Tests.Sdk.Android;

public sealed class ZorvuChatAndroidSDKTests : IDisposable
{
    /// <summary>
    /// An upper limit for a hung thread, not a delay: the waits end as soon as the work is done.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);
    private readonly SdkWorld m_World = new();
    /// <summary>
    /// Dic, Json and Changes each return a delegate that records under the given name; Single and
    /// Of read the records back. Use a different name for each listener whose answers must be told
    /// apart.
    /// </summary>
    private readonly ChatAnswers m_Got = new();

    public void Dispose() => m_World.Dispose();

    private StandInVm Vm => m_World.Vm;

    private ZorvuChatApiManagerClass Chat => Vm.Sdk!.Chat;

    /// <summary>
    /// Each use goes through GetInstance. Creating the bridge is what registers the three Java
    /// listeners, so a test has to touch Sdk before it raises anything on Chat.ConnectListener,
    /// ContactListener or MessageListener.
    /// </summary>
    private static ZorvuChatAndroidSDK Sdk => ZorvuChatAndroidSDK.GetInstance();

    /// <summary>
    /// Answers can arrive on other threads. Asserting the result makes a timeout fail here, before
    /// a test reads half-finished answers.
    /// </summary>
    private void Settle() => Assert.True(Vm.WaitForThreads(s_Patience));

    /// <summary>
    /// Static calls such as getInstance and constructor calls are filtered out, so this is the
    /// newest call made on the chat manager object itself.
    /// </summary>
    private JavaCall Last(string method) => Vm.Journal.For(ZorvuChatApiManagerClass.JavaName, method).Last(c => c.Kind == JavaCallKind.Instance);

    /// <summary>
    /// Replaces whatever connected listener was set before, and does not check that the login
    /// worked. A test that needs its own connected listener must set it after this call.
    /// </summary>
    private void LogIn()
    {
        Sdk.SetConnectedListener(m_Got.Dic("connected"));
        Sdk.LoginChat();
        Settle();
    }

    /// <summary>
    /// Eight threads ask for the bridge at once and must all get the same object. The exact call
    /// list then shows that Java's getInstance ran once and that no listener was registered twice.
    /// </summary>
    [Fact]
    public void The_bridge_is_made_once_and_registers_its_three_listeners_in_order()
    {
        var made = new ZorvuChatAndroidSDK[8];
        var threads = Enumerable.Range(0, made.Length).Select(i => new Thread(() => made[i] = ZorvuChatAndroidSDK.GetInstance())).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(s_Patience));
        Assert.All(made, b => Assert.Same(made[0], b));
        var calls = Vm.Journal.For(ZorvuChatApiManagerClass.JavaName).Where(c => c.Kind is JavaCallKind.Static or JavaCallKind.Instance).Select(c => c.Member);
        Assert.Equal(new[] { "getInstance", "setConnectStateChangedListener", "setContactListChangedListener", "setMessageReceiveListener" }, calls);
        Assert.NotNull(Chat.ConnectListener);
        Assert.NotNull(Chat.ContactListener);
        Assert.NotNull(Chat.MessageListener);
    }

    /// <summary>
    /// One Java code goes to two different queries, so both callbacks must translate it alike.
    /// 50003 becomes success with 20000, 50004 becomes 10012 and 50001 becomes 10005, while the
    /// message passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(50003, true, 20000)]
    [InlineData(50004, false, 10012)]
    [InlineData(50001, false, 10005)]
    [InlineData(49999, false, 10000)]
    public void A_failed_query_gives_empty_data_and_50003_counts_as_success(int javaCode, bool success, int code)
    {
        m_World.Outcomes.Set("chat.getContactList", SdkOutcome.Fail(javaCode, "m"));
        m_World.Outcomes.Set("chat.queryMessageHistory", SdkOutcome.Fail(javaCode, "m"));
        Sdk.GetContactList(m_Got.Dic("dialogues"));
        Sdk.QueryMsgHistory("d", null, false, 10, m_Got.Dic("history"));
        Settle();
        foreach (var kind in new[] { "dialogues", "history" })
        {
            var d = m_Got.Single(kind);
            // The comparison includes the order of the keys. The data key must be there on failure
            // too, holding an empty list, so a caller can loop over it without a null check.
            Assert.Equal(new[] { "success", "code", "msg", "data" }, d.Keys);
            Assert.Equal((success, code, "m"), ((bool)d["success"], (int)d["code"], (string)d["msg"]));
            Assert.Empty((List<object>)d["data"]);
        }
        // The log keeps Java's own code, not the translated one. The two texts also differ by a
        // comma after onFailed, so they can't share one format here.
        Assert.Contains("OnQueryContactCallback#onFailed code = " + javaCode + ", msg = m", m_World.Host.Log.Texts(LogType.Log));
        Assert.Contains("OnQueryMsgCallback#onFailed, code = " + javaCode + ", msg = m", m_World.Host.Log.Texts(LogType.Log));
    }

    /// <summary>
    /// No outcome is set, so this is the simulated SDK's normal answer. It has to look like a
    /// success with an empty list, not like a failure.
    /// </summary>
    [Fact]
    public void A_player_without_dialogues_hears_success_with_no_data()
    {
        Sdk.GetContactList(m_Got.Dic("dialogues"));
        Settle();
        var d = m_Got.Single("dialogues");
        Assert.Equal((true, 20000), ChatAnswers.Outcome(d));
        Assert.Empty((List<object>)d["data"]);
    }

    [Fact]
    public void Joining_a_world_room_passes_null_first_and_answers_with_the_rooms_id()
    {
        LogIn();
        Sdk.JoinWorldRoom(m_Got.Json("join"));
        Settle();
        var call = Last("joinWorldRoom");
        // Joining without a chosen room passes null. A null has no Java type of its own, so the
        // signature names Object in that position.
        Assert.Null(call.ArgValues[0]);
        Assert.Equal("(Ljava/lang/Object;Lcom/corvane/wyrsdk/chat/callback/OnEventCallback;)V", call.Signature);
        Assert.Equal("""{"code":20000,"msg":"success","success":true,"worldRoomId":"world-1"}""", m_Got.SingleJson("join"));

        // world-3 already holds 500 of 500 players, so the simulated SDK refuses it without any
        // outcome being set. The failure keeps its code 80001 and gives an empty room id.
        Sdk.ChangeWorldRoom("world-3", m_Got.Json("full"));
        Sdk.ChangeWorldRoom("world-2", m_Got.Json("change"));
        Settle();
        // Both changes have been sent by now, so the last one is the change to world-2.
        var change = Last("changeWorldRoom");
        var bean = (SdkBean)change.ArgValues[0]!;
        // The caller gave no language, yet setLang is still called, with an empty string.
        Assert.Equal(new Dictionary<string, object?> { ["setWorldRoomID"] = "world-2", ["setLang"] = "" }, bean.Values);
        Assert.Equal("""{"code":80001,"msg":"world room is full","success":false,"worldRoomId":""}""", m_Got.SingleJson("full"));
        Assert.Equal("""{"code":20000,"msg":"success","success":true,"worldRoomId":"world-2"}""", m_Got.SingleJson("change"));
    }

    [Fact]
    public void The_world_room_list_gives_the_sum_and_the_rooms_and_a_failure_gives_none()
    {
        // Without a login the query is refused. The answer still carries sum and worldList, as 0
        // and an empty array.
        Sdk.QueryWorldRoomList(1, 2, m_Got.Json("offline"));
        Settle();
        Assert.Equal("""{"code":30001,"msg":"chat not connected","success":false,"sum":0,"worldList":[]}""", m_Got.SingleJson("offline"));

        LogIn();
        // Asks for page 2 with two rooms to a page. There are three rooms in all, so sum is 3 and
        // the page holds only the third.
        Sdk.QueryWorldRoomList(2, 2, m_Got.Json("page"));
        Settle();
        Assert.Equal("""{"code":20000,"msg":"success","success":true,"sum":3,"worldList":[{"worldRoomId":"world-3","combineId":"combine-2","num":500,"maxNum":500}]}""",
            m_Got.SingleJson("page"));
        Assert.Equal("(IILcom/corvane/wyrsdk/chat/callback/OnEventCallback;)V", Last("queryWorldRoomList").Resolved);
    }

    /// <summary>
    /// Java may raise onChanged with an empty list or with null. Neither may reach the C# listener,
    /// and neither counts as an error.
    /// </summary>
    [Fact]
    public void An_empty_or_missing_change_list_delivers_nothing()
    {
        Sdk.SetContactListChangedListener(m_Got.Changes("changes"));
        Chat.Raise(Chat.ContactListener, "onChanged", Vm.Sdk!.ArrayList.New([]));
        // The cast passes null as the one argument; a bare null could be taken for the whole
        // argument array.
        Chat.Raise(Chat.ContactListener, "onChanged", (object?)null);
        Settle();
        Assert.Empty(m_Got.Of("changes"));
        // Both notices are logged on arrival, but the size line is missing, which shows the
        // handler stopped before it processed a list.
        Assert.Equal(2, m_World.Host.Log.Texts(LogType.Log).Count(t => t == "OnContactListChangedListener#onChanged"));
        Assert.DoesNotContain(m_World.Host.Log.Texts(LogType.Log), t => t.StartsWith("changed list size", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_send_reports_what_was_sent_in_place_of_the_SDKs_result()
    {
        // Not connected: the stand-in answers 50005 with a result holding only the sequence id.
        Sdk.SendMsg(ChatMessageType.MessageTypeP2P, new ChatMessage { Content = "hello", SendTo = StandInChatRoom.FriendId, SeqId = "s-1", MessageExtra = "x" }, m_Got.Dic("send"));
        Settle();
        // The message, receiver, type and extra come from the ChatMessage that was sent, since the
        // SDK's result lacks them. Code 50005 is translated to 30001.
        var d = m_Got.Single("send");
        Assert.Equal(new[] { "msgID", "dialogueID", "msgType", "msgFrom", "msgTo", "msgContent", "msgTime", "messageExtra", "seqId", "success", "code", "msg" }, d.Keys);
        Assert.Equal(("hello", StandInChatRoom.FriendId, 0, "x", "s-1"), ((string)d["msgContent"], (string)d["msgTo"], (int)d["msgType"], (string)d["messageExtra"], (string)d["seqId"]));
        Assert.Equal((false, 30001, "chat not connected"), ((bool)d["success"], (int)d["code"], (string)d["msg"]));

        var bean = (SdkBean)Last("sendMsg").ArgValues[0]!;
        // The setters must run in this order. The message type travels as a string, so the P2P
        // type arrives as "MsgP2P".
        Assert.Equal(new[] { "setMsgType", "setSendTo", "setContent", "setSeqId", "setMsgExtra" }, bean.Values.Keys);
        Assert.Equal("MsgP2P", bean.Values["setMsgType"]);
    }

    /// <summary>
    /// The missing receiver means setSendTo is not called at all, while the sequence id and the
    /// extra are sent as empty strings. Java can thus see the difference between no receiver and an
    /// empty value.
    /// </summary>
    [Fact]
    public void Only_the_values_given_reach_the_send_bean_and_an_unknown_type_goes_as_empty_text()
    {
        Sdk.SendMsg(ChatMessageType.MessageTypeUnknown, "hi", null, _ => { });
        Settle();
        var bean = (SdkBean)Last("sendMsg").ArgValues[0]!;
        Assert.Equal(new Dictionary<string, object?> { ["setMsgType"] = "", ["setContent"] = "hi", ["setSeqId"] = "", ["setMsgExtra"] = "" }, bean.Values);
    }

    /// <summary>A broken SDK answer (outcome key, payload key, value) and the call it answers.</summary>
    public static TheoryData<string, string, object?, string, bool, int> Malformed => new()
    {
        { "chat.login", "worldRoomID", 5L, "connect", false, 30001 },
        { "chat.sendMsg", "time", "soon", "send", false, 50003 },
        { "chat.getContactList", "value", "not a list", "dialogues", false, 10000 },
        { "chat.queryMessageHistory", "time", true, "history", false, 10000 },
        { "chat.joinWorldRoom", "value", null, "join", false, 10000 },
        { "chat.joinWorldRoom", "worldRoomID", 7L, "join", false, 10000 },
        { "chat.queryWorldRoomList", "worldRoomListCount", 9L, "list", false, 10000 },
        { "chat.queryWorldRoomList", "worldRoomList", null, "list", false, 10000 },
    };

    /// <summary>
    /// Java reports success in each case, but one payload value has the wrong type or is null. The
    /// bridge must log it and answer the caller once as a failure, with a code that depends on the
    /// call: 30001 for connecting, 50003 for sending and 10000 for the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_answer_is_logged_and_answered_as_a_failure(string outcome, string key, object? value, string call, bool success, int code)
    {
        // The connect case logs in by itself further down, with the broken answer in place.
        if (call != "connect") LogIn();
        // Leaves a message behind, so the dialogue and history queries have something to read. It
        // must go out before the outcome is set, or it would use the broken answer itself.
        Sdk.SendMsg(ChatMessageType.MessageTypeP2P, "first", StandInChatRoom.FriendId, _ => { });
        Settle();
        m_World.Outcomes.Set(outcome, SdkOutcome.Succeed() with { Payload = new Dictionary<string, object?> { [key] = value } });
        // Set for each case, but only the connect case expects an answer under this name: a login
        // with an unreadable room id must arrive as a failed connection.
        Sdk.SetConnectFailedListener(m_Got.Dic("connect"));
        switch (call)
        {
            case "connect":
                Sdk.SetConnectedListener(m_Got.Dic("connected"));
                Sdk.LoginChat();
                break;
            case "send": Sdk.SendMsg(ChatMessageType.MessageTypeP2P, "second", StandInChatRoom.FriendId, m_Got.Dic(call)); break;
            case "dialogues": Sdk.GetContactList(m_Got.Dic(call)); break;
            case "history": Sdk.QueryMsgHistory(StandInChatRoom.DialogueIdOf(StandInChatRoom.FriendId), null, false, 10, m_Got.Dic(call)); break;
            case "join": Sdk.JoinWorldRoom(m_Got.Json(call)); break;
            default: Sdk.QueryWorldRoomList(1, 10, m_Got.Json(call)); break;
        }
        Settle();
        var answer = Assert.Single(m_Got.Of(call));
        Assert.Equal((success, code), ChatAnswers.Outcome(answer));
        Assert.Contains(m_World.Errors, e => e.StartsWith("ZorvuChatAndroidSDK: unreadable answer", StringComparison.Ordinal));
        // The failed send must describe its own message. "first" here would mean that the answer
        // was built from the earlier one.
        if (answer is Dictionary<string, object> d && call == "send") Assert.Equal("second", d["msgContent"]);
        if (answer is Dictionary<string, object> q && q.ContainsKey("data")) Assert.Empty((List<object>)q["data"]);
    }

    /// <summary>
    /// Four messages arrive: the first makes the handler throw, the next two can't be read, and the
    /// last is good. Only "two" may be recorded, so each problem has to stay within its own
    /// message.
    /// </summary>
    [Fact]
    public void A_throwing_or_broken_message_does_not_stop_the_next()
    {
        LogIn();
        int seen = 0;
        Sdk.SetMsgReceiveListener(d =>
        {
            // Counts handler runs. If either broken message reached the handler, it would be
            // recorded beside "two" and the Single below would fail.
            if (Interlocked.Increment(ref seen) == 1) throw new InvalidOperationException("handler bug");
            m_Got.Dic("message")(d);
        });
        Assert.True(Chat.FriendSends("one"));
        Chat.Raise(Chat.MessageListener, "onMessageReceive", (object?)null);
        Chat.Raise(Chat.MessageListener, "onMessageReceive", "not a message");
        Assert.True(Chat.FriendSends("two"));
        Settle();
        Assert.Equal("two", m_Got.Single("message")["msgContent"]);
        Assert.Contains(m_World.Errors, e => e.Contains("a chat result handler failed", StringComparison.Ordinal) && e.Contains("handler bug", StringComparison.Ordinal));
        Assert.Equal(2, m_World.Errors.Count(e => e.StartsWith("ZorvuChatAndroidSDK: unreadable answer " + ZorvuChatApiManagerClass.MessageListenerName, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Follows a refused login, a good login and two logouts. Java's 50011 becomes 30003 for the
    /// failed login, and its own message is kept.
    /// </summary>
    [Fact]
    public void Connection_changes_reach_their_listeners_with_translated_codes()
    {
        Sdk.SetConnectFailedListener(m_Got.Dic("failed"));
        Sdk.SetDisconnectedListener(m_Got.Dic("disconnected"));
        m_World.Outcomes.Set("chat.login", SdkOutcome.Fail(50011, "bad token"));
        Sdk.LoginChat(1);
        Settle();
        Assert.Equal(new Dictionary<string, object> { ["success"] = false, ["code"] = 30003, ["msg"] = "bad token" }, m_Got.Single("failed"));
        Assert.Equal(new object?[] { 1 }, ((SdkBean)Last("login").ArgValues[0]!).Values.Values);

        // Removes the refused login, so that LogIn gets the normal answer.
        m_World.Outcomes.Clear();
        LogIn();
        Sdk.LogoutChat();
        // Set between the two logouts, so that only the second fails.
        m_World.Outcomes.Set("chat.logout", SdkOutcome.Fail(50013, ""));
        Sdk.LogoutChat();
        Settle();
        Assert.Equal(new Dictionary<string, object> { ["success"] = true, ["code"] = 20000, ["msg"] = "chat connected", ["worldRoomId"] = "" }, m_Got.Single("connected"));
        // The successful logout gives 40002 and the one answered with 50013 gives 40001. Both
        // still report success true with the text "Logout chat.", although the second came with an
        // empty message, so only the code tells them apart.
        Assert.Equal(new object[] { 40002, 40001 }, m_Got.Dics("disconnected").Select(d => d["code"]));
        Assert.All(m_Got.Dics("disconnected"), d => Assert.Equal((true, "Logout chat."), ((bool)d["success"], (string)d["msg"])));
        Assert.Contains("onConnectFailed, code = 50011, msg = bad token", m_World.Host.Log.Texts(LogType.Log));
        Assert.Contains("onDisconnected, code = 50013", m_World.Host.Log.Texts(LogType.Log));
    }

    /// <summary>
    /// One unreadable entry discards the notice it came in, and so does an argument that is not a
    /// list. The listener must stay registered, so the next good notice gets through.
    /// </summary>
    [Fact]
    public void An_unreadable_change_notice_is_dropped_whole_and_the_next_one_arrives()
    {
        Sdk.SetContactListChangedListener(m_Got.Changes("changes"));
        var bad = Chat.Dialogues.New(new Dictionary<string, object?> { ["unreadNum"] = "many" });
        Chat.Raise(Chat.ContactListener, "onChanged", Vm.Sdk!.ArrayList.New([bad]));
        Chat.Raise(Chat.ContactListener, "onChanged", "not a list");
        LogIn();
        Assert.True(Chat.FriendSends("hey"));
        Settle();
        // The inner check allows one delivered list, the outer one a single change in it. That
        // change comes from "hey", with one unread message.
        var change = Assert.Single(Assert.Single(m_Got.Of("changes").Cast<List<Dictionary<string, object>>>()));
        Assert.Equal((1, 1), ((int)change["actionType"], (int)change["unreadNum"]));
        Assert.Equal(2, m_World.Errors.Count(e => e.StartsWith("ZorvuChatAndroidSDK: unreadable answer " + ZorvuChatApiManagerClass.ContactListenerName, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Raises each connection event with strings where they don't belong. An unreadable onConnected
    /// must go to the failed listener, because the bridge can't claim a connection it couldn't
    /// read.
    /// </summary>
    [Theory]
    [InlineData("onDisconnected", "disconnected", 10000)]
    [InlineData("onConnectFailed", "failed", 30001)]
    [InlineData("onConnected", "failed", 30001)]
    public void Connection_notices_with_wrong_Java_types_fail_clearly(string method, string kind, int code)
    {
        Sdk.SetConnectedListener(m_Got.Dic("connected"));
        Sdk.SetConnectFailedListener(m_Got.Dic("failed"));
        Sdk.SetDisconnectedListener(m_Got.Dic("disconnected"));
        Chat.Raise(Chat.ConnectListener, method, "x", "y");
        Settle();
        var d = m_Got.Single(kind);
        // Success is false here even for onDisconnected, unlike a real logout, which reports true
        // with 40001 or 40002.
        Assert.Equal((false, code), ChatAnswers.Outcome(d));
        Assert.StartsWith("unreadable answer " + ZorvuChatApiManagerClass.ConnectListenerName + "." + method, (string)d["msg"]);
        Assert.Empty(m_Got.Of("connected"));
    }
}
