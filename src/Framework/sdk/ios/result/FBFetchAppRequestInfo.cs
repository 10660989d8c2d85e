namespace ZORVUSDKIOS;

/// <summary>A Facebook app request.</summary>
public sealed class FBFetchAppRequestInfo
{
    public string? data;
    public string? msg;
    public bool success;
}
