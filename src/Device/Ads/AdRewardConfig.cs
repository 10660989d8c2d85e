namespace HostDevice.Ads;

/// <summary>The reward a completed rewarded ad grants.</summary>
public sealed class AdRewardConfig
{
    public string Type { get; set; } = "coins";

    public int Amount { get; set; } = 10;
}
