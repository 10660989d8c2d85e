/*
 * Turns native chat messages into dictionaries and hands them to the callbacks that callers have
 * registered. OnReceivedChatMessage opens the envelope, and Route logs the message, parses its
 * content with Read and chooses the receiver by command. Three kinds of receiver share the state:
 * listeners that stay set, single slots that Once empties when an answer comes, and a list of
 * waiting sends from which TakeSend removes one per answer. A caller registers its callback first,
 * since an answer that finds no callback isn't kept. The connection flag gates the two queries but
 * not sending.
 */
using System.Globalization;
using HostEngine;
using ZORVU.Scripts.Common.Chat;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDK.Common;

namespace ZORVU.Scripts.iOS;

/// <summary>
/// Receiver of the native chat SDK's messages. Answers become the same dictionaries the other platform's chat
/// bridge gives (keys, value types and fixed texts), so scripts read one shape. A send answer goes to the send it
/// answers when it carries that send's sequence id, else to the oldest waiting send. Message texts and tokens
/// never reach the log; only their length does.
/// </summary>
public class ZORVUChatSDKiOSAPI : Component
{
    public const string LogPrefix = "ZORVUChatSDKiOSAPI: ";
    /// <summary>
    /// Scripts receive these two texts as the "msg" value, so their exact spelling is part of the
    /// result.
    /// </summary>
    public const string SendSuccessMsg = "send success.";
    public const string SendFailMsg = "send faild";

    private static ZORVUChatSDKiOSAPI? s_Instance;

    /// <summary>
    /// Set by either Login call and cleared by a failed connection or a disconnect notice. The
    /// connected message only informs its listener and doesn't touch this flag.
    /// </summary>
    private bool _isConnected;
    /// <summary>
    /// Waiting sends in the order they were made, oldest first. TakeSend relies on that order; the
    /// list is created by the first send and stays null until then.
    /// </summary>
    private List<ChatSendRequest>? _sendMessageActionArray;
    private Action<Dictionary<string, object>>? _queryDialogueListAction;
    private Action<Dictionary<string, object>>? _queryHistoryMessageAction;
    /// <summary>
    /// This slot and the next two hold one waiting callback each. A second call before the answer
    /// replaces the first callback, which is then never called.
    /// </summary>
    private Action<string>? _joinWorldRoomAction;
    private Action<string>? _getWorldListAction;
    private Action<string>? _changeWorldRoomAction;
    private Action<TokenResult>? _getSocialChannelTokenAction;
    /// <summary>
    /// From here on the fields are listeners: they're called for each matching message and stay set
    /// until replaced or set to null.
    /// </summary>
    private Action<Dictionary<string, object>>? _messageReceiveListener;
    private Action<List<Dictionary<string, object>>>? _dialoguesChangeListener;
    private Action<Dictionary<string, object>>? _chatConnectedListener;
    private Action<Dictionary<string, object>>? _chatConnectFailedListener;
    private Action<Dictionary<string, object>>? _chatDisconnectedListener;

    public static ZORVUChatSDKiOSAPI Instance => IosReceiver.Ensure(ref s_Instance);

    public bool IsConnected => _isConnected;

    /// <summary>The number of sends still waiting for their answer.</summary>
    public int PendingSends => _sendMessageActionArray?.Count ?? 0;

    public void EnableLog(bool flag)
    {
    }

    public void Login() => _isConnected = true;

    public void Login(int worldAllot) => _isConnected = true;

    public void Logout()
    {
    }

    public void MarkDidReadDialogue(string dialogueId)
    {
    }

    public void QueryDialogueList(Action<Dictionary<string, object>>? action)
    {
        // Without a connection the caller gets its failure at once, inside this call, and nothing
        // is registered.
        if (!_isConnected)
        {
            action?.Invoke(QueryFailure(ErrorCode.ErrorNotLogin, "unlogin"));
            return;
        }
        _queryDialogueListAction = action;
    }

    /// <summary>
    /// Both refusals answer synchronously through the callback with empty data. The connection is
    /// checked first, so a call that is offline and also lacks a dialogue id reports ErrorNotLogin.
    /// </summary>
    public void QueryHistoryMessage(string? dialogueId, string? lastMessageId, bool includeLastMessage, int limit, Action<Dictionary<string, object>>? action)
    {
        if (!_isConnected)
        {
            action?.Invoke(QueryFailure(ErrorCode.ErrorNotLogin, "unlogin"));
            return;
        }
        if (string.IsNullOrEmpty(dialogueId))
        {
            action?.Invoke(QueryFailure(ErrorCode.ErrorParamIllegal, "dialogueId is null"));
            return;
        }
        // One query can wait at a time: a later call takes over the slot, and the next history
        // answer goes to that later callback.
        _queryHistoryMessageAction = action;
    }

