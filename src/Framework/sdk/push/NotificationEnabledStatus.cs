namespace ZORVUSDK.Push;

/// <summary>Whether the system lets the app show notifications; Android never answers "unknown".</summary>
public static class NotificationEnabledStatus
{
    public const int StatusUnknown = 0;
    public const int StatusAuthorized = 1;
    public const int StatusUnauthorized = 2;
}
