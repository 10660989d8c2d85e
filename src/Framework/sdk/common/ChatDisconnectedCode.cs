namespace ZORVUSDK.Common;

/// <summary>Why a chat connection ended.</summary>
public static class ChatDisconnectedCode
{
    public const int LogoutByServer = 40001;
    public const int LogoutNormal = 40002;
}
