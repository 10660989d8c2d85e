/*
 * Forwards the game's chat requests to the Java chat manager. GetInstance hands out the bridge,
 * whose constructor fetches the manager and registers the connection, contact-list and message
 * listeners. The listener setters pass their delegate to those same objects rather than
 * registering again. Requests that expect an answer wrap the caller's delegate in a callback that
 * travels with the Java call, and the SendMsg overloads all meet in Send.
 */
using HostEngine.Java;
using Script.Android.Bean.Chat;
using Script.Android.Callback.Chat;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVU.Scripts.Common.Chat;

namespace Script.Android;

/// <summary>
/// The Android half of the chat API: every call is one call by name on the Java chat manager, answered through
/// a new callback proxy or through the three listeners registered once at construction. Answers reach the
/// caller's delegate on the Java thread that gave them, with no hop to the main thread. Message contents and
/// tokens are never logged. One instance per Java VM (a new device, as in tests, gets a new bridge).
/// </summary>
public class ZorvuChatAndroidSDK
{
    public static readonly object Locker = new();

    /// <summary>
    /// Volatile because GetInstance first reads it without the lock: a thread that sees the
    /// reference must also see the fields its constructor wrote.
    /// </summary>
    private static volatile ZorvuChatAndroidSDK? _instance;

    /// <summary>
    /// The VM that was current at construction. GetInstance compares it by reference with the
    /// current one to decide whether this bridge can still be used; two nulls count as the same VM.
    /// </summary>
    private readonly IJavaVM? m_Vm;
    private readonly AndroidJavaObject _gameMainActivity;
    private readonly AndroidJavaObject _zorvuChatApiManager;
    private readonly OnConnectStateChangedListener _onConnectStateChangedListener;
    private readonly OnContactListChangedListener _onContactListChangedListener;
    private readonly OnMessageReceiveListener _onMessageReceiveListener;

