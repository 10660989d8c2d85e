namespace Assets.ZORVU.Scripts.Android.Bean;

/// <summary>What a social-channel token request names (the field spelling is the SDK's).</summary>
public class RequestSocialChannelTokenParam
{
    public int Platfrom;
    public string? ChannelName;
    public uint UID;
    public int Role;
}
