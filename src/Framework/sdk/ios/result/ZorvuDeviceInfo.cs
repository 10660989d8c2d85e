/*
 * Holds three identifiers and a location text, each null until filled.
 */
namespace ZORVUSDKIOS;

/// <summary>The device's identifiers.</summary>
public sealed class ZorvuDeviceInfo
{
    public string? udid;
    public string? idfa;
    public string? idfv;
    public string? locationInfo;
}
