namespace ZORVUSDKIOS;

/// <summary>An error the SDK reports for a call.</summary>
public sealed class ErrorResult
{
    public int code;
    public string? extro;
}
