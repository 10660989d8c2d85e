namespace ZORVUSDKIOS;

/// <summary>A transfer-code answer: the code a second device logs in with.</summary>
public sealed class TransferCodeResult
{
    public bool success;
    public int code;
    public string? msg;
    public string? transferCode;
}
