/*
 * Computes a banner's rectangle from its dp size, the density and the window, without touching the
 * scene.
 */
namespace HostDevice.Ads;

/// <summary>Where a banner lands in the window, in pixels from the top left.</summary>
public static class BannerLayout
{
    public static (float X, float Y, float Width, float Height) Place(BannerRequest banner, float density, int screenWidth, int screenHeight)
    {
        float width = banner.WidthDp == -1 ? screenWidth : banner.WidthDp * density;
        // At density 2, a 1920 pixel high window is 960 dp, above 720, so the height is 90 dp or
        // 180 pixels; 1280 pixels is 640 dp and gives 100.
        float height = banner.HeightDp == -2 ? (screenHeight / density > 720 ? 90 : 50) * density : banner.HeightDp * density;
        width = Math.Clamp(width, 0, screenWidth);
        height = Math.Clamp(height, 0, screenHeight);
        if (banner.Position is not { } position) return (banner.X, banner.Y, width, height);
        float x = (screenWidth - width) / 2;
        float y = position switch
        {
            0 => 0,
            1 => screenHeight - height,
            _ => (screenHeight - height) / 2,
        };
        return (x, y, width, height);
    }
}
