namespace HostDevice.Ads;

/// <summary>One adapter's answer to a failed load; without a cause its error has none.</summary>
public sealed class AdAdapterConfig
{
    public string ClassName { get; set; } = "";

    public AdErrorConfig? Cause { get; set; }
}
