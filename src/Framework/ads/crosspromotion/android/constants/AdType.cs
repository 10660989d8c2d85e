/*
 * Ad type codes, shared with Java, that AdListener routes events by.
 */
namespace CrossPromotion.Script.Android.Constants;

public static class AdType
{
    public const int AdTypeUnknown = -1;
    public const int AdTypeInterstitial = 1;
    public const int AdTypeRewardTask = 2;
    public const int AdTypeH5 = 3;
}
