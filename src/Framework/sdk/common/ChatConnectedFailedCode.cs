namespace ZORVUSDK.Common;

/// <summary>Why a chat connection failed.</summary>
public static class ChatConnectedFailedCode
{
    public const int ErrorDisconnected = 30001;
    public const int ErrorForbiddenConnect = 30002;
    public const int ErrorAuthFailed = 30003;
}
