namespace ZORVU.Scripts.Common.AiHelp;

/// <summary>The player as the support desk sees them.</summary>
public class AiHelpUserInfo
{
    public string? UserId;
    public string? UserName;
    public string? ServerId;
    public string[]? Tags;
    public Dictionary<string, object>? CustomData;
}
