namespace ZORVUSDKIOS;

/// <summary>A deep link the app was opened with.</summary>
public sealed class DeepLinkMatch
{
    public string? extInfo;
    public bool isFirstInstall;
    public string? linkID;
    public string? actionID;
}
