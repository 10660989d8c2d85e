namespace ZORVU.Scripts.Common.Chat;

/// <summary>A chat message to send: its text, recipient, the caller's sequence id and extra data.</summary>
public sealed class ChatMessage
{
    public string? Content;
    public string? SendTo;
    public string? SeqId;
    public string? MessageExtra;
}
