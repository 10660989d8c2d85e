/*
 * Checks what AdLuaInterface does around the ad calls: which requests it turns away, what it logs
 * and when a script callback runs. Lua chunks drive it, and the results are read from the Events
 * table, the log capture and the journal of Java calls. An ad event passes two queues, the
 * dispatcher's and then the main-thread task's, so a test steps frames until both have run, or
 * drains them by hand to look in between.
 */
using Framework.Core;
using HostDevice.Java.Classes;
using HostEngine;

namespace Framework.Tests.Ads;

/// <summary>The checks, logs and callback rules of the script ad API.</summary>
public sealed class AdLuaInterfaceTests
{
    [Fact]
    public void Init_of_type_1_answers_once_after_both_queues_and_another_type_warns_and_still_answers()
    {
        using var w = new AdWorld();
        w.Do("""
            Events = {}
            AdLuaInterface.Init(3, 1, 2, function() Events[#Events + 1] = "other" end)
            """);
        Assert.Empty(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "init"));
        Assert.Contains("[AdLuaInterface.Init] adType 2 is not supported; only 1 initialises the ad SDK", w.Log.Texts(LogType.Warning));
        // One frame is enough here: no SDK call was made, so there is no Java thread to wait for.
        w.Fw.Step();
        Assert.Equal("other", w.Events());
        w.Do("AdLuaInterface.Init(3, 1, 1, function() Events[#Events + 1] = 'ready' end)");
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "init"));
        w.Settle();
        // Settle has run many frames by now, so a single "ready" shows that the callback is not
        // repeated.
        Assert.Equal("other|ready", w.Events());
    }

    [Fact]
    public void CheckAdState_without_id_asks_nothing_and_in_debug_mode_logs_the_state()
    {
        using var w = new AdWorld();
        // The flag is static and would carry over into other tests, so it is put back in the
        // finally block even when an assertion fails.
        bool debug = GlobalGameSet.isDebugMode;
        try
        {
            GlobalGameSet.isDebugMode = true;
            // Lua integers come back as long, hence 0L and 2L.
            Assert.Equal(0L, w.Do("return AdLuaInterface.CheckAdState('')")[0]);
            Assert.Empty(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "getAdLoadedStatus"));
            Assert.Contains("[AdLuaInterface.CheckAdState] no adUnitId", w.Log.Texts(LogType.Warning));
            w.Do("AdLuaInterface.LoadInterstitials({'i1'})");
            Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
            // No frame has been stepped: the state is 2 as soon as the load thread has ended,
            // ahead of any callback.
            Assert.Equal(2L, w.Do("return AdLuaInterface.CheckAdState('i1')")[0]);
            Assert.Contains("[AdLuaInterface.CheckAdState] state = 2", w.Log.Texts(LogType.Log));
        }
        finally
        {
            GlobalGameSet.isDebugMode = debug;
        }
    }

    [Fact]
    public void RequestRewardedVideo_logs_each_id_in_order_before_one_Java_call_and_empty_requests_warn()
    {
        using var w = new AdWorld();
        // Only the first of the three requests has ids. They are given as b, a so that sorting
        // them would show in the log.
        w.Do("AdLuaInterface.RequestRewardedVideo({'b', 'a'})\nAdLuaInterface.RequestRewardedVideo({})\nAdLuaInterface.LoadInterstitials(nil)");
        var lines = w.Log.Texts(LogType.Log).Where(t => t.StartsWith("[AdLuaInterface.RequestRewardedVideo]")).ToArray();
        Assert.Equal(new[] { "[AdLuaInterface.RequestRewardedVideo] the id = b", "[AdLuaInterface.RequestRewardedVideo] the id = a" }, lines);
        Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "loadRewardedAd"));
        Assert.Contains("[AdLuaInterface.RequestRewardedVideo] no ids", w.Log.Texts(LogType.Warning));
        Assert.Contains("[AdLuaInterface.LoadInterstitials] no adUnitIds", w.Log.Texts(LogType.Warning));
        Assert.Empty(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "loadInterstitialAd"));
    }

    [Fact]
    public void The_last_setter_wins_and_a_nil_callback_lets_the_event_pass_without_a_call()
    {
        using var w = new AdWorld();
        w.Do("""
            Events = {}
            AdLuaInterface.SetInterstitialDidReceiveAction(function(p) Events[#Events + 1] = "first" end)
            AdLuaInterface.SetInterstitialDidReceiveAction(function(p) Events[#Events + 1] = "second " .. p.adUnitId end)
            AdLuaInterface.SetRewardedDidReceiveAction(nil)
            AdLuaInterface.LoadInterstitials({"i1"})
            AdLuaInterface.RequestRewardedVideo({"r1"})
            """);
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        w.Fw.Step();
        // The dispatcher ran first in this frame or the next; the script only in a pass of the main-thread queue.
        w.Settle();
        Assert.Equal("second i1", w.Events());
        // The rewarded event had a nil callback. Calling it would have logged an error, so the
        // empty list covers that half of the test.
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Script_callbacks_never_run_inside_the_dispatchers_pass()
    {
        using var w = new AdWorld();
        w.Do("""
            Events = {}
            AdLuaInterface.SetInterstitialDidReceiveAction(function(p) Events[#Events + 1] = "got" end)
            AdLuaInterface.LoadInterstitials({"i1"})
            """);
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        var dispatcher = Framework.Ads.ZorvuAdSdkDispatcher.InitDispatcher();
        // Draining by hand stops between the queues. This pass runs one action, which only hands
        // the script call to the main-thread queue, so Events is still empty; the second drain
        // runs the Lua function.
        Assert.Equal(1, dispatcher.Queue.Drain());
        Assert.Equal("", w.Events());
        Assert.Equal(1, w.Main.Queue.Drain());
        Assert.Equal("got", w.Events());
    }
}
