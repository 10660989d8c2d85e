namespace ZORVU.Scripts.iOS.Log;

/// <summary>Progress of a log upload, in bytes.</summary>
public sealed class LogUploadProcess
{
    public int total;
    public int uploadSize;
}
