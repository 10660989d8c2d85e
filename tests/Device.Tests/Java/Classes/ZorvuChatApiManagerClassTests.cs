using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Classes;

public sealed class ZorvuChatApiManagerClassTests : IDisposable
{
    /// <summary>
    /// Shared with the VM through its settings, so a test can script an outcome after the VM has
    /// been made.
    /// </summary>
    private readonly SdkOutcomes m_Outcomes = new();
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Scope;
    private readonly AndroidJavaObject m_Manager;
    private readonly ChatCallbackRecorder m_Connect = new(ZorvuChatApiManagerClass.ConnectListenerName);
    private readonly ChatCallbackRecorder m_Contacts = new(ZorvuChatApiManagerClass.ContactListenerName);
    private readonly ChatCallbackRecorder m_Messages = new(ZorvuChatApiManagerClass.MessageListenerName);

    public ZorvuChatApiManagerClassTests()
    {
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { SdkOutcomes = m_Outcomes });
        m_Scope = JavaVM.Use(m_Vm);
        using var type = new AndroidJavaClass(ZorvuChatApiManagerClass.JavaName);
        m_Manager = type.CallStatic<AndroidJavaObject>("getInstance");
        m_Manager.Call("setConnectStateChangedListener", m_Connect);
        m_Manager.Call("setContactListChangedListener", m_Contacts);
        m_Manager.Call("setMessageReceiveListener", m_Messages);
    }

    public void Dispose()
    {
        // Chat threads may still be delivering callbacks, so they get time to end while the VM is
        // still in use.
        m_Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        m_Scope.Dispose();
    }

    private ZorvuChatApiManagerClass Chat => m_Vm.Sdk!.Chat;

    /// <summary>
    /// Fails the test if the chat threads are not done in 30 seconds, instead of letting later
    /// assertions run on half-delivered events.
    /// </summary>
    private void Settle() => Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(30)));

    private static ChatCallbackRecorder Event() => new(ZorvuChatApiManagerClass.EventCallbackName);

    /// <summary>
    /// Builds a Java parameter object by calling its setters by name, in the order given. The
    /// value's runtime type picks the Java signature, so an int and a long are not interchangeable
    /// here.
    /// </summary>
    private static AndroidJavaObject Bean(string className, params (string Setter, object? Value)[] values)
    {
        var bean = new AndroidJavaObject(className);
        foreach (var (setter, value) in values) bean.Call(setter, value);
        return bean;
    }

    /// <summary>
    /// A message to one person (P2P). The sequence id is the caller's own mark and comes back in
    /// the send callback, which lets an answer be matched to its message.
    /// </summary>
    private AndroidJavaObject Text(string to, string content, string seqId = "") => Bean(ZorvuChatApiManagerClass.BeanPackage + "SendMsgParam",
        ("setMsgType", StandInChatRoom.P2P), ("setSendTo", to), ("setContent", content), ("setSeqId", seqId));

    private static string Get(object? record, string getter) => ((AndroidJavaObject)record!).Call<string>(getter);

    /// <summary>
    /// Calls are kept by name because InlineData can carry constants but no delegates. The first
    /// seven have one argument of the wrong type, such as 10L for an int or 1 for a boolean, and
    /// the last five are their correct forms. A null argument has no type of its own, so in the two
    /// "send" entries the callback's interface decides.
    /// </summary>
    private static readonly Dictionary<string, Action<AndroidJavaObject>> s_Calls = new()
    {
        ["history with a long limit"] = m => m.Call("queryMessageHistory", "d", "m", true, 10L, Event()),
        ["history with an int flag"] = m => m.Call("queryMessageHistory", "d", "m", 1, 10, Event()),
        ["world list with a long page"] = m => m.Call("queryWorldRoomList", 1L, 2, Event()),
        ["login with a text"] = m => m.Call("login", "allot"),
        ["send with an event callback"] = m => m.Call("sendMsg", null, Event()),
        ["mark read with an int"] = m => m.Call("markContactHaveRead", 5),
        ["join with a text room"] = m => m.Call("joinWorldRoom", "world-1", Event()),
        ["history"] = m => m.Call("queryMessageHistory", "d", "m", true, 10, Event()),
        ["world list"] = m => m.Call("queryWorldRoomList", 1, 2, Event()),
        ["join"] = m => m.Call("joinWorldRoom", null, Event()),
        ["mark read"] = m => m.Call("markContactHaveRead", "d"),
        ["send"] = m => m.Call("sendMsg", null, new ChatCallbackRecorder(ZorvuChatApiManagerClass.SendCallbackName)),
    };

    [Theory]
    [InlineData("history with a long limit", false)]
    [InlineData("history with an int flag", false)]
    [InlineData("world list with a long page", false)]
    [InlineData("login with a text", false)]
    [InlineData("send with an event callback", false)]
    [InlineData("mark read with an int", false)]
    [InlineData("join with a text room", false)]
    [InlineData("history", true)]
    [InlineData("world list", true)]
    [InlineData("join", true)]
    [InlineData("mark read", true)]
    [InlineData("send", true)]
    public void Calls_resolve_only_with_the_Java_types_the_SDK_declares(string call, bool resolves)
    {
        // A call that resolves needs no further check, since a signature mismatch would throw out
        // of it and fail the test. What the callback answers does not matter here.
        if (resolves)
        {
            s_Calls[call](m_Manager);
            return;
        }
        var ex = Assert.Throws<AndroidJavaException>(() => s_Calls[call](m_Manager));
        Assert.Contains("NoSuchMethodError", ex.Message);
    }

    [Fact]
    public void The_player_and_the_friend_exchange_messages_in_order_on_chat_threads()
    {
        var sent = new ChatCallbackRecorder(ZorvuChatApiManagerClass.SendCallbackName);
        m_Manager.Call("login", Bean("com.corvane.wyrsdk.bean.ChatLoginParam", ("setWorldAllot", 1)));
        m_Manager.Call("sendMsg", Text(StandInChatRoom.FriendId, "hi", "s-1"), sent);
        // FriendSends needs a connected player and already returns true here, before Settle, so
        // the login has to count from the moment it was called even if onConnected is still to
        // come.
        Assert.True(Chat.FriendSends("hey"));
        Settle();

        var connected = m_Connect.Single();
        Assert.Equal(("onConnected", "world-1"), (connected.Method, Get(connected.Args[0], "getWorldRoomID")));
        Assert.Equal("ZorvuChat-login", connected.Thread);
        var ok = sent.Single();
        Assert.Equal(("onSuccess", "hi", "s-1", StandInChatRoom.FriendId), (ok.Method, Get(ok.Args[0], "getContent"), Get(ok.Args[0], "getSeqId"), Get(ok.Args[0], "getMsgTo")));
        Assert.Equal("hi", Assert.Single(Chat.Room.FriendInbox).Content);
        var received = m_Messages.Single();
        // Direction matters: the friend is the sender and the player the receiver, the reverse of
        // the message above.
        Assert.Equal(("hey", StandInChatRoom.FriendId, StandInChatRoom.PlayerId), (Get(received.Args[0], "getContent"), Get(received.Args[0], "getMsgFrom"), Get(received.Args[0], "getMsgTo")));

        // The dialogue appears with the player's message and changes with the friend's, one unread.
        var changes = m_Contacts.Calls.Select(c => (AndroidJavaObject)c.Args[0]!).Select(l => l.Call<AndroidJavaObject>("get", 0)).ToArray();
        Assert.Equal(new[] { (1, 0, "hi"), (0, 1, "hey") }, changes.Select(d => (d.Call<int>("getChangeActionType"), d.Call<int>("getUnreadNum"), d.Call<string>("getLastMsg"))));
        var order = m_Vm.Journal.Calls.Where(c => c.Kind == JavaCallKind.Callback).Select(c => c.Member);
        // The separate recorders cannot show the order between them, so it is read from the VM's
        // journal, which holds the callbacks of all listeners in one list.
        Assert.Equal(new[] { "onConnected", "onSuccess", "onChanged", "onMessageReceive", "onChanged" }, order);
    }

    [Fact]
    public void The_history_pages_back_from_a_message_and_a_dialogue_without_messages_has_no_data()
    {
        var room = Chat.Room;
        // The room is used directly from here on, so results are return values and there is
        // nothing to wait for.
        room.Login(false);
        for (int i = 1; i <= 5; i++) Assert.Equal(0, room.PlayerSends(StandInChatRoom.P2P, StandInChatRoom.FriendId, "m" + i, null, null).Code);
        string dialogue = StandInChatRoom.DialogueIdOf(StandInChatRoom.FriendId);
        // Joins the contents of one page so that both the choice of messages and their order are
        // compared. A page runs from older to newer, though it is counted back from its end.
        string Page(string? last, bool include, int limit) => string.Join(",", room.History(dialogue, last, include, limit).Messages.Select(m => m.Content));
        // Without a starting message the page ends at the newest: of m1 to m5, a limit of 2 gives
        // m4,m5.
        Assert.Equal("m4,m5", Page(null, false, 2));
        // Starting from msg-4, which is m4, the two before it are m2,m3. With include set, m4
        // itself takes one of the two places and the page is m3,m4.
        Assert.Equal("m2,m3", Page("msg-4", false, 2));
        Assert.Equal("m3,m4", Page("msg-4", true, 2));
        // A limit larger than what is left is no error: the page simply stops at the first
        // message.
        Assert.Equal("m1,m2,m3", Page("msg-4", false, 50));
        // A limit of 0 and an unknown starting message are illegal parameters, while an unknown
        // dialogue is answered as having no data.
        Assert.Equal(StandInChatRoom.ParamIllegal, room.History(dialogue, null, false, 0).Code);
        Assert.Equal(StandInChatRoom.ParamIllegal, room.History(dialogue, "msg-99", false, 5).Code);
        Assert.Equal(StandInChatRoom.NoData, room.History("dialogue-nobody", null, false, 5).Code);
    }

    [Fact]
    public void World_rooms_fill_up_and_a_change_needs_a_room_first()
    {
        var room = Chat.Room;
        Assert.Equal(StandInChatRoom.NotConnected, room.Join(null, false).Code);
        room.Login(false);
        // The second argument marks a change of room, which is refused while the player is in
        // none.
        Assert.Equal(StandInChatRoom.NotInRoom, room.Join("world-2", true).Code);
        var joined = room.Join(null, false).Room!;
        // Without a room id the service picks one. The count of 121 includes the player: after the
        // move below, the same room shows 120.
        Assert.Equal(("world-1", 121L), (joined.Id, joined.Num));
        Assert.Equal(StandInChatRoom.RoomFull, room.Join("world-3", true).Code);
        Assert.Equal(StandInChatRoom.RoomNotExist, room.Join("world-9", true).Code);
        // The two refused changes above must have left the player in world-1, or this one would
        // answer NotInRoom.
        Assert.Equal("world-2", room.Join("world-2", true).Room!.Id);
        var page = room.Rooms(1, 2);
        // Sum counts all rooms, not those on the page. Pages start at 1, so with three rooms at
        // two a page, page 3 is past the end and gives an empty list, not an error.
        Assert.Equal(3, page.Sum);
        Assert.Equal(new[] { ("world-1", 120L), ("world-2", 38L) }, page.Rooms.Select(r => (r.Id, r.Num)));
        Assert.Empty(room.Rooms(3, 2).Rooms);
        Assert.Equal(StandInChatRoom.NotSupportedType, room.PlayerSends("MsgGroup", "g", "x", null, null).Code);
        // A world message goes to the room the player is in now. After the move, world-1 is
        // refused and world-2 accepted.
        Assert.Equal(StandInChatRoom.NotInRoom, room.PlayerSends(StandInChatRoom.World, "world-1", "x", null, null).Code);
        Assert.Equal(0, room.PlayerSends(StandInChatRoom.World, "world-2", "x", null, null).Code);
    }

    [Fact]
    public void Chat_outcomes_are_kept_apart_from_the_main_SDKs_methods_of_the_same_name()
    {
        // The "chat." prefix separates the two sets of scripted outcomes. Plain "logout" is set as
        // well, with a different result, so a mix-up would show.
        m_Outcomes.Set("chat.sendMsg", SdkOutcome.Fail(50007, "too fast"));
        m_Outcomes.Set("chat.logout", SdkOutcome.Succeed() with { Answer = SdkAnswer.Throw, Msg = "broken" });
        m_Outcomes.Set("logout", SdkOutcome.Fail(1, "main only"));
        var sent = new ChatCallbackRecorder(ZorvuChatApiManagerClass.SendCallbackName);
        m_Manager.Call("login");
        m_Manager.Call("sendMsg", Text(StandInChatRoom.FriendId, "hi", "s-9"), sent);
        Settle();
        var failed = sent.Single();
        // A failed send still hands back a record with the caller's sequence id, but its content
        // is empty. Code and message follow as the second and third arguments.
        Assert.Equal(("onFailed", 50007, "too fast", "s-9", ""), (failed.Method, (int)failed.Args[1]!, (string)failed.Args[2]!, Get(failed.Args[0], "getSeqId"), Get(failed.Args[0], "getContent")));
        Assert.Empty(Chat.Room.FriendInbox);
        var ex = Assert.Throws<AndroidJavaException>(() => m_Manager.Call("logout"));
        Assert.Contains("broken", ex.Message);
        // The scripted exception replaces the logout, so the player is still logged in afterwards.
        Assert.True(Chat.Room.LoggedIn);
    }

    [Fact]
    public void The_friend_cannot_reach_a_player_who_is_not_connected()
    {
        // Tried once before any login and once after a logout. Both must be refused, and the
        // refused texts must be neither stored nor delivered.
        Assert.False(Chat.FriendSends("anyone?"));
        m_Manager.Call("login");
        m_Manager.Call("logout");
        Assert.False(Chat.FriendSends("still?"));
        Settle();
        Assert.Empty(Chat.Room.Messages);
        Assert.Empty(m_Messages.Calls);
        Assert.Equal(new[] { "onConnected", "onDisconnected" }, m_Connect.Calls.Select(c => c.Method));
        // The disconnect carries its reason as the first argument, which here says that the player
        // logged out.
        Assert.Equal(StandInChatRoom.LogoutNormal, (int)m_Connect.Calls[1].Args[0]!);
    }
}
