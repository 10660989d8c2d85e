/*
 * Passed as its number to InitParams.SetRegion by CvAdAndroidSdk.Init.
 */
namespace CVAdvertise;

public enum LawRegion
{
    LawRegionGDPR = 0,
    LawRegionCOPPA = 1,
}
