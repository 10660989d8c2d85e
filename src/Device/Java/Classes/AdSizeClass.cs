/*
 * Registers the AdSize constructor, the smart banner constant and the adaptive size factories, all
 * of which produce AdSizeObject instances tagged with a kind.
 */
namespace HostDevice.Java.Classes;

/// <summary>
/// com.google.android.gms.ads.AdSize: fixed sizes, the smart banner (SMART_BANNER, -1 x -2) and anchored adaptive
/// sizes whose height follows the width (15 %, between 50 and 90 dp).
/// </summary>
public sealed class AdSizeClass : JavaClass
{
    public const string JavaName = "com.google.android.gms.ads.AdSize";
    private const string Self = "Lcom/google/android/gms/ads/AdSize;";

    public AdSizeClass()
        : base(JavaName)
    {
        Constructor("(II)V", a => new AdSizeObject(this, (int)a[0]!, (int)a[1]!, "fixed"));
        StaticField("SMART_BANNER", Self, new AdSizeObject(this, -1, -2, "smart"));
        Adaptive("getCurrentOrientationBannerAdSizeWithWidth", "current");
        Adaptive("getLandscapeBannerAdSizeWithWidth", "landscape");
        Adaptive("getPortraitBannerAdSizeWithWidth", "portrait");
        Method<AdSizeObject>("getWidth", "()I", (s, _) => s.Width);
        Method<AdSizeObject>("getHeight", "()I", (s, _) => s.Height);
    }

    /// <summary>
    /// Rounds 15 % of the width, then clamps: 320 gives 48 and so 50, 411 gives 61.65 and so 62,
    /// 800 gives 120 and so 90.
    /// </summary>
    public static int AdaptiveHeight(int width) => Math.Clamp((int)Math.Round(0.15 * width), 50, 90);

    /// <summary>
    /// The factories differ only in name and orientation tag. The context in a[0] is not read, so a
    /// null one passes.
    /// </summary>
    private void Adaptive(string name, string orientation) =>
        Static(name, "(Landroid/content/Context;I)" + Self, a =>
        {
            int width = (int)a[1]!;
            return new AdSizeObject(this, width, AdaptiveHeight(width), orientation);
        });
}
