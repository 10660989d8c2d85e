namespace HostDevice.Ads;

/// <summary>A load error with the answers of the mediation adapters that were tried (none: no response info).</summary>
public sealed class AdLoadErrorConfig : AdErrorConfig
{
    public List<AdAdapterConfig>? Adapters { get; set; }
}
