namespace ZORVUSDKIOS;

/// <summary>The age gate and the ad law region.</summary>
public sealed class AgeGateResult
{
    public int ageState;
    public int admobLawRegion;
    public string? ageRating;
}
