namespace PushSdkIOS;

/// <summary>An incoming push; the extra info stays JSON text.</summary>
public sealed class ReceiveNotiResult
{
    public int type;
    public string? extraInfo;
    public int pushReceiveType;
}
