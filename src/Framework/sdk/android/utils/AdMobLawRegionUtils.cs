namespace ZORVU.Scripts.Android.Utils;

/// <summary>The ad SDK's law region: 1 for the SDK's law regions 2 and 4, else 0.</summary>
public static class AdMobLawRegionUtils
{
    public static int TransAdMobLawRegion(int lawRegion) => lawRegion is 2 or 4 ? 1 : 0;
}
