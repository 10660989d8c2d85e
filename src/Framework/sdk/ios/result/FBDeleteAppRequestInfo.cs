namespace ZORVUSDKIOS;

/// <summary>A Facebook app-request removal answer.</summary>
public sealed class FBDeleteAppRequestInfo
{
    public string? msg;
    public bool success;
}
