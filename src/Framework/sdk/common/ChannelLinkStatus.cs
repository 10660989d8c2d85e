namespace ZORVUSDK.Common;

/// <summary>The "linkStatus" of an account-link answer.</summary>
public static class ChannelLinkStatus
{
    public const int Failure = -1;
    public const int Success = 1;
    public const int Cancel = 2;
    public const int AccountExist = 3;
    public const int ErrorInvalidToken = 150001;
}
