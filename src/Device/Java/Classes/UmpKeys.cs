namespace HostDevice.Java.Classes;

/// <summary>The IAB TCF keys the stand-in consent form writes.</summary>
public static class UmpKeys
{
    public const string PurposeConsents = "IABTCF_PurposeConsents";
    public const string GdprApplies = "IABTCF_gdprApplies";
}
