namespace ZORVU.Scripts.iOS.Util;

/// <summary>The envelope of a native message: the command number and its content (JSON or plain text).</summary>
public sealed class IosMessage
{
    public int command;
    public string? content;
}
