/*
 * Button codes by which AdListener.onAdClicked chooses an interstitial's slot.
 */
namespace CrossPromotion.Script.Android.Constants;

public static class AdActionType
{
    public const int ActionUnknown = 0;
    public const int ActionPlay = 2;
    public const int ActionMoreGame = 3;
}
