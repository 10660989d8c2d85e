namespace ZORVU.Scripts.iOS;

/// <summary>A page of messages.</summary>
public sealed class ChatMessageList
{
    public List<ChatMessageElement>? messageList;
}
