namespace HostDevice.Ads;

/// <summary>How the cross-promotion SDK answers.</summary>
public sealed class CrossPromotionConfig
{
    /// <summary>Non-zero: initialisation fails with this code.</summary>
    public int InitErrorCode { get; set; }

    public int GameSwitch { get; set; } = 1;

    /// <summary>Headless mode: whether initialisation succeeds without a result object.</summary>
    public bool NullInitResult { get; set; }

    public CrossPromotionFormatConfig Interstitial { get; set; } = new();

    public CrossPromotionFormatConfig Reward { get; set; } = new() { AdId = 2001 };

    public CrossPromotionFormatConfig Web { get; set; } = new() { AdId = 3001 };
}
