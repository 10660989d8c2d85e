/*
 * Joins an age-gate item with a law region, read from Java or given directly, and derives the ad
 * law region in both constructors.
 */
using HostEngine.Java;
using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Bean;

/// <summary>An age-gate check: the item, the law region and the ad law region made from it.</summary>
public class CheckAgeGateResult
{
    public int LawRegion;
    public int AdMobLawRegion;
    public AgeGateItem AgeGateInfo = new();

    public CheckAgeGateResult(AndroidJavaObject? result)
    {
        // Null leaves both regions at 0 without any translation, beside a default AgeGateItem.
        if (result is null) return;
        // AgeGateItem copies its values out, so the Java item can be released here.
        using var item = result.Call<AndroidJavaObject>("getAgeGateItem");
        AgeGateInfo = new AgeGateItem(item);
        LawRegion = result.Call<int>("getLawRegion");
        AdMobLawRegion = AdMobLawRegionUtils.TransAdMobLawRegion(LawRegion);
    }

    public CheckAgeGateResult(AgeGateItem item, int lawRegion)
    {
        AgeGateInfo = item;
        LawRegion = lawRegion;
        AdMobLawRegion = AdMobLawRegionUtils.TransAdMobLawRegion(lawRegion);
    }

    /// <summary>
    /// Only the translated region goes out; LawRegion itself has no key.
    /// </summary>
    public Dictionary<string, object> ToDic() => new()
    {
        ["ageState"] = AgeGateInfo.AgeType,
        ["ageRating"] = AgeGateInfo.AgeRating!,
        ["admobLawRegion"] = AdMobLawRegion,
    };
}