    /// <summary>
    /// Runs only from GetInstance, under Locker. If a Java lookup throws, _instance is left as it
    /// was, so the next GetInstance tries again.
    /// </summary>
    private ZorvuChatAndroidSDK()
    {
        m_Vm = JavaVM.Current;
        // The using releases only the class wrapper; the activity object outlives it in the field.
        using (var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer"))
            _gameMainActivity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using (var manager = new AndroidJavaClass(AndroidClassName.ZorvuChatApiManager))
            _zorvuChatApiManager = manager.CallStatic<AndroidJavaObject>("getInstance");
        _onConnectStateChangedListener = new OnConnectStateChangedListener();
        _onContactListChangedListener = new OnContactListChangedListener();
        _onMessageReceiveListener = new OnMessageReceiveListener();
        // Registration happens before GetInstance returns, so Java may raise an event before the
        // caller has set a delegate.
        _zorvuChatApiManager.Call("setConnectStateChangedListener", _onConnectStateChangedListener);
        _zorvuChatApiManager.Call("setContactListChangedListener", _onContactListChangedListener);
        _zorvuChatApiManager.Call("setMessageReceiveListener", _onMessageReceiveListener);
    }

    /// <summary>The host activity taken at construction; no chat call passes it.</summary>
    public AndroidJavaObject GameMainActivity => _gameMainActivity;

    public static ZorvuChatAndroidSDK GetInstance()
    {
        var current = _instance;
        // The usual path takes no lock. A bridge from another VM fails this test, since its Java
        // objects belong to that VM.
        if (current is not null && ReferenceEquals(current.m_Vm, JavaVM.Current)) return current;
        lock (Locker)
        {
            // Read again under the lock, as another thread may have built the bridge while this
            // one waited. Without this, two threads that both saw null would each construct one
            // and register two sets of listeners.
            current = _instance;
            if (current is null || !ReferenceEquals(current.m_Vm, JavaVM.Current))
            {
                // A replacement starts with new listener objects, and nothing here copies
                // delegates from the earlier bridge, so callers must set theirs again after a VM
                // change.
                current = new ZorvuChatAndroidSDK();
                _instance = current;
            }
            return current;
        }
    }

    // ---- connection ----

    public void LoginChat() => _zorvuChatApiManager.Call("login");

    public void LoginChat(int worldAllot)
    {
        // The Java parameter object is released when the method ends, even if the call throws.
        using var param = AndroidClassUtils.GetChatLoginParam(worldAllot);
        _zorvuChatApiManager.Call("login", param);
    }

    public void LogoutChat() => _zorvuChatApiManager.Call("logout");

    public void SetConnectedListener(Action<Dictionary<string, object>>? action) => _onConnectStateChangedListener.SetConnectedAction(action);

    public void SetConnectFailedListener(Action<Dictionary<string, object>>? action) => _onConnectStateChangedListener.SetConnectFailedAction(action);

    public void SetDisconnectedListener(Action<Dictionary<string, object>>? action) => _onConnectStateChangedListener.SetDisconnectedAction(action);

    // ---- messages and dialogues ----

    public void SendMsg(ChatMessageType type, string? content, string? sendTo, Action<Dictionary<string, object>>? action) =>
        Send(new SendMsgParam { MessageType = type, Content = content, SendTo = sendTo }, action);

    public void SendMsg(ChatMessageType type, string? content, string? sendTo, string? seqId, Action<Dictionary<string, object>>? action) =>
        Send(new SendMsgParam { MessageType = type, Content = content, SendTo = sendTo, SeqId = seqId }, action);

    /// <summary>
    /// The message type comes from the argument, not from chatMessage. Of the overloads, only this
    /// one fills MsgExtra.
    /// </summary>
    public void SendMsg(ChatMessageType type, ChatMessage chatMessage, Action<Dictionary<string, object>>? action) =>
        Send(new SendMsgParam
        {
            MessageType = type,
            SendTo = chatMessage.SendTo,
            Content = chatMessage.Content,
            SeqId = chatMessage.SeqId,
            MsgExtra = chatMessage.MessageExtra,
        }, action);

    public void GetContactList(Action<Dictionary<string, object>>? action) =>
        _zorvuChatApiManager.Call("getContactList", new OnQueryContactCallback(action));

    public void MarkContactHaveRead(string? dialogueId) => _zorvuChatApiManager.Call("markContactHaveRead", dialogueId);

    /// <summary>
    /// The method name and the order of arguments meet the Java side only at run time, so the
    /// compiler won't catch a mismatch.
    /// </summary>
    public void QueryMsgHistory(string? dialogueId, string? lastMessageId, bool includeLastMessage, int limit, Action<Dictionary<string, object>>? action) =>
        _zorvuChatApiManager.Call("queryMessageHistory", dialogueId, lastMessageId, includeLastMessage, limit, new OnQueryMsgCallback(action));

    public void SetContactListChangedListener(Action<List<Dictionary<string, object>>>? action) => _onContactListChangedListener.SetAction(action);

    public void SetMsgReceiveListener(Action<Dictionary<string, object>>? action) => _onMessageReceiveListener.SetAction(action);

    // ---- world rooms ----

    public void JoinWorldRoom(Action<string>? action) => _zorvuChatApiManager.Call("joinWorldRoom", null, new OnJoinWorldRoomCallback(action));

    public void ChangeWorldRoom(string? newWorldRoomId, Action<string>? action)
    {
        // A room change passes a parameter object in the position where JoinWorldRoom passes null.
        using var param = AndroidClassUtils.GetJoinWorldRoomParam(newWorldRoomId, "");
        _zorvuChatApiManager.Call("changeWorldRoom", param, new OnJoinWorldRoomCallback(action));
    }

    public void QueryWorldRoomList(int page, int limit, Action<string>? action) =>
        _zorvuChatApiManager.Call("queryWorldRoomList", page, limit, new OnQueryWorldRoomListCallback(action));

    /// <summary>
    /// The callback receives param, not the Java bean: the bean is disposed as soon as Send
    /// returns, while the plain C# object can still be read when the answer comes.
    /// </summary>
    private void Send(SendMsgParam param, Action<Dictionary<string, object>>? action)
    {
        using var bean = param.ToAjo();
        _zorvuChatApiManager.Call("sendMsg", bean, new OnSendMsgCallback(action, param));
    }
}
