namespace HostDevice.Java.Classes;

/// <summary>The player's dialogue with one other user in the stand-in chat room.</summary>
public sealed class ChatRoomDialogue
{
    public ChatRoomDialogue(string id, string peer)
    {
        Id = id;
        Peer = peer;
    }

    public string Id { get; }

    /// <summary>The other user of the dialogue.</summary>
    public string Peer { get; }

    public ChatRoomMessage? Last { get; internal set; }

    /// <summary>Messages to the player not yet marked read.</summary>
    public int Unread { get; internal set; }

    internal ChatRoomDialogue Copy() => new(Id, Peer) { Last = Last, Unread = Unread };
}
