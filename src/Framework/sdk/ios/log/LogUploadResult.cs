namespace ZORVU.Scripts.iOS.Log;

/// <summary>The end of a log upload.</summary>
public sealed class LogUploadResult
{
    public bool success;
    public int code;
    public string? msg;
}
