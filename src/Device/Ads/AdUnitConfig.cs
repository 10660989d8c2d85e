namespace HostDevice.Ads;

/// <summary>How one ad unit behaves: its fill, latency, failures, revenue and reward.</summary>
public sealed class AdUnitConfig
{
    /// <summary>Time a load takes, in milliseconds (0 in headless tests).</summary>
    public int LatencyMs { get; set; }

    /// <summary>The mediation adapter that fills the unit.</summary>
    public string Adapter { get; set; } = "com.google.ads.mediation.admob.AdMobAdapter";

    public string? ResponseInfo { get; set; } = "{\"adapter\":\"AdMob\"}";

    /// <summary>When set, every load fails with this error (no fill).</summary>
    public AdLoadErrorConfig? LoadError { get; set; }

    /// <summary>When set, a show fails with this error.</summary>
    public AdErrorConfig? ShowError { get; set; }

    public AdRevenueConfig Revenue { get; set; } = new();

    public AdRewardConfig Reward { get; set; } = new();

    /// <summary>What isSdkReissueEvent answers.</summary>
    public bool Reissue { get; set; }
}