    /// <summary>
    /// With no sequence id, this send can only be matched by age, as the oldest one waiting.
    /// </summary>
    public void SendMessage(ChatMessageType type, string? content, string? sendTo, Action<Dictionary<string, object>>? action) =>
        Queue(new ChatSendRequest(type, content, sendTo, null, null, action));

    public void SendMessage(ChatMessageType type, string? content, string? sendTo, string? seqId, Action<Dictionary<string, object>>? action) =>
        Queue(new ChatSendRequest(type, content, sendTo, seqId, null, action));

    /// <summary>
    /// A null message is still queued, with null fields that a failure report turns into empty
    /// texts.
    /// </summary>
    public void SendMessage(ChatMessageType type, ChatMessage? message, Action<Dictionary<string, object>>? action) =>
        Queue(new ChatSendRequest(type, message?.Content, message?.SendTo, message?.SeqId, message?.MessageExtra, action));

    public void JoinWoldChatRoom(Action<string>? action) => _joinWorldRoomAction = action;

    public void GetWorldList(int page, int limit, Action<string>? action) => _getWorldListAction = action;

    public void ChangeWorldRoom(string? newWorldRoomId, Action<string>? action) => _changeWorldRoomAction = action;

    public void GetSocialChannelToken(string? platform, ChannelParams? param, Action<TokenResult>? action) => _getSocialChannelTokenAction = action;

    public void SetMessageReceiveListener(Action<Dictionary<string, object>>? action) => _messageReceiveListener = action;

    public void SetDialoguesChangeListener(Action<List<Dictionary<string, object>>>? action) => _dialoguesChangeListener = action;

    public void SetChatConnectedListener(Action<Dictionary<string, object>>? action) => _chatConnectedListener = action;

    public void SetChatConnectFailedListener(Action<Dictionary<string, object>>? action) => _chatConnectFailedListener = action;

    public void SetChatDisconnectedListener(Action<Dictionary<string, object>>? action) => _chatDisconnectedListener = action;

    /// <summary>
    /// A send is queued even when its callback is null, because its answer must still take an entry
    /// out; otherwise that answer would be matched to another send.
    /// </summary>
    private void Queue(ChatSendRequest request) => (_sendMessageActionArray ??= new List<ChatSendRequest>()).Add(request);

    /// <summary>The native side's message: {"ChatCommand": n, "content": text}.</summary>
    public void OnReceivedChatMessage(string message)
    {
        if (!IosReceiver.TryOpenChat(LogPrefix, message, out var command, out var content)) return;
        // Null content becomes an empty string here, so Route and the methods below can use its
        // length without a null check.
        IosReceiver.Guard(LogPrefix, command, () => Route(command, content ?? ""));
    }

