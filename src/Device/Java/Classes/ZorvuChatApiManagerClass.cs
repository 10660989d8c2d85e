/*
 * Serves the chat SDK's calls from Java. The private Method wrapper first checks for a scripted
 * exception, then a handler applies the scripted outcome, asks the Room, builds the answer on the
 * calling thread and leaves delivery to Post. Post gives each answer a ticket and a thread, and
 * the tickets keep delivery in posting order. The room changes during the call itself, so its
 * state can be ahead of what listeners and callbacks have heard. Payload values change the answer
 * objects, not the room.
 */
using HostDevice.Java.Sdk;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// The chat SDK's manager as the desktop device offers it, in front of an in-process <see cref="StandInChatRoom"/>
/// with two users: the player, who logs in through this manager, and the friend, whom a test drives with
/// <see cref="FriendSends"/>. Every method has its Java signature. Answers come on stand-in Java threads, one at a
/// time in the order of the requests and events. Outcomes (see <see cref="SdkOutcomes"/>) are keyed "chat." plus
/// the Java method name, as the main SDK manager has methods of the same names: "failure" answers with the
/// outcome's code, "none" never answers, "throw" fails the call; payload values replace fields of the answer
/// object by key (wrong types included, to play a broken SDK), and "value" replaces an OnEventCallback's whole
/// success value.
/// </summary>
public sealed class ZorvuChatApiManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.ZorvuChatApiManager";
    public const string OutcomePrefix = "chat.";
    public const string BeanPackage = "com.corvane.wyrsdk.chat.bean.";
    public const string ConnectListenerName = "com.corvane.wyrsdk.chat.listener.OnConnectStateChangedListener";
    public const string ContactListenerName = "com.corvane.wyrsdk.chat.listener.OnContactListChangedListener";
    public const string MessageListenerName = "com.corvane.wyrsdk.chat.listener.OnMessageReceiveListener";
    public const string EventCallbackName = "com.corvane.wyrsdk.chat.callback.OnEventCallback";
    public const string SendCallbackName = "com.corvane.wyrsdk.chat.callback.OnSendMsgCallback";

    private const string S = "Ljava/lang/String;";
    private const string OnEvent = "Lcom/corvane/wyrsdk/chat/callback/OnEventCallback;";
    private const string JoinParam = "Lcom/corvane/wyrsdk/chat/bean/JoinWorldRoomParam;";

    private readonly ArrayListClass m_Lists;
    /// <summary>
    /// Guards m_Served and is the monitor on which answer threads wait for their turn.
    /// </summary>
    private readonly object m_Order = new();
    /// <summary>
    /// Number of tickets handed out so far; Interlocked raises it, so taking a ticket needs no
    /// lock.
    /// </summary>
    private long m_Issued;
    /// <summary>
    /// The ticket whose answer may run now; read and changed only under m_Order.
    /// </summary>
    private long m_Served;
    /// <summary>
    /// The three listeners are set by Java calls and read on answer threads, hence the Volatile
    /// access. While one is null, its events are dropped, not kept for later.
    /// </summary>
    private object? m_ConnectListener;
    private object? m_ContactListener;
    private object? m_MessageListener;

    public ZorvuChatApiManagerClass(ArrayListClass lists)
        : base(JavaName)
    {
        m_Lists = lists;
        Instance = new JavaInstance(this);
        // Each triple names a getter, its Java return type and the key of its value. The keys must
        // match those used where the records are made, such as MessageRecord and DialogueRecord,
        // and are also the keys a payload can replace.
        ConnectedData = new SdkRecordClass(BeanPackage + "ConnectedData", ("getWorldRoomID", S, "worldRoomID"));
        Messages = new SdkRecordClass(BeanPackage + "ChatMessage",
            ("getId", S, "id"), ("getDialogueID", S, "dialogueID"), ("getMsgType", S, "msgType"), ("getMsgFrom", S, "msgFrom"), ("getMsgTo", S, "msgTo"),
            ("getContent", S, "content"), ("getTime", "J", "time"), ("getSeqId", S, "seqId"), ("getMsgExtra", S, "msgExtra"));
        Dialogues = new SdkRecordClass(BeanPackage + "Dialogue",
            ("getUserID", S, "userID"), ("getDialogueID", S, "dialogueID"), ("getMsgTo", S, "msgTo"), ("getMsgType", S, "msgType"),
            ("getLastMsgID", S, "lastMsgID"), ("getLastMsgFrom", S, "lastMsgFrom"), ("getLastMsg", S, "lastMsg"), ("getLastMsgTime", "J", "lastMsgTime"),
            ("getUnreadNum", "I", "unreadNum"), ("getChangeActionType", "I", "changeActionType"), ("getMsgExtra", S, "msgExtra"));
        WorldRooms = new SdkRecordClass(BeanPackage + "WorldRoom",
            ("getWorldRoomID", S, "worldRoomID"), ("getCombineID", S, "combineID"), ("getNum", "J", "num"), ("getMaxNum", "J", "maxNum"));
        WorldRoomLists = new SdkRecordClass(BeanPackage + "QueryWorldRoomListResult",
            ("getSum", "I", "sum"), ("getWorldRoomListCount", "I", "worldRoomListCount"), ("getWorldRoomList", "Ljava/util/List;", "worldRoomList"));
        // The bean keeps values under the setter names, and Send reads them back by those names
        // through Param.
        SendMsgParams = new SdkBeanClass(BeanPackage + "SendMsgParam", ("setMsgType", S), ("setSendTo", S), ("setContent", S), ("setSeqId", S), ("setMsgExtra", S));

        base.Static("getInstance", "()Lcom/corvane/wyrsdk/ZorvuChatApiManager;", _ => Instance);
        Method("setConnectStateChangedListener", "(Lcom/corvane/wyrsdk/chat/listener/OnConnectStateChangedListener;)V", a => Volatile.Write(ref m_ConnectListener, a[0]));
        Method("setContactListChangedListener", "(Lcom/corvane/wyrsdk/chat/listener/OnContactListChangedListener;)V", a => Volatile.Write(ref m_ContactListener, a[0]));
        Method("setMessageReceiveListener", "(Lcom/corvane/wyrsdk/chat/listener/OnMessageReceiveListener;)V", a => Volatile.Write(ref m_MessageListener, a[0]));
        Method("login", "()V", _ => Login("login", false));
        // Both login overloads share the outcome key "chat.login". A room is allotted only for a
        // non-zero int under "setWorldAllot"; a missing bean, an unset value or 0 logs in without
        // asking for one.
        Method("login", "(Lcom/corvane/wyrsdk/bean/ChatLoginParam;)V", a => Login("login", Param(a[0], "setWorldAllot") is int allot && allot != 0));
        Method("logout", "()V", _ => Logout());
        Method("sendMsg", "(Lcom/corvane/wyrsdk/chat/bean/SendMsgParam;Lcom/corvane/wyrsdk/chat/callback/OnSendMsgCallback;)V", a => Send(a[0], a[1]));
        Method("getContactList", $"({OnEvent})V", a => ContactList(a[0]));
        Method("markContactHaveRead", $"({S})V", a => MarkRead((string?)a[0]));
        Method("queryMessageHistory", $"({S}{S}ZI{OnEvent})V", a => History((string?)a[0], (string?)a[1], (bool)a[2]!, (int)a[3]!, a[4]));
        // A missing bean or unset room id gives null, which makes the room service pick the first
        // room with space. The flag sets the two calls apart: changeWorldRoom fails with NotInRoom
        // (50019) for a connected player who is in no room.
        Method("joinWorldRoom", $"({JoinParam}{OnEvent})V", a => Join("joinWorldRoom", Param(a[0], "setWorldRoomID") as string, false, a[1]));
        Method("changeWorldRoom", $"({JoinParam}{OnEvent})V", a => Join("changeWorldRoom", Param(a[0], "setWorldRoomID") as string, true, a[1]));
        Method("queryWorldRoomList", $"(II{OnEvent})V", a => RoomList((int)a[0]!, (int)a[1]!, a[2]));
    }

    public JavaInstance Instance { get; }

    /// <summary>The chat service behind the manager.</summary>
    public StandInChatRoom Room { get; } = new();

    // The answer objects and the send bean; registered with the manager.
    public SdkRecordClass ConnectedData { get; }
    public SdkRecordClass Messages { get; }
    public SdkRecordClass Dialogues { get; }
    public SdkRecordClass WorldRooms { get; }
    public SdkRecordClass WorldRoomLists { get; }
    public SdkBeanClass SendMsgParams { get; }

    /// <summary>The classes the manager answers with, to register beside it.</summary>
    public IEnumerable<JavaClass> Companions => [ConnectedData, Messages, Dialogues, WorldRooms, WorldRoomLists, SendMsgParams];

    public object? ConnectListener => Volatile.Read(ref m_ConnectListener);

    public object? ContactListener => Volatile.Read(ref m_ContactListener);

    public object? MessageListener => Volatile.Read(ref m_MessageListener);

    /// <summary>
    /// Read from the settings at each use, so outcomes put there later still count.
    /// </summary>
    private SdkOutcomes Outcomes => Vm.Settings.SdkOutcomes;

    /// <summary>
    /// The friend sends the player a message: it reaches the message listener, then the changed dialogue reaches
    /// the dialogue listener. False (nothing kept) when the player is not connected.
    /// </summary>
    public bool FriendSends(string content, string? extra = null)
    {
        if (Room.FriendSends(content, extra) is not { } sent) return false;
        // Both objects are made from the room's copies before posting, so later messages do not
        // alter them. No outcome is passed, so payload values do not reach them.
        var message = MessageRecord(sent.Message, null);
        // The action is 1 for a dialogue that this message created and 0 for one that already
        // existed.
        var changed = DialogueList(sent.Dialogue, sent.NewDialogue ? 1 : 0);
        Post("receive", 0, () =>
        {
            if (MessageListener is AndroidJavaProxy listener) Vm.InvokeProxy(listener, "onMessageReceive", message);
        });
        Post("dialogue", 0, () => Changed(changed));
        return true;
    }

    /// <summary>Calls a registered listener on a stand-in thread in turn with the answers, as the SDK would with anything it likes.</summary>
    public void Raise(object? listener, string method, params object?[] args) =>
        Post("raise", 0, () =>
        {
            if (listener is AndroidJavaProxy proxy) Vm.InvokeProxy(proxy, method, args);
        });

    private object? Login(string method, bool allotWorld)
    {
        var outcome = Get(method);
        // A scripted failure or silence returns before Room.Login, so the room's login state stays
        // as it was and a player who was not connected still cannot send.
        if (outcome.Answer == SdkAnswer.Failure)
        {
            Post(method, outcome.DelayMs, () => Connect("onConnectFailed", outcome.Code, outcome.Msg));
            return null;
        }
        if (outcome.Answer == SdkAnswer.None) return null;
        // The player is connected from here on, before onConnected is delivered, so a sendMsg made
        // right after login is accepted.
        string room = Room.Login(allotWorld);
        var data = ConnectedData.New(Merge(new Dictionary<string, object?> { ["worldRoomID"] = room }, outcome));
        Post(method, outcome.DelayMs, () => Connect("onConnected", data));
        return null;
    }

    private object? Logout()
    {
        var outcome = Get("logout");
        // The room is left whatever the outcome says: "none" only suppresses the event, and
        // "failure" only replaces the normal code 50012 with its own.
        Room.Logout();
        if (outcome.Answer == SdkAnswer.None) return null;
        int code = outcome.Answer == SdkAnswer.Failure ? outcome.Code : StandInChatRoom.LogoutNormal;
        Post("logout", outcome.DelayMs, () => Connect("onDisconnected", code));
        return null;
    }

    private object? Send(object? param, object? callback)
    {
        var outcome = Get("sendMsg");
        string? type = Param(param, "setMsgType") as string, to = Param(param, "setSendTo") as string;
        string? content = Param(param, "setContent") as string, seqId = Param(param, "setSeqId") as string, extra = Param(param, "setMsgExtra") as string;
        // With "none" or "failure" the room does not see the message: nothing enters the history
        // and the friend receives nothing.
        if (outcome.Answer == SdkAnswer.None) return null;
        if (outcome.Answer == SdkAnswer.Failure)
        {
            Fail(outcome.DelayMs, callback, seqId, outcome.Code, outcome.Msg, outcome);
            return null;
        }
        var sent = Room.PlayerSends(type, to, content, seqId, extra);
        // The room's own refusals take the same path as scripted failures; blank content, for
        // example, reaches onFailed with code 50014.
        if (sent.Code != 0)
        {
            Fail(outcome.DelayMs, callback, seqId, sent.Code, sent.Msg, outcome);
            return null;
        }
        var message = MessageRecord(sent.Message, outcome);
        Post("sendMsg", outcome.DelayMs, () =>
        {
            if (callback is AndroidJavaProxy proxy) Vm.InvokeProxy(proxy, "onSuccess", message);
        });
        // Posted after the success answer, so the sender's callback runs before the dialogue
        // listener. World room messages have no dialogue and stop at the callback.
        if (sent.Dialogue is { } dialogue)
        {
            var changed = DialogueList(dialogue, sent.NewDialogue ? 1 : 0);
            Post("dialogue", 0, () => Changed(changed));
        }
        return null;
    }

    // What the SDK hands back for an unsent message: its sequence id, none of the sent content.
    private void Fail(int delayMs, object? callback, string? seqId, int code, string msg, SdkOutcome outcome)
    {
        var result = Messages.New(Merge(new Dictionary<string, object?>
        {
            ["id"] = "", ["dialogueID"] = "", ["msgType"] = "", ["msgFrom"] = StandInChatRoom.PlayerId, ["msgTo"] = "",
            ["content"] = "", ["time"] = 0L, ["seqId"] = seqId ?? "", ["msgExtra"] = "",
        }, outcome));
        Post("sendMsg", delayMs, () =>
        {
            if (callback is AndroidJavaProxy proxy) Vm.InvokeProxy(proxy, "onFailed", result, code, msg);
        });
    }

    private object? ContactList(object? callback)
    {
        var outcome = Get("getContactList");
        // Taken when the request is made, so messages sent while the answer waits its turn are not
        // in the list.
        var dialogues = Room.Dialogues;
        // The SDK's "no data" for a player without dialogues.
        if (dialogues.Count == 0 && outcome.Answer == SdkAnswer.Success && !outcome.Payload.ContainsKey("value"))
            outcome = SdkOutcome.Fail(StandInChatRoom.NoData, "no dialogue", outcome.DelayMs);
        // The records are built only if the outcome is still a success without a "value" of its
        // own. The payload is merged into every record, so one replaced key shows the same value
        // in all dialogues.
        return Event("getContactList", outcome, callback, () => m_Lists.New(dialogues.Select(d => (object?)DialogueRecord(d, 0, outcome))));
    }

    private object? MarkRead(string? dialogueId)
    {
        // There is no callback: the result is seen only as a dialogue change with an unread count
        // of 0. An unknown dialogue id posts nothing.
        if (Room.MarkRead(dialogueId) is { } dialogue)
        {
            var changed = DialogueList(dialogue, 0);
            Post("dialogue", 0, () => Changed(changed));
        }
        return null;
    }

    private object? History(string? dialogueId, string? lastMessageId, bool includeLast, int limit, object? callback)
    {
        var outcome = Get("queryMessageHistory");
        var (code, msg, messages) = Room.History(dialogueId, lastMessageId, includeLast, limit);
        // A room error replaces only a scripted success, so a scripted failure keeps its own code
        // and "none" stays silent. A "value" in the payload does not prevent this, unlike the
        // empty case in ContactList.
        if (code != 0 && outcome.Answer == SdkAnswer.Success) outcome = SdkOutcome.Fail(code, msg, outcome.DelayMs);
        return Event("queryMessageHistory", outcome, callback, () => m_Lists.New(messages.Select(m => (object?)MessageRecord(m, outcome))));
    }

    private object? Join(string method, string? roomId, bool mustBeInRoom, object? callback)
    {
        var outcome = Get(method);
        // Joining changes the room counts, so the room is asked only for a success; a scripted
        // failure leaves the player where they were.
        if (outcome.Answer != SdkAnswer.Success) return Event(method, outcome, callback, () => null);
        var (code, msg, room) = Room.Join(roomId, mustBeInRoom);
        if (code != 0) outcome = SdkOutcome.Fail(code, msg, outcome.DelayMs);
        // The room is null only with a non-zero code, and then the outcome is a failure and this
        // function is not called.
        return Event(method, outcome, callback, () => RoomRecord(room!, outcome));
    }

    private object? RoomList(int page, int limit, object? callback)
    {
        var outcome = Get("queryWorldRoomList");
        var (code, msg, sum, rooms) = Room.Rooms(page, limit);
        if (code != 0 && outcome.Answer == SdkAnswer.Success) outcome = SdkOutcome.Fail(code, msg, outcome.DelayMs);
        // "sum" is the total and "worldRoomListCount" the size of this page: with three rooms and
        // a limit of 2, page 2 gives 3 and 1. The payload applies to this outer object, not to the
        // single rooms.
        return Event("queryWorldRoomList", outcome, callback, () => WorldRoomLists.New(Merge(new Dictionary<string, object?>
        {
            ["sum"] = sum,
            ["worldRoomListCount"] = rooms.Length,
            ["worldRoomList"] = m_Lists.New(rooms.Select(r => (object?)RoomRecord(r, null))),
        }, outcome)));
    }

    // An OnEventCallback answer: the success value (or the outcome's "value"), or onFailed with the outcome's code.
    private object? Event(string method, SdkOutcome outcome, object? callback, Func<object?> value)
    {
        if (outcome.Answer == SdkAnswer.None) return null;
        // Worked out on the calling thread, so the answer shows the state at the request, not at
        // delivery. A "value" key that is present wins even when it holds null.
        object? answer = outcome.Answer == SdkAnswer.Success ? (outcome.Payload.TryGetValue("value", out var v) ? v : value()) : null;
        Post(method, outcome.DelayMs, () =>
        {
            // An absent callback still uses up its ticket and delay, so the order of the other
            // answers is unaffected.
            if (callback is not AndroidJavaProxy proxy) return;
            if (outcome.Answer == SdkAnswer.Success) Vm.InvokeProxy(proxy, "onSuccess", answer);
            else Vm.InvokeProxy(proxy, "onFailed", outcome.Code, outcome.Msg);
        });
        return null;
    }

    private void Connect(string method, params object?[] args)
    {
        // The listener is looked up at delivery, so one registered after login was called but
        // before its answer's turn still hears the event.
        if (ConnectListener is AndroidJavaProxy listener) Vm.InvokeProxy(listener, method, args);
    }

    private void Changed(JavaList changed)
    {
        if (ContactListener is AndroidJavaProxy listener) Vm.InvokeProxy(listener, "onChanged", changed);
    }

    private SdkRecord MessageRecord(ChatRoomMessage m, SdkOutcome? outcome) => Messages.New(Merge(new Dictionary<string, object?>
    {
        ["id"] = m.Id, ["dialogueID"] = m.DialogueId, ["msgType"] = m.Type, ["msgFrom"] = m.From, ["msgTo"] = m.To,
        ["content"] = m.Content, ["time"] = m.Time, ["seqId"] = m.SeqId, ["msgExtra"] = m.Extra,
    }, outcome));

    private SdkRecord DialogueRecord(ChatRoomDialogue d, int action, SdkOutcome? outcome) => Dialogues.New(Merge(new Dictionary<string, object?>
    {
        ["userID"] = d.Peer, ["dialogueID"] = d.Id, ["msgTo"] = d.Peer, ["msgType"] = StandInChatRoom.P2P,
        ["lastMsgID"] = d.Last?.Id ?? "", ["lastMsgFrom"] = d.Last?.From ?? "", ["lastMsg"] = d.Last?.Content ?? "",
        ["lastMsgTime"] = d.Last?.Time ?? 0L, ["unreadNum"] = d.Unread, ["changeActionType"] = action, ["msgExtra"] = d.Last?.Extra ?? "",
    }, outcome));

    /// <summary>
    /// The dialogue listener takes a list, so a single change is wrapped in a list of one.
    /// </summary>
    private JavaList DialogueList(ChatRoomDialogue d, int action) => m_Lists.New([DialogueRecord(d, action, null)]);

    private SdkRecord RoomRecord(ChatWorldRoom r, SdkOutcome? outcome) => WorldRooms.New(Merge(new Dictionary<string, object?>
    {
        ["worldRoomID"] = r.Id, ["combineID"] = r.CombineId, ["num"] = r.Num, ["maxNum"] = r.MaxNum,
    }, outcome));

    /// <summary>
    /// Writes the payload over the given dictionary and returns that same dictionary, so callers
    /// pass a fresh one. Keys that are not yet there are added.
    /// </summary>
    private static Dictionary<string, object?> Merge(Dictionary<string, object?> values, SdkOutcome? outcome)
    {
        if (outcome is null) return values;
        foreach (var (key, value) in outcome.Payload)
        {
            // "value" stands for a whole answer and is handled by Event, so it must not become a
            // field.
            if (key != "value") values[key] = value;
        }
        return values;
    }

    /// <summary>
    /// Reads what a setter stored in a bean. Null means that the object is no bean, the setter was
    /// not called, or null was stored; callers treat these alike.
    /// </summary>
    private static object? Param(object? bean, string setter)
    {
        if (bean is not SdkBean b) return null;
        lock (b.Values) return b.Values.TryGetValue(setter, out var v) ? v : null;
    }

    private SdkOutcome Get(string method) => Outcomes.Get(OutcomePrefix + method);

    // Answers one at a time in the order they were made, each on a stand-in thread of its own.
    private void Post(string name, int delayMs, Action body)
    {
        // The first ticket is 0, the starting value of m_Served. It is taken on the calling
        // thread, because threads may start in any order: of two posts made in a row, the first is
        // delivered first.
        long ticket = Interlocked.Increment(ref m_Issued) - 1;
        Vm.StartThread("ZorvuChat-" + name, () =>
        {
            lock (m_Order)
            {
                while (m_Served != ticket) Monitor.Wait(m_Order);
            }
            try
            {
                // The delay runs within the turn, so it holds back later answers too: after a
                // login delayed by 500 ms, a sendMsg without delay is also answered only after
                // those 500 ms.
                if (delayMs > 0) Thread.Sleep(delayMs);
                body();
            }
            finally
            {
                // In a finally block because a body that throws must still pass the turn on;
                // otherwise all later answers would wait forever.
                lock (m_Order)
                {
                    m_Served++;
                    // All waiters are woken, since a single pulse could reach a thread whose
                    // ticket is not next.
                    Monitor.PulseAll(m_Order);
                }
            }
        });
    }

    // Every method can be scripted to fail the way a Java exception would.
    private void Method(string name, string signature, Action<object?[]> body) =>
        base.Method(name, signature, (_, args) =>
        {
            var outcome = Get(name);
            // Thrown on the caller's thread before the body runs, so neither the room nor a
            // listener has changed. The listener setters can be scripted this way too.
            if (outcome.Answer == SdkAnswer.Throw) throw new AndroidJavaException("java.lang.IllegalStateException: " + outcome.Msg);
            body(args);
            return null;
        });
}
