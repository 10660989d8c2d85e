/*
 * Holds device ids as plain fields and gives them out as a dictionary, in which a null field keeps
 * its key.
 */
namespace Scripts.Android.Bean;

/// <summary>The device ids the SDK reports.</summary>
public class DeviceInfo
{
    public string? UDID = "";
    public string? AndroidID = "";
    public string? ADID = "";
    public string? LocationInfo = "";

    public Dictionary<string, object> ToDic() => new()
    {
        ["udid"] = UDID!,
        ["androidid"] = AndroidID!,
        ["adid"] = ADID!,
        ["locationInfo"] = LocationInfo!,
    };
}