    /// <summary>
    /// Runs once per opened message. A case that returns early has decided that nothing is to be
    /// delivered.
    /// </summary>
    private void Route(int command, string content)
    {
        var kind = (ChatCommand)command;
        LogReceived(kind, content);
        switch (kind)
        {
            case ChatCommand.CommandChatConnected:
                // When the answer can't be read, Read has already logged it and the listener isn't
                // called.
                if (Read<ChatLoginResult>(kind, content) is not { } connected) return;
                _chatConnectedListener?.Invoke(new Dictionary<string, object>
                {
                    ["success"] = true,
                    ["msg"] = "chat connected",
                    ["code"] = CommonCode.Success,
                    ["worldRoomId"] = connected.worldRoomId ?? "",
                });
                break;
            case ChatCommand.CommandChatConnectedFail:
                // The flag drops before the listener runs, so a listener that checks IsConnected
                // already sees false.
                _isConnected = false;
                // The listener must hear of a failed connection even when its details can't be
                // read, so a substitute answer with a general code and text takes their place.
                var failed = Read<ChatLoginResult>(kind, content) ?? new ChatLoginResult { code = ChatConnectedFailedCode.ErrorDisconnected, msg = "unreadable connect answer" };
                _chatConnectFailedListener?.Invoke(new Dictionary<string, object>
                {
                    ["success"] = false,
                    ["code"] = failed.code,
                    ["msg"] = failed.msg ?? "",
                });
                break;
            case ChatCommand.CommandChatDisconnected:
                _isConnected = false;
                // May be null. The null then compares unequal to LogoutByServer below, so an
                // unreadable notice, like any other code, is reported as LogoutNormal.
                var logout = Read<ChatLogoutResult>(kind, content);
                _chatDisconnectedListener?.Invoke(new Dictionary<string, object>
                {
                    ["success"] = true,
                    ["code"] = logout?.code == ChatDisconnectedCode.LogoutByServer ? ChatDisconnectedCode.LogoutByServer : ChatDisconnectedCode.LogoutNormal,
                    ["msg"] = "Logout chat.",
                });
                break;
            // Known but needs no delivery; the case keeps it from being logged as an unknown
            // command.
            case ChatCommand.CommandChatWillSend:
                break;
            // Success and failure share one path because both must take the waiting send out of
            // the list first.
            case ChatCommand.CommandChatDidSend:
            case ChatCommand.CommandChatFailSend:
                SendAnswered(kind, content);
                break;
            case ChatCommand.CommandChatDidReceive:
                if (Read<ChatMessageElement>(kind, content) is not { } received) return;
                // A message whose time isn't a number is dropped whole, so the listener never sees
                // an invented time.
                if (!TryMessage(kind, received, out var receivedDic)) return;
                _messageReceiveListener?.Invoke(receivedDic);
                break;
            case ChatCommand.CommandChatUserActivity:
                // Empty content means no dialogues changed here; leaving early avoids an
                // unreadable-content error in the log.
                if (content.Length == 0) return;
                if (Read<ChatDialogueList>(kind, content) is not { } dialogues) return;
                // One bad entry stops the whole notice, so the listener gets the full list of
                // changes or none.
                if (!TryDialogues(dialogues, out var changed)) return;
                _dialoguesChangeListener?.Invoke(changed);
                break;
            case ChatCommand.CommandChatHistorymessage:
                History(kind, content);
                break;
            case ChatCommand.CommandChatJoinWorldroom:
                // The content is passed on as raw text, without parsing; an empty answer reaches
                // the callback as "".
                Once(ref _joinWorldRoomAction)?.Invoke(content);
                break;
            case ChatCommand.CommandChatWorldList:
                Once(ref _getWorldListAction)?.Invoke(content);
                break;
            case ChatCommand.CommandChatChangeWorldroom:
                Once(ref _changeWorldRoomAction)?.Invoke(content);
                break;
            case ChatCommand.CommandChatGetToken:
                // Checked before reading, so a token answer nobody wants isn't parsed.
                if (_getSocialChannelTokenAction is null) return;
                // The caller is waiting, so unreadable content becomes a failed result with an
                // empty token instead of silence.
                var token = Read<TokenResult>(kind, content) ?? new TokenResult { success = false, token = "", code = ErrorCode.ErrorFailed, msg = "unreadable token answer" };
                _getSocialChannelTokenAction(token);
                break;
            default:
                Debug.LogError(LogPrefix + "unknown command " + command);
                break;
        }
    }

    // Message texts and tokens stay out of the log: the line names the message and the content's length.
    private static void LogReceived(ChatCommand kind, string content)
    {
        // Commands left out of this list, such as the world room answers and unknown numbers, give
        // null and write no line here.
        string? prefix = kind switch
        {
            ChatCommand.CommandChatConnected => "ProcessChatConnected :",
            ChatCommand.CommandChatConnectedFail => "ProcessChatConnectedFail :",
            ChatCommand.CommandChatDisconnected => "ProcessChatDisConnected :",
            ChatCommand.CommandChatWillSend => "ProcessMessageWillSend :",
            ChatCommand.CommandChatDidSend => "ProcessMessageDidSend:",
            ChatCommand.CommandChatFailSend => "ProcessMessageDidSendFail :",
            ChatCommand.CommandChatDidReceive => "ProcessMessageDidReceive :",
            ChatCommand.CommandChatUserActivity => "ProcessChatUserActivityDidChange :",
            ChatCommand.CommandChatHistorymessage => "ProcessChatHistorymessage :",
            ChatCommand.CommandChatGetToken => "ProcessChatGetToken :",
            _ => null,
        };
        if (prefix is null) return;
        // A token answer is logged by name alone, without even its length; for the others the
        // length is added, as in "(42 chars)".
        Debug.Log(kind == ChatCommand.CommandChatGetToken ? LogPrefix + prefix : LogPrefix + prefix + " (" + content.Length + " chars)");
    }

