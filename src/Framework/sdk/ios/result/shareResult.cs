namespace ZORVUSDKIOS;

/// <summary>A system share answer.</summary>
public sealed class shareResult
{
    public bool success;
    public string? activityType;
}
