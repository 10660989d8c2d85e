using HostEngine;
using Script.Android;
using ZORVU.Scripts.Common.Chat;

namespace ZORVUSDK;

/// <summary>
/// The platform-neutral entry to the maker's chat service; each member forwards to the Android chat bridge
/// unchanged. Nothing in the game calls it and scripts can't reach it: chat is built but dormant. Callbacks run
/// on the chat SDK's threads; a caller that touches scripts or scene objects from one must post to the main
/// thread first.
/// </summary>
public class ZORVUChatAPI
{
    private static ZORVUChatAPI? s_Instance;

    /// <summary>The API; its first use on the main thread also makes the SDK's dispatcher object.</summary>
    public static ZORVUChatAPI Instance
    {
        get
        {
            if (ZorvuSdkDispatcher.Instance is null && LogHub.IsMainThread && World.Current is not null) ZorvuSdkDispatcher.Ensure();
            return s_Instance ??= new ZORVUChatAPI();
        }
    }

    private static ZorvuChatAndroidSDK Sdk => ZorvuChatAndroidSDK.GetInstance();

    /// <summary>The chat SDK has no log switch of its own here.</summary>
    public void EnableLog(bool flag)
    {
    }

    public void Login() => Sdk.LoginChat();

    public void Login(int worldAllot) => Sdk.LoginChat(worldAllot);

    public void Logout() => Sdk.LogoutChat();

    public void QueryDialogueList(Action<Dictionary<string, object>>? action) => Sdk.GetContactList(action);

    public void MarkDidReadDialogue(string? dialogueId) => Sdk.MarkContactHaveRead(dialogueId);

    public void QueryHistoryMessage(string? dialogueId, string? lastMessageId, bool includeLastMessage, int limit, Action<Dictionary<string, object>>? action) =>
        Sdk.QueryMsgHistory(dialogueId, lastMessageId, includeLastMessage, limit, action);

    public void SendMessage(ChatMessageType type, string? content, string? sendTo, Action<Dictionary<string, object>>? action) =>
        Sdk.SendMsg(type, content, sendTo, action);

    public void SendMessage(ChatMessageType type, string? content, string? sendTo, string? seqId, Action<Dictionary<string, object>>? action) =>
        Sdk.SendMsg(type, content, sendTo, seqId, action);

    public void SendMessage(ChatMessageType type, ChatMessage message, Action<Dictionary<string, object>>? action) => Sdk.SendMsg(type, message, action);

    public void SetMessageReceiveListener(Action<Dictionary<string, object>>? action) => Sdk.SetMsgReceiveListener(action);

    public void SetDialoguesChangeListener(Action<List<Dictionary<string, object>>>? action) => Sdk.SetContactListChangedListener(action);

    public void SetChatConnectedListener(Action<Dictionary<string, object>>? action) => Sdk.SetConnectedListener(action);

    public void SetChatConnectFailedListener(Action<Dictionary<string, object>>? action) => Sdk.SetConnectFailedListener(action);

    public void SetChatDisconnectedListener(Action<Dictionary<string, object>>? action) => Sdk.SetDisconnectedListener(action);

    public void JoinWorldChatRoom(Action<string>? action) => Sdk.JoinWorldRoom(action);

    public void GetWorldList(int page, int limit, Action<string>? action) => Sdk.QueryWorldRoomList(page, limit, action);

    public void ChangeWorldRoom(string? newWorldRoomId, Action<string>? action) => Sdk.ChangeWorldRoom(newWorldRoomId, action);
}