    /// <summary>
    /// Settles one waiting send. The send is taken out before the answer is judged, so a broken
    /// answer still ends its wait and can't shift later answers onto the wrong send.
    /// </summary>
    private void SendAnswered(ChatCommand kind, string content)
    {
        var element = Read<ChatMessageElement>(kind, content);
        // If the answer couldn't be read there is no sequence id, and the oldest waiting send is
        // taken.
        var request = TakeSend(element?.seqId);
        if (request is null)
        {
            Debug.LogWarning(LogPrefix + "a send answer with no send waiting for it was dropped");
            return;
        }
        if (element is null || !TryTime(element.messageTime, out var time))
        {
            // Read has already logged a null element, so only the bad time needs its own line.
            if (element is not null) Debug.LogError(LogPrefix + "the message time of a send answer is not a number");
            // Even a "did send" answer is reported as failed when it can't be read. The time is
            // given as 0, and the text, recipient and type come from the request.
            request.Action?.Invoke(SendFailure(request, new ChatMessageElement { errorCode = ChatSendFailedCode.ErrorSendFailed, errorMsg = "unreadable send answer" }, 0));
            return;
        }
        if (kind == ChatCommand.CommandChatFailSend)
        {
            // SendFailure fills gaps in the answer: an error code of 0 becomes ErrorSendFailed,
            // and an empty error text becomes SendFailMsg. The sequence id is the request's own,
            // or the answer's if the request had none.
            request.Action?.Invoke(SendFailure(request, element, time));
            return;
        }
        request.Action?.Invoke(new Dictionary<string, object>
        {
            ["msgID"] = element.messageID ?? "",
            ["dialogueID"] = element.dialogueId ?? "",
            ["msgType"] = element.messageType,
            ["msgFrom"] = element.messageFrom ?? "",
            ["msgTo"] = element.messageTo ?? "",
            ["msgContent"] = element.contents ?? "",
            ["msgTime"] = time,
            ["success"] = true,
            ["msg"] = SendSuccessMsg,
            ["code"] = CommonCode.Success,
            ["messageExtra"] = element.messageExtra ?? "",
            ["seqId"] = element.seqId ?? "",
        });
    }

    // A failed send reports what was sent: its text, recipient, type and extra data.
    private static Dictionary<string, object> SendFailure(ChatSendRequest request, ChatMessageElement element, long time) => new()
    {
        ["msgID"] = "",
        ["dialogueID"] = element.dialogueId ?? "",
        ["msgType"] = (int)request.Type,
        ["msgFrom"] = element.messageFrom ?? "",
        ["msgTo"] = request.SendTo ?? "",
        ["msgContent"] = request.Content ?? "",
        ["msgTime"] = time,
        ["success"] = false,
        ["msg"] = string.IsNullOrEmpty(element.errorMsg) ? SendFailMsg : element.errorMsg,
        ["code"] = element.errorCode == 0 ? ChatSendFailedCode.ErrorSendFailed : element.errorCode,
        ["messageExtra"] = request.MessageExtra ?? "",
        ["seqId"] = request.SeqId ?? element.seqId ?? "",
    };

    /// <summary>The send with that sequence id when one waits, else the oldest.</summary>
    private ChatSendRequest? TakeSend(string? seqId)
    {
        var queue = _sendMessageActionArray;
        if (queue is null || queue.Count == 0) return null;
        // For waiting ids [null, "a", "b"], the answer "b" takes index 2, while "x" or an empty id
        // gives -1 and so falls back to index 0. If two sends share an id, the earlier one is
        // taken.
        var index = string.IsNullOrEmpty(seqId) ? -1 : queue.FindIndex(r => r.SeqId == seqId);
        if (index < 0) index = 0;
        var request = queue[index];
        // Removed before its callback runs, so a callback that sends again adds to a list that no
        // longer holds this entry.
        queue.RemoveAt(index);
        return request;
    }

    /// <summary>
    /// Answers the waiting history query exactly once on every path, if it has a callback: with the
    /// page, or with a failure and empty data.
    /// </summary>
    private void History(ChatCommand kind, string content)
    {
        // Taken out first, so a callback that starts another query from inside its answer keeps
        // the new registration.
        var callback = Once(ref _queryHistoryMessageAction);
        var list = new List<object>();
        // Empty content is a valid answer with no messages and ends in success with an empty list.
        if (content.Length > 0)
        {
            var messages = Read<ChatMessageList>(kind, content);
            if (messages is null)
            {
                callback?.Invoke(QueryFailure(ErrorCode.ErrorFailed, "unreadable history"));
                return;
            }
            foreach (var element in messages.messageList ?? new List<ChatMessageElement>())
            {
                // Null entries in the page are skipped and don't make it fail.
                if (element is null) continue;
                if (!TryMessage(kind, element, out var dic))
                {
                    // One message with a bad time fails the whole query, and the messages already
                    // collected are discarded, so a caller never takes a partial page for a full
                    // one.
                    callback?.Invoke(QueryFailure(ErrorCode.ErrorFailed, "unreadable history"));
                    return;
                }
                list.Add(dic);
            }
        }
        callback?.Invoke(new Dictionary<string, object>
        {
            ["success"] = true,
            ["code"] = CommonCode.Success,
            ["msg"] = "query success",
            ["data"] = list,
        });
    }

