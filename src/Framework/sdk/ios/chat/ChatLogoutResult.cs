namespace ZORVU.Scripts.iOS;

/// <summary>A chat disconnection notice.</summary>
public sealed class ChatLogoutResult
{
    public bool success;
    public int code;
    public string? msg;
}
