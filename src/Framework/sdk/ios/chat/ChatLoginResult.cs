namespace ZORVU.Scripts.iOS;

/// <summary>A chat connection answer.</summary>
public sealed class ChatLoginResult
{
    public bool success;
    public int code;
    public string? msg;
    public string? worldRoomId;
}