    /// <summary>
    /// Shared by received messages and history, so both give the same keys. On false the dictionary
    /// is empty and mustn't be delivered.
    /// </summary>
    private static bool TryMessage(ChatCommand kind, ChatMessageElement element, out Dictionary<string, object> dic)
    {
        dic = new Dictionary<string, object>();
        if (!TryTime(element.messageTime, out var time))
        {
            Debug.LogError(LogPrefix + "command " + (int)kind + ": a message time is not a number");
            return false;
        }
        dic["msgID"] = element.messageID ?? "";
        dic["dialogueID"] = element.dialogueId ?? "";
        dic["msgType"] = element.messageType;
        dic["msgFrom"] = element.messageFrom ?? "";
        dic["msgTo"] = element.messageTo ?? "";
        dic["msgContent"] = element.contents ?? "";
        dic["msgTime"] = time;
        dic["messageExtra"] = element.messageExtra ?? "";
        return true;
    }

    /// <summary>
    /// On false the list may hold the entries converted before the bad one, so the caller has to
    /// ignore it.
    /// </summary>
    private static bool TryDialogues(ChatDialogueList dialogues, out List<Dictionary<string, object>> changed)
    {
        changed = new List<Dictionary<string, object>>();
        foreach (var d in dialogues.dialogueList ?? new List<ChatDialogueElement>())
        {
            if (d is null) continue;
            // Missing values count as 0 for both fields; only text that is present but not a
            // number is refused.
            if (!TryTime(d.lastMessageTime, out var time) || !TryInt(d.actionType, out var action))
            {
                Debug.LogError(LogPrefix + "a changed dialogue has a time or action that is not a number");
                return false;
            }
            changed.Add(new Dictionary<string, object>
            {
                ["userID"] = d.userId ?? "",
                ["dialogueID"] = d.dialogueId ?? "",
                ["sendTo"] = d.messageTo ?? "",
                ["msgType"] = d.messageType,
                ["lastMsgID"] = d.lastMessageId ?? "",
                ["lastMsgFrom"] = d.lastMessageFrom ?? "",
                ["lastMsgPreview"] = d.lastMessagePreview ?? "",
                ["lastMsgTime"] = time,
                ["unreadNum"] = d.unpushMessageNum,
                ["actionType"] = action,
                ["messageExtra"] = d.messageExtra ?? "",
            });
        }
        return true;
    }

    /// <summary>
    /// Has the same four keys as a successful query, with "data" as an empty list, so a caller can
    /// loop over it without checking "success" first.
    /// </summary>
    private static Dictionary<string, object> QueryFailure(int code, string msg) => new()
    {
        ["success"] = false,
        ["code"] = code,
        ["msg"] = msg,
        ["data"] = new List<object>(),
    };

    /// <summary>
    /// Returns null for unreadable content after logging the command number and the error; each
    /// caller decides whether null means silence or a substitute answer.
    /// </summary>
    private static T? Read<T>(ChatCommand kind, string content) where T : class
    {
        if (IosJson.TryRead<T>(content, out var value, out var error)) return value;
        Debug.LogError(LogPrefix + "command " + (int)kind + ": unreadable content (" + error + ")");
        return null;
    }

    // Times travel as the decimal text of a 64-bit number; a missing one is 0.
    private static bool TryTime(string? text, out long time)
    {
        time = 0;
        // "1500" gives 1500 and null or "" gives 0, all with true. "12.5", " 7" or a number beyond
        // 64 bits gives false.
        return string.IsNullOrEmpty(text) || long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out time);
    }

    private static bool TryInt(string? text, out int value)
    {
        value = 0;
        // The same rules as TryTime, but within 32 bits: "2147483648" is one too large and gives
        // false.
        return string.IsNullOrEmpty(text) || int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static T? Once<T>(ref T? slot) where T : Delegate
    {
        // The slot is emptied before the caller invokes the result, so a callback that registers
        // again isn't wiped afterwards, and a repeated answer finds null and does nothing.
        var action = slot;
        slot = null;
        return action;
    }
}
