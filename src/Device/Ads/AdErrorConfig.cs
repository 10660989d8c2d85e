namespace HostDevice.Ads;

/// <summary>An SDK error: code and message.</summary>
public class AdErrorConfig
{
    public int Code { get; set; }

    public string Message { get; set; } = "";
}
