namespace ZORVU.Scripts.iOS.Util;

/// <summary>The envelope of a native chat message, whose command member has its own name.</summary>
public sealed class IosChatMessage
{
    public int ChatCommand;
    public string? content;
}
