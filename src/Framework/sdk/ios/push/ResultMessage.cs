namespace PushSdkIOS;

/// <summary>A push account answer.</summary>
public sealed class ResultMessage
{
    public int code;
    public string? msg;
}
