/*
 * Checks the banner placement arithmetic alone, without a window or overlay.
 */
using HostDevice.Ads;

namespace HostDevice.Tests.Ads;

public sealed class BannerLayoutTests
{
    /// <summary>
    /// Results count from the top left of a 1280 x 720 screen. At density 2, 320 x 50 becomes 640 x
    /// 100, so x = (1280 - 640) / 2 = 320 and, at the bottom, y = 720 - 100 = 620. A width of 2000
    /// is cut to 1280.
    /// </summary>
    [Theory]
    [InlineData(320, 50, 0, 1f, 480f, 0f, 320f, 50f)]
    [InlineData(320, 50, 1, 1f, 480f, 670f, 320f, 50f)]
    [InlineData(300, 250, 6, 1f, 490f, 235f, 300f, 250f)]
    [InlineData(320, 50, 1, 2f, 320f, 620f, 640f, 100f)]
    [InlineData(-1, -2, 0, 1f, 0f, 0f, 1280f, 50f)]
    [InlineData(2000, 50, 1, 1f, 0f, 670f, 1280f, 50f)]
    public void A_banner_is_centred_across_at_its_position_in_dp(int w, int h, int position, float density, float x, float y, float width, float height)
    {
        var placed = BannerLayout.Place(new BannerRequest("u", "l", w, h, position, 0, 0), density, 1280, 720);
        Assert.Equal((x, y, width, height), placed);
    }

    [Fact]
    public void Coordinates_place_the_banner_from_the_top_left_and_a_tall_screen_gets_the_tall_smart_banner()
    {
        Assert.Equal((12f, 34f, 320f, 50f), BannerLayout.Place(new BannerRequest("u", "l", 320, 50, null, 12, 34), 1f, 1280, 720));
        Assert.Equal(90f, BannerLayout.Place(new BannerRequest("u", "l", -1, -2, 0, 0, 0), 1f, 1280, 1000).Height);
    }
}
