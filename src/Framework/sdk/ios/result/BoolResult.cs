namespace ZORVUSDKIOS;

/// <summary>An answer that is only a flag.</summary>
public sealed class BoolResult
{
    public bool boolResult;
}
