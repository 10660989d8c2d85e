using HostDevice.Ads;

namespace Framework.Tests.Ads;

/// <summary>Load and show failures reach scripts with the exact payloads, "responseInfo" in each of its meanings.</summary>
public sealed class AdLuaFailureTests
{
    /// <summary>
    /// Writes the number's Lua subtype before the error code, so code 3 gives "integer:3" but would
    /// give "float:3.0" if it arrived as a double. A missing field reads "nil", which keeps it
    /// distinct from an empty text.
    /// </summary>
    private const string Recorder = """
        Events = {}
        function rec(s) Events[#Events + 1] = s end
        local function show(p)
          return tostring(p.adUnitId) .. "," .. tostring(p.adSource) .. "," .. math.type(p.errorCode) .. ":" .. p.errorCode
            .. "," .. tostring(p.desc) .. "," .. tostring(p.responseInfo)
        end
        AdLuaInterface.SetInterstitialDidFailAction(function(p) rec("inter " .. show(p)) end)
        AdLuaInterface.SetRewardedFailToReceiveAction(function(p) rec("rw " .. show(p)) end)
        AdLuaInterface.SetBannerFailAction(function(p) rec("banner " .. show(p)) end)
        AdLuaInterface.SetInterstitialFailToPresentAction(function(p) rec("interShow " .. show(p)) end)
        AdLuaInterface.SetRewardedFailToPresentAction(function(p) rec("rwShow " .. show(p)) end)
        """;

    /// <summary>
    /// The text is the tail of the recorded line: code, description, response info. The description
    /// is nil for load failures, because the message travels in responseInfo instead.
    /// </summary>
    public static TheoryData<AdLoadErrorConfig, string> LoadErrors => new()
    {
        // No response info: the error's message.
        { new AdLoadErrorConfig { Code = 3, Message = "No fill." }, "integer:3,nil,No fill." },
        // Two adapters: a JSON array text whose codes are strings, in adapter order; one adapter has no cause.
        {
            new AdLoadErrorConfig
            {
                // The adapter without a cause keeps its place in the array, with code "0" and an
                // empty description.
                Code = 2, Message = "Network",
                Adapters =
                [
                    new AdAdapterConfig { ClassName = "a.AdMob", Cause = new AdErrorConfig { Code = 5, Message = "timeout" } },
                    new AdAdapterConfig { ClassName = "b.Meta" },
                ],
            },
            "integer:2,nil,[{\"errorCode\":\"5\",\"desc\":\"timeout\",\"adSource\":\"a.AdMob\"},{\"errorCode\":\"0\",\"desc\":\"\",\"adSource\":\"b.Meta\"}]"
        },
    };

    [Theory]
    [MemberData(nameof(LoadErrors))]
    public void Every_format_delivers_its_load_failure_payload(AdLoadErrorConfig error, string expected)
    {
        var config = new AdStandInConfig();
        // Set on the default unit, so the three ids below fail without being configured by name.
        config.DefaultUnit.LoadError = error;
        using var w = new AdWorld(config);
        w.Do(Recorder + "\n" + """
            AdLuaInterface.LoadInterstitials({"in-1"})
            AdLuaInterface.RequestRewardedVideo({"rw-1"})
            AdLuaInterface.LoadBanner("ba-1", AdLuaInterface.bannerSize, AdLuaInterface.posBottom)
            """);
        w.Settle();
        // Sorted so that the result does not depend on which load finishes first.
        var events = w.Events().Split('|').Order().ToArray();
        const string Adapter = "com.google.ads.mediation.admob.AdMobAdapter";
        Assert.Equal(new[]
        {
            "banner ba-1," + Adapter + "," + expected,
            "inter in-1," + Adapter + "," + expected,
            "rw rw-1," + Adapter + "," + expected,
        }, events);
        // A failed load leaves the state at 0; a loaded ad reads 2.
        Assert.Equal(0, Convert.ToInt32(w.Do("return AdLuaInterface.CheckAdState('in-1')")[0]));
    }

    [Fact]
    public void A_show_with_nothing_loaded_a_configured_show_error_and_a_show_without_id_each_report_a_show_failure()
    {
        var config = new AdStandInConfig();
        // Only the show is set to fail, so this unit loads normally first.
        config.Units["broken"] = new AdUnitConfig { ShowError = new AdErrorConfig { Code = 1, Message = "Ad was reused." } };
        using var w = new AdWorld(config);
        w.Do(Recorder + "\nAdLuaInterface.LoadInterstitials({'broken'})");
        w.Settle();
        w.Do("AdLuaInterface.ShowInterstitials('broken')\nAdLuaInterface.ShowRewardedAd('never-loaded')");
        w.Settle();
        // An empty and a nil id are reported with "noadsource" and empty id, source and response
        // info, unlike the unloaded id above, whose failure names an adapter.
        w.Do("AdLuaInterface.ShowInterstitials('')\nAdLuaInterface.ShowRewardedAd(nil)");
        w.Settle();
        Assert.Equal(new[]
        {
            "interShow broken,com.google.ads.mediation.admob.AdMobAdapter,integer:1,Ad was reused.,{\"adapter\":\"AdMob\"}",
            "rwShow never-loaded,com.google.ads.mediation.admob.AdMobAdapter,integer:3,The ad is not ready.,{\"adapter\":\"AdMob\"}",
            "interShow ,,integer:3,noadsource,",
            "rwShow ,,integer:3,noadsource,",
        }, w.Events().Split('|'));
        // The two formats log a missing id at different levels: a warning for interstitials, a
        // plain log for rewarded ads.
        Assert.Contains("[AdLuaInterface.ShowInterstitials] no adUnitId", w.Log.Texts(HostEngine.LogType.Warning));
        Assert.Contains("[AdLuaInterface.ShowRewardedAd] no id", w.Log.Texts(HostEngine.LogType.Log));
    }
}
