namespace ZORVUSDKIOS;

/// <summary>A page of Facebook friends.</summary>
public sealed class FBFriendsResult
{
    public bool success;
    public string? friends;
    public string? after;
    public bool hasNext;
}
