namespace ZORVUSDKIOS;

/// <summary>The Facebook app-request ids.</summary>
public sealed class FBFetchAppRequestId
{
    public string? requestIds;
}
