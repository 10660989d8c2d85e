/*
 * Checks how banner requests travel from Lua scripts or direct CVAdManager calls to the Java ad
 * SDK. An AdWorld runs the script, and its VM journal records the Java calls with their resolved
 * signature and arguments, which the tests compare. Rejected input is checked from the other side:
 * the journal stays empty and the log holds the reason. Load and paid callbacks are read after
 * Settle, through the script's Events table.
 */
using CVAdvertise;
using HostDevice.Java.Classes;

namespace Framework.Tests.Ads;

/// <summary>Banner sizes and positions from scripts reach the Java SDK as the right size objects and ints.</summary>
public sealed class AdBannerTests
{
    /// <summary>
    /// The size and position strings are Lua expressions pasted into the script, so constants,
    /// constructors and factory functions are covered alike. The adaptive rows pass just a width;
    /// the height is read from the Java size object.
    /// </summary>
    [Theory]
    [InlineData("AdLuaInterface.bannerSize", "AdLuaInterface.posBottom", "fixed", 320, 50, 1)]
    [InlineData("AdSize.MediumRectangle", "AdLuaInterface.posTop", "fixed", 300, 250, 0)]
    [InlineData("AdSize.Leaderboard", "AdLuaInterface.posCenter", "fixed", 728, 90, 6)]
    [InlineData("AdSize(400, 60)", "AdPosition.Bottom", "fixed", 400, 60, 1)]
    [InlineData("AdLuaInterface.bannerSmart", "AdPosition.Top", "smart", -1, -2, 0)]
    [InlineData("AdSize.GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(600)", "AdPosition.Bottom", "landscape", 600, 90, 1)]
    [InlineData("AdSize.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(360)", "AdPosition.Bottom", "portrait", 360, 54, 1)]
    [InlineData("AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(320)", "AdPosition.Center", "current", 320, 50, 6)]
    public void Every_size_kind_and_position_reaches_Java(string size, string position, string kind, int width, int height, int pos)
    {
        using var w = new AdWorld();
        // The odd brace pieces are interpolations that put a literal {} into the Lua text, where a
        // bare pair would be read as an interpolation hole.
        w.Do($"""
            Events = {"{"}{"}"}
            AdLuaInterface.SetBannerLoadAction(function(p) Events[#Events + 1] = "load " .. p.adUnitId end)
            AdLuaInterface.SetBannerPaidEventAction(function(p) Events[#Events + 1] = "paid " .. p.value end)
            AdLuaInterface.LoadBanner("ba-1", {size}, {position})
            """);
        w.Settle();
        var call = Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "showBannerAd"));
        // Pins the overload taking an AdSize and one int. Its arguments are activity, id, size and
        // position, hence the indexes 2 and 3 below.
        Assert.Equal("(Landroid/app/Activity;Ljava/lang/String;Lcom/google/android/gms/ads/AdSize;I)V", call.Resolved);
        var javaSize = Assert.IsType<AdSizeObject>(call.ArgValues[2]);
        Assert.Equal((kind, width, height), (javaSize.Kind, javaSize.Width, javaSize.Height));
        Assert.Equal(pos, call.ArgValues[3]);
        Assert.Equal("load ba-1|paid 1500", w.Events());
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Missing ids and sizes are stopped in the script interface with a warning, while invalid enum
    /// values get as far as CvAdAndroidSdk.ShowBanner and are logged there as errors.
    /// </summary>
    [Fact]
    public void Bad_sizes_and_ids_never_reach_Java()
    {
        using var w = new AdWorld();
        w.Do("""
            AdLuaInterface.LoadBanner(nil, AdLuaInterface.bannerSize, AdLuaInterface.posTop)
            AdLuaInterface.LoadBanner("", AdLuaInterface.bannerSize, AdLuaInterface.posTop)
            AdLuaInterface.LoadBanner("ba-1", nil, AdLuaInterface.posTop)
            AdLuaInterface.HiddenBannerView("")
            """);
        // Casts 3 and 7 to enum values that ShowBanner does not accept. The first is refused for
        // its orientation, the second for its size type.
        CVAdManager.Instance.LoadBanner("ba-1", AdSize.CreateAnchoredAdaptiveAdSize(320, (Orientation)3), AdPosition.Top);
        CVAdManager.Instance.LoadBanner("ba-1", new AdSize(320, 50, (AdSize.Type)7), AdPosition.Top);
        Assert.Empty(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "showBannerAd"));
        Assert.Empty(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "hideBannerAd"));
        Assert.Contains("CvAdAndroidSdk.ShowBanner: Invalid Orientation provided for ad size.", w.Errors);
        Assert.Contains("CvAdAndroidSdk.ShowBanner: Invalid AdSize.Type provided for ad size.", w.Errors);
        // Two, because the nil id and the empty id each give the same warning.
        Assert.Equal(2, w.Log.Texts(HostEngine.LogType.Warning).Count(t => t == "[AdLuaInterface.LoadBanner] no adUnitIds"));
        Assert.Contains("[AdLuaInterface.LoadBanner] no banner size", w.Log.Texts(HostEngine.LogType.Warning));
        Assert.Contains("[AdLuaInterface.HiddenBannerView] no adUnitIds", w.Log.Texts(HostEngine.LogType.Warning));
    }

    [Fact]
    public void Banners_by_coordinates_and_hiding_reach_Java_with_their_arguments()
    {
        using var w = new AdWorld();
        CVAdManager.Instance.LoadBanner("ba-2", AdSize.IABBanner, 12, 34);
        w.Do("AdLuaInterface.HiddenBannerView('ba-2')\nAdLuaInterface.HiddenAllBannerView()");
        var call = Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "showBannerAd"));
        // This overload ends in two ints, x at index 3 and y at index 4, where the other has a
        // single position.
        Assert.Equal(new object?[] { "ba-2", 12, 34 }, new[] { call.ArgValues[1], call.ArgValues[3], call.ArgValues[4] });
        Assert.Equal("ba-2", Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "hideBannerAd")).ArgValues[0]);
        Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "hideAllBannerAd"));
    }

    /// <summary>
    /// Equality looks at kind as well as numbers: landscape and portrait sizes of the same width
    /// 300 differ. The operators also accept null on either side.
    /// </summary>
    [Fact]
    public void Sizes_compare_by_kind_and_fields_and_hash_as_given()
    {
        Assert.True(AdSize.Banner == new AdSize(320, 50));
        Assert.False(AdSize.SmartBanner == new AdSize(0, 0));
        Assert.False(AdSize.Banner == null);
        Assert.True((AdSize?)null == null);
        Assert.NotEqual(AdSize.GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(300), AdSize.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(300));
        // Starts at 781, then XORs in a field and multiplies by 11 in turn: 781 ^ 320 = 589, times
        // 11 = 6479, ^ 50 = 6525, times 11 = 71775, and after the two zeros 789525.
        int expected = unchecked((((((781 ^ 320) * 11) ^ 50) * 11) ^ 0) * 11 ^ 0);
        Assert.Equal(expected, AdSize.Banner.GetHashCode());
    }
}
