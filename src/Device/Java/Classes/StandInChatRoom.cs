using System.Globalization;

namespace HostDevice.Java.Classes;

/// <summary>
/// The chat service of the desktop device, in process: the player (whoever logs in through the chat manager)
/// and a second user, the friend, whom a test drives with <see cref="FriendSends"/> and whose received messages
/// are in <see cref="FriendInbox"/>. Keeps the message history, the player's dialogues and a few world rooms
/// (the last one full). Failures carry the chat SDK's Java codes. Thread-safe; results are copies.
/// </summary>
public sealed class StandInChatRoom
{
    public const string PlayerId = "desktop-player";
    public const string FriendId = "desktop-friend";
    public const string P2P = "MsgP2P";
    public const string World = "MsgWorld";

    public const int NoData = 50003;
    public const int ParamIllegal = 50004;
    public const int NotConnected = 50005;
    public const int NotSupportedType = 50010;
    public const int ContentBlank = 50014;
    public const int ContentTooLong = 50015;
    public const int RoomFull = 50016;
    public const int RoomNotExist = 50017;
    public const int NotInRoom = 50019;
    public const int LogoutNormal = 50012;
    public const int MaxContentLength = 1000;

    private readonly object m_Lock = new();
    private readonly List<ChatRoomMessage> m_Messages = new();
    private readonly List<ChatRoomMessage> m_FriendInbox = new();
    private readonly List<ChatRoomDialogue> m_Dialogues = new();
    private readonly List<ChatWorldRoom> m_Rooms =
    [
        new("world-1", "combine-1", 120, 500),
        new("world-2", "combine-1", 37, 500),
        new("world-3", "combine-2", 500, 500),
    ];
    private long m_LastTime;
    private int m_Ids;
    private string m_WorldRoomId = "";
    private bool m_LoggedIn;

    public bool LoggedIn
    {
        get { lock (m_Lock) return m_LoggedIn; }
    }

    /// <summary>The world room the player is in, "" when none.</summary>
    public string WorldRoomId
    {
        get { lock (m_Lock) return m_WorldRoomId; }
    }

    /// <summary>Every message sent in the room, oldest first.</summary>
    public IReadOnlyList<ChatRoomMessage> Messages
    {
        get { lock (m_Lock) return m_Messages.ToArray(); }
    }

    /// <summary>What the friend received from the player, oldest first.</summary>
    public IReadOnlyList<ChatRoomMessage> FriendInbox
    {
        get { lock (m_Lock) return m_FriendInbox.ToArray(); }
    }

    /// <summary>The player's dialogues, the most recent first.</summary>
    public IReadOnlyList<ChatRoomDialogue> Dialogues
    {
        get { lock (m_Lock) return m_Dialogues.OrderByDescending(d => d.Last?.Time ?? 0).Select(d => d.Copy()).ToArray(); }
    }

    public static string DialogueIdOf(string peer) => "dialogue-" + peer;

    /// <summary>Connects the player; a world allotment puts the player in the first room with space.</summary>
    public string Login(bool allotWorld)
    {
        lock (m_Lock)
        {
            m_LoggedIn = true;
            if (allotWorld && m_WorldRoomId.Length == 0 && m_Rooms.FirstOrDefault(r => r.Num < r.MaxNum) is { } room) Enter(room);
            return m_WorldRoomId;
        }
    }

    public void Logout()
    {
        lock (m_Lock)
        {
            m_LoggedIn = false;
            Leave();
        }
    }

    /// <summary>
    /// The player sends: to the friend (P2P) or to the world room the player is in. On success the message is
    /// kept, the friend receives a P2P one, and the dialogue (new or changed) comes back.
    /// </summary>
    public (int Code, string Msg, ChatRoomMessage Message, ChatRoomDialogue? Dialogue, bool NewDialogue) PlayerSends(
        string? type, string? to, string? content, string? seqId, string? extra)
    {
        lock (m_Lock)
        {
            var message = new ChatRoomMessage("", "", type ?? "", PlayerId, to ?? "", content ?? "", 0, seqId ?? "", extra ?? "");
            if (!m_LoggedIn) return (NotConnected, "chat not connected", message, null, false);
            if (string.IsNullOrEmpty(content)) return (ContentBlank, "message content is blank", message, null, false);
            if (content.Length > MaxContentLength) return (ContentTooLong, "message content is too long", message, null, false);
            if (type == World)
            {
                if (m_WorldRoomId.Length == 0 || to != m_WorldRoomId) return (NotInRoom, "user not in world room", message, null, false);
                message = message with { Id = NextId(), DialogueId = m_WorldRoomId, Time = NextTime() };
                m_Messages.Add(message);
                return (0, "", message, null, false);
            }
            if (type != P2P) return (NotSupportedType, "message type not supported", message, null, false);
            if (to != FriendId) return (ParamIllegal, "unknown recipient", message, null, false);
            var (dialogue, isNew) = DialogueWith(FriendId);
            message = message with { Id = NextId(), DialogueId = dialogue.Id, Time = NextTime() };
            m_Messages.Add(message);
            m_FriendInbox.Add(message);
            dialogue.Last = message;
            return (0, "", message, dialogue.Copy(), isNew);
        }
    }

