namespace ZORVU.Scripts.iOS;

/// <summary>One dialogue; the last message time is the decimal text of a 64-bit number.</summary>
public sealed class ChatDialogueElement
{
    public string? userId;
    public string? id_p;
    public string? lastMessageId;
    public int unpushMessageNum;
    public bool needSync;
    public string? dialogueId;
    public string? lastMessagePreview;
    public string? lastMessageTime;
    public int messageType;
    public string? lastMessageFrom;
    public string? messageTo;
    public string? actionType;
    public string? messageExtra;
}
