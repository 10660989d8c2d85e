using HostDevice.Ads;

namespace Framework.Tests.Ads;

/// <summary>Scripts drive ads through AdLuaInterface and hear the stand-in SDK's answers on the main thread.</summary>
public sealed class AdLuaRoundTripTests
{
    /// <summary>
    /// Reads the fields in the order of the names given, as Lua's own table order is not fixed.
    /// math.type gives nil for anything but a number, so type steps in: 10 reads "integer:10",
    /// "coins" reads "string:coins". Only nil counts as missing, so false still reads
    /// "boolean:false".
    /// </summary>
    private const string Recorder = """
        Events = {}
        function rec(s) Events[#Events + 1] = s end
        function keys(p, names)
          local out = {}
          for _, k in ipairs(names) do
            local v = p[k]
            out[#out + 1] = k .. "=" .. (v == nil and "nil" or (math.type(v) or type(v)) .. ":" .. tostring(v))
          end
          return table.concat(out, ",")
        end
        """;

    [Fact]
    public void A_rewarded_ad_loads_shows_rewards_and_dismisses_with_exact_payloads()
    {
        using var w = new AdWorld();
        w.Do(Recorder + "\n" + """
            AdLuaInterface.SetRewardedDidReceiveAction(function(p) rec("receive " .. keys(p, {"adUnitId", "adSource", "responseInfo"})) end)
            AdLuaInterface.SetRewardedDidPresentAction(function(p) rec("present " .. p.adUnitId) end)
            AdLuaInterface.SetRewardedImpressionAction(function(p) rec("impression") end)
            AdLuaInterface.SetRewardedPaidEventAction(function(p) rec("paid " .. keys(p, {"currencyCode", "precision", "value"})) end)
            AdLuaInterface.SetRewardedEarnRewardAction(function(p) rec("reward " .. keys(p, {"adUnitId", "type", "amount"})) end)
            AdLuaInterface.SetRewardedDidDismissAction(function(p) rec("dismiss " .. keys(p, {"sdkEvent"})) end)
            AdLuaInterface.RequestRewardedVideo({"rw-1"})
            """);
        w.Settle();
        Assert.Equal("receive adUnitId=string:rw-1,adSource=string:com.google.ads.mediation.admob.AdMobAdapter,responseInfo=string:{\"adapter\":\"AdMob\"}", w.Events());
        Assert.Equal(2, (long)w.Do("return AdLuaInterface.CheckAdState('rw-1')")[0]!);

        w.Do("AdLuaInterface.ShowRewardedAd('rw-1')");
        w.Settle();
        // Events was not cleared, so the text begins with the load event again. The reward has to
        // arrive before the dismissal.
        Assert.Equal(
            "receive adUnitId=string:rw-1,adSource=string:com.google.ads.mediation.admob.AdMobAdapter,responseInfo=string:{\"adapter\":\"AdMob\"}"
            + "|present rw-1|impression|paid currencyCode=string:USD,precision=integer:1,value=integer:1500"
            + "|reward adUnitId=string:rw-1,type=string:coins,amount=integer:10|dismiss sdkEvent=boolean:false",
            w.Events());
        Assert.Contains("[AdLuaInterface.ShowRewardedAd] id = rw-1", w.Log.Texts(HostEngine.LogType.Log));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_script_callback_that_fails_stops_neither_the_other_events_nor_later_frames()
    {
        using var w = new AdWorld();
        // The interstitial callback fails on purpose, while the rewarded one beside it must still
        // be heard.
        w.Do(Recorder + "\n" + """
            AdLuaInterface.SetInterstitialDidReceiveAction(function(p) error("script fault in " .. p.adUnitId) end)
            AdLuaInterface.SetRewardedDidReceiveAction(function(p) rec("rewarded " .. p.adUnitId) end)
            AdLuaInterface.LoadInterstitials({"in-1"})
            AdLuaInterface.RequestRewardedVideo({"rw-1"})
            """);
        w.Settle();
        Assert.Equal("rewarded rw-1", w.Events());
        Assert.Contains(w.Errors, e => e.Contains("script fault in in-1"));
        // Replacing the faulty callback and loading again shows that the queues kept running after
        // the error and that the slot still works.
        w.Do("AdLuaInterface.SetInterstitialDidReceiveAction(function(p) rec('inter ' .. p.adUnitId) end)\nAdLuaInterface.LoadInterstitials({'in-2'})");
        w.Settle();
        Assert.Equal("rewarded rw-1|inter in-2", w.Events());
    }

    [Fact]
    public void A_callback_replaced_after_the_Java_event_but_before_the_dispatcher_ran_receives_it()
    {
        using var w = new AdWorld();
        w.Do(Recorder + "\n" + """
            AdLuaInterface.SetRewardedDidReceiveAction(function(p) rec("old") end)
            AdLuaInterface.RequestRewardedVideo({"rw-1"})
            """);
        // Only the threads are awaited, with no frame stepped, so the event is queued but not yet
        // dispatched. Calling Settle here would deliver it to the old callback and defeat the
        // test.
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        w.Do("AdLuaInterface.SetRewardedDidReceiveAction(function(p) rec('new ' .. p.adUnitId) end)");
        w.Settle();
        Assert.Equal("new rw-1", w.Events());
    }
}
