namespace ZORVU.Scripts.iOS;

/// <summary>One message; its time is the decimal text of a 64-bit number.</summary>
public sealed class ChatMessageElement
{
    public string? dialogueId;
    public string? messageID;
    public string? messageFrom;
    public string? messageTo;
    public string? contents;
    public string? messageTime;
    public int messageType;
    public int msgSendStatus;
    public bool isRead;
    public int errorCode;
    public string? errorMsg;
    public string? seqId;
    public string? messageExtra;
}
