namespace ZORVU.Scripts.Common.Chat;

/// <summary>Parameters of a social channel token request.</summary>
public sealed class ChannelParams
{
    public string Channel = "";
    public uint UId;
}