    /// <summary>The friend sends the player a P2P message; null when the player is not connected (nothing is kept).</summary>
    public (ChatRoomMessage Message, ChatRoomDialogue Dialogue, bool NewDialogue)? FriendSends(string content, string? extra)
    {
        lock (m_Lock)
        {
            if (!m_LoggedIn) return null;
            var (dialogue, isNew) = DialogueWith(FriendId);
            var message = new ChatRoomMessage(NextId(), dialogue.Id, P2P, FriendId, PlayerId, content, NextTime(), "", extra ?? "");
            m_Messages.Add(message);
            dialogue.Last = message;
            dialogue.Unread++;
            return (message, dialogue.Copy(), isNew);
        }
    }

    /// <summary>
    /// Messages of a dialogue, oldest first: the newest <paramref name="limit"/> before <paramref name="lastMessageId"/>
    /// (and it, when asked), or the newest overall without one.
    /// </summary>
    public (int Code, string Msg, ChatRoomMessage[] Messages) History(string? dialogueId, string? lastMessageId, bool includeLast, int limit)
    {
        lock (m_Lock)
        {
            if (limit <= 0) return (ParamIllegal, "limit must be positive", []);
            var all = m_Messages.Where(m => m.DialogueId == dialogueId).ToList();
            if (all.Count == 0) return (NoData, "no message", []);
            int end = all.Count;
            if (!string.IsNullOrEmpty(lastMessageId))
            {
                int at = all.FindIndex(m => m.Id == lastMessageId);
                if (at < 0) return (ParamIllegal, "unknown message id", []);
                end = includeLast ? at + 1 : at;
            }
            int start = Math.Max(0, end - limit);
            return (0, "", all.GetRange(start, end - start).ToArray());
        }
    }

    public ChatRoomDialogue? MarkRead(string? dialogueId)
    {
        lock (m_Lock)
        {
            var dialogue = m_Dialogues.FirstOrDefault(d => d.Id == dialogueId);
            if (dialogue is null) return null;
            dialogue.Unread = 0;
            return dialogue.Copy();
        }
    }

    /// <summary>Joins a room (the first with space when no id is given), leaving the current one.</summary>
    public (int Code, string Msg, ChatWorldRoom? Room) Join(string? roomId, bool mustBeInRoom)
    {
        lock (m_Lock)
        {
            if (!m_LoggedIn) return (NotConnected, "chat not connected", null);
            if (mustBeInRoom && m_WorldRoomId.Length == 0) return (NotInRoom, "user not in world room", null);
            var room = string.IsNullOrEmpty(roomId) ? m_Rooms.FirstOrDefault(r => r.Num < r.MaxNum) : m_Rooms.FirstOrDefault(r => r.Id == roomId);
            if (room is null) return (RoomNotExist, "world room id not exist", null);
            if (room.Id == m_WorldRoomId) return (0, "", room.Copy());
            if (room.Num >= room.MaxNum) return (RoomFull, "world room is full", null);
            Leave();
            Enter(room);
            return (0, "", room.Copy());
        }
    }

    /// <summary>A page (from 1) of the world rooms and their total.</summary>
    public (int Code, string Msg, int Sum, ChatWorldRoom[] Rooms) Rooms(int page, int limit)
    {
        lock (m_Lock)
        {
            if (!m_LoggedIn) return (NotConnected, "chat not connected", 0, []);
            if (page < 1 || limit <= 0) return (ParamIllegal, "page and limit must be positive", 0, []);
            long skip = (long)(page - 1) * limit;
            var rooms = skip >= m_Rooms.Count ? [] : m_Rooms.Skip((int)skip).Take(limit).Select(r => r.Copy()).ToArray();
            return (0, "", m_Rooms.Count, rooms);
        }
    }

    private (ChatRoomDialogue Dialogue, bool IsNew) DialogueWith(string peer)
    {
        var dialogue = m_Dialogues.FirstOrDefault(d => d.Peer == peer);
        if (dialogue is not null) return (dialogue, false);
        dialogue = new ChatRoomDialogue(DialogueIdOf(peer), peer);
        m_Dialogues.Add(dialogue);
        return (dialogue, true);
    }

    private void Enter(ChatWorldRoom room)
    {
        room.Num++;
        m_WorldRoomId = room.Id;
    }

    private void Leave()
    {
        if (m_Rooms.FirstOrDefault(r => r.Id == m_WorldRoomId) is { } current) current.Num--;
        m_WorldRoomId = "";
    }

    private string NextId() => "msg-" + (++m_Ids).ToString(CultureInfo.InvariantCulture);

    // Strictly increasing milliseconds, so the history has one order.
    private long NextTime()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        m_LastTime = Math.Max(now, m_LastTime + 1);
        return m_LastTime;
    }
}
