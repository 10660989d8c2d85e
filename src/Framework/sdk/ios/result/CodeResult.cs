namespace ZORVUSDKIOS;

/// <summary>An answer that is only a code.</summary>
public sealed class CodeResult
{
    public int code;
}
