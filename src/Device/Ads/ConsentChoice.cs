namespace HostDevice.Ads;

/// <summary>The consent form's buttons.</summary>
public enum ConsentChoice
{
    Consent,
    DoNotConsent,
    Partial,
}
