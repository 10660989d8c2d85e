namespace ZORVUSDK.Common;

/// <summary>Why a chat message was not sent.</summary>
public static class ChatSendFailedCode
{
    public const int ErrorNotSupportMsgType = 50001;
    public const int ErrorSendLimitFrequency = 50002;
    public const int ErrorSendFailed = 50003;
    public const int ErrorMsgContentBlank = 50004;
    public const int ErrorMsgContentTooLong = 50005;
}
