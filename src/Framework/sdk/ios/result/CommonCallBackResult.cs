namespace ZORVUSDKIOS;

/// <summary>A plain success or failure answer.</summary>
public sealed class CommonCallBackResult
{
    public string? msg;
    public int code;
    public bool success;
}
