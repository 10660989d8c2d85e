namespace ZORVUSDKIOS;

/// <summary>A saved-game read answer.</summary>
public sealed class FetchGameDataResult
{
    public bool success;
    public string? dataStr;
}
