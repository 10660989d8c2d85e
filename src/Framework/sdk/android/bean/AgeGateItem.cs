/*
 * Copies the age type and rating out of a Java object at construction, keeping -1 and "MA" for
 * null.
 */
using HostEngine.Java;

namespace Script.Android.Bean;

/// <summary>The age-gate state of the player.</summary>
public class AgeGateItem
{
    public int AgeType = -1;
    public string? AgeRating = "MA";

    public AgeGateItem(AndroidJavaObject? item = null)
    {
        if (item is null) return;
        AgeType = item.Call<int>("getType");
        AgeRating = item.Call<string>("getAgeRating");
    }
}
