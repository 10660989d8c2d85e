namespace HostDevice.Ads;

/// <summary>The revenue each impression reports.</summary>
public sealed class AdRevenueConfig
{
    public string Currency { get; set; } = "USD";

    public int Precision { get; set; } = 1;

    public long Micros { get; set; } = 1500;
}
