/*
 * Copies a Java deep link into fields at construction and lays them out as a dictionary for the
 * caller.
 */
using HostEngine.Java;

namespace Script.Android.Bean;

/// <summary>The data a deep link carried into the app.</summary>
public class DeepLinkData
{
    public string? ExtInfo;
    public bool IsFirstInstall;
    public string? DeepLinkID;
    public string? ActionID;

    public DeepLinkData(AndroidJavaObject? data)
    {
        // Null leaves the texts null and IsFirstInstall false. ToDic still writes all four keys
        // then, the text ones with null values.
        if (data is null) return;
        ExtInfo = data.Call<string>("getExtInfo");
        IsFirstInstall = data.Call<bool>("isFirstInstallData");
        DeepLinkID = data.Call<string>("getLinkID");
        ActionID = data.Call<string>("getActionID");
    }

    public Dictionary<string, object> ToDic() => new()
    {
        ["extInfo"] = ExtInfo!,
        ["isFirstInstall"] = IsFirstInstall,
        ["linkID"] = DeepLinkID!,
        ["actionID"] = ActionID!,
    };
}
