namespace ZORVUSDK.Push;

/// <summary>A local notification. Subtitle and badge are iOS-only; the delay is in seconds and may exceed 32 bits once in milliseconds.</summary>
public class LocalPushItem
{
    public int PushId;
    public string? Title;
    public string? SubTitle;
    public string? Body = "";
    public string? ExtInfo;
    public int Badge;
    public bool Repeat;
    public long TimeInterval;
    public int RepeatTimeInterval;
    public string? LargeIconFilePath;
    public string? ImageFilePath;
    public string? ChannelId;
    public string? Sound;
}
