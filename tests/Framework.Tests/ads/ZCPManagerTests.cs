/*
 * Sends cross-promotion commands from Lua to ZCPManager and compares the JSON texts that come back
 * through the callback given to Init. The SDK's answers are chosen beforehand in AdStandInConfig,
 * and Settle runs its threads and the queues between steps. ZCPManager.PlatformIdentity is static,
 * so the constructor swaps in a test identity and Dispose puts the earlier one back. The last test
 * leaves scripts out and works on the bridge directly.
 */
using Framework.Ads;
using HostDevice.Ads;

namespace Framework.Tests.Ads;

/// <summary>Scripts drive cross-promotion through ZCPManager and hear every event as one JSON text.</summary>
public sealed class ZCPManagerTests : IDisposable
{
    /// <summary>
    /// Init also starts the SDK, so its own event enters Events unless a later chunk empties the
    /// table.
    /// </summary>
    private const string Script = """
        Events = {}
        ZCPManager.Instance:Init(function(text) Events[#Events + 1] = text end)
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the supplier that was in
    /// place before the test's own replaced it.
    /// </summary>
    private readonly Func<ZCPPlatformIdentity?>? m_SavedIdentity = ZCPManager.PlatformIdentity;

    public ZCPManagerTests() => ZCPManager.PlatformIdentity = () => new ZCPPlatformIdentity("2000001", "key-1", "aid-7");

    public void Dispose() => ZCPManager.PlatformIdentity = m_SavedIdentity;

    [Fact]
    public void Init_load_show_click_and_close_reach_the_script_as_exact_texts()
    {
        var config = new AdStandInConfig();
        config.CrossPromotion.GameSwitch = 4;
        // With 2 the card reports a click; the next test shows that 3 and 0 report none.
        config.CrossPromotion.Interstitial.HeadlessClick = 2;
        config.CrossPromotion.Interstitial.TargetIcon = "icon/a.png";
        using var w = new AdWorld(config);
        w.Do(Script);
        w.Settle();
        w.Do("ZCPManager.Instance:LoadInterstitialAdSource()");
        w.Settle();
        Assert.True((bool)w.Do("return ZCPManager.Instance:CheckCanShowInterstitialAd()")[0]!);
        w.Do("ZCPManager.Instance:ShowInterstitialAd()");
        w.Settle();
        // KEY_EXTRA comes in two shapes: an object for Init, but for InterLoad a string that
        // itself contains JSON, hence the doubled escapes. Show, click and close leave the key
        // out.
        Assert.Equal(
            "{\"KEY_EVENT\":\"Init\",\"KEY_SUCCESS\":true,\"KEY_EXTRA\":{\"gameSwitch\":4,\"success\":true}}"
            + "|{\"KEY_EVENT\":\"InterLoad\",\"KEY_SUCCESS\":true,\"KEY_EXTRA\":\"{\\\"targetIcon\\\":\\\"icon/a.png\\\"}\"}"
            + "|{\"KEY_EVENT\":\"InterShow\",\"KEY_SUCCESS\":true}"
            + "|{\"KEY_EVENT\":\"InterClick\",\"KEY_SUCCESS\":true}"
            + "|{\"KEY_EVENT\":\"InterClose\",\"KEY_SUCCESS\":true}",
            w.Events());
        var init = Assert.Single(w.Vm.Journal.For("com.corvane.crosspromotion.CrossPromotionManager", "initSdk"));
        Assert.Equal(new object?[] { 2000001, "key-1", "aid-7" }, init.ArgValues.Take(3));
        Assert.Equal("I", init.ArgTypes[0]);
        var show = Assert.Single(w.Vm.Journal.For("com.corvane.crosspromotion.CrossPromotionManager", "showInterstitialAd"));
        Assert.Equal(true, show.ArgValues[1]);
        Assert.Equal(true, Assert.Single(w.Vm.Journal.For("com.corvane.crosspromotion.CrossPromotionManager", "loadInterstitialAd")).ArgValues[0]);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_more_games_click_or_a_close_only_card_reports_no_click(int click)
    {
        var config = new AdStandInConfig();
        config.CrossPromotion.Interstitial.HeadlessClick = click;
        using var w = new AdWorld(config);
        w.Do(Script + "\nZCPManager.Instance:LoadInterstitialAdSource()");
        w.Settle();
        // Empties the record without a new Init. The callback looks up the global Events each time
        // it runs, so it writes to the new table and only the show's events are left.
        w.Do("Events = {}\nZCPManager.Instance:ShowInterstitialAd()");
        w.Settle();
        Assert.Equal("{\"KEY_EVENT\":\"InterShow\",\"KEY_SUCCESS\":true}|{\"KEY_EVENT\":\"InterClose\",\"KEY_SUCCESS\":true}", w.Events());
    }

    [Fact]
    public void Failures_carry_the_error_code_as_a_nested_object_and_a_failed_init_keeps_KEY_SUCCESS_true()
    {
        var config = new AdStandInConfig();
        config.CrossPromotion.InitErrorCode = 9;
        config.CrossPromotion.Reward.LoadErrorCode = 5;
        config.CrossPromotion.Web.LoadErrorCode = 7;
        using var w = new AdWorld(config);
        // ShowWebAd comes before any web load, which gives the H5Show failure with code 1. The
        // configured code 7 appears only with the load further down.
        w.Do(Script + "\nZCPManager.Instance:LoadRewardAdSource()\nZCPManager.Instance:ShowWebAd()");
        w.Settle();
        w.Do("ZCPManager.Instance:LoadWebAdSource()");
        w.Settle();
        var events = w.Events().Split('|');
        // These three are checked by presence only, so their order is left open. H5Load was
        // requested after a settle and must therefore be last.
        Assert.Contains("{\"KEY_EVENT\":\"Init\",\"KEY_SUCCESS\":true,\"KEY_EXTRA\":{\"success\":false,\"gameSwitch\":0}}", events);
        Assert.Contains("{\"KEY_EVENT\":\"RwLoad\",\"KEY_SUCCESS\":false,\"KEY_EXTRA\":{\"errorCode\":5}}", events);
        Assert.Contains("{\"KEY_EVENT\":\"H5Show\",\"KEY_SUCCESS\":false,\"KEY_EXTRA\":{\"errorCode\":1}}", events);
        Assert.Equal("{\"KEY_EVENT\":\"H5Load\",\"KEY_SUCCESS\":false,\"KEY_EXTRA\":{\"errorCode\":7}}", events[^1]);
    }

    [Fact]
    public void A_reward_task_reports_load_and_click_but_not_its_show_or_close_and_a_web_ad_its_whole_round()
    {
        var config = new AdStandInConfig();
        config.CrossPromotion.Reward.HeadlessClick = 1;
        config.CrossPromotion.Web.HeadlessClick = 1;
        using var w = new AdWorld(config);
        w.Do(Script + "\nZCPManager.Instance:LoadRewardAdSource()\nZCPManager.Instance:LoadWebAdSource()");
        w.Settle();
        w.Do("Events = {}\nZCPManager.Instance:StartRewardTask()");
        w.Settle();
        // The task's show and close leave no text, so the click is the whole record.
        Assert.Equal("{\"KEY_EVENT\":\"RwClick\",\"KEY_SUCCESS\":true}", w.Events());
        w.Do("Events = {}\nZCPManager.Instance:ShowWebAd()");
        w.Settle();
        Assert.Equal(
            "{\"KEY_EVENT\":\"H5Show\",\"KEY_SUCCESS\":true}|{\"KEY_EVENT\":\"H5Click\",\"KEY_SUCCESS\":true}|{\"KEY_EVENT\":\"H5Close\",\"KEY_SUCCESS\":true}",
            w.Events());
    }

    /// <summary>
    /// The rows are an id that is not a number, an empty aid, and no identity supplier at all.
    /// </summary>
    [Theory]
    [InlineData("20x1", "aid")]
    [InlineData("2000001", "")]
    [InlineData(null, null)]
    public void A_bad_game_id_or_no_login_gives_the_init_failure_event_without_reaching_Java(string? gameId, string? aid)
    {
        // Replaces the constructor's supplier for this test; Dispose still restores the saved one.
        ZCPManager.PlatformIdentity = gameId is null ? null : () => new ZCPPlatformIdentity(gameId, "k", aid);
        using var w = new AdWorld();
        w.Do(Script);
        w.Settle();
        // The same text as after a failure reported by the SDK, so a script cannot tell the two
        // apart.
        Assert.Equal("{\"KEY_EVENT\":\"Init\",\"KEY_SUCCESS\":true,\"KEY_EXTRA\":{\"success\":false,\"gameSwitch\":0}}", w.Events());
        Assert.Empty(w.Vm.Journal.For("com.corvane.crosspromotion.CrossPromotionManager", "initSdk"));
    }

    [Fact]
    public void Init_with_a_nil_callback_logs_the_lost_events_and_other_queued_actions_still_run()
    {
        using var w = new AdWorld();
        w.Do("ZCPManager.Instance:Init(nil)");
        // The Init answer is raised before the action below is queued, so that action running
        // shows that an event without a callback does not block the queue.
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        bool ran = false;
        w.Main.RunOnMainThread(() => ran = true);
        w.Settle();
        Assert.True(ran);
        Assert.Contains("_callback == null", w.Errors);
    }

    [Fact]
    public void A_success_without_a_result_object_reads_as_game_switch_0_with_a_warning()
    {
        var config = new AdStandInConfig();
        config.CrossPromotion.NullInitResult = true;
        using var w = new AdWorld(config);
        w.Do(Script);
        w.Settle();
        // Only the switch falls back to 0. "success" stays true, which sets this case apart from a
        // failed Init.
        Assert.Equal("{\"KEY_EVENT\":\"Init\",\"KEY_SUCCESS\":true,\"KEY_EXTRA\":{\"gameSwitch\":0,\"success\":true}}", w.Events());
        Assert.Contains("CrossPromotion.InitListener.onSuccess: no result data; the game switch is taken as 0", w.Log.Texts(HostEngine.LogType.Warning));
    }

    [Fact]
    public void A_slot_that_throws_on_the_SDK_thread_is_logged_and_the_SDK_carries_on()
    {
        using var w = new AdWorld();
        var bridge = CrossPromotion.Script.CrossPromotionManager.Instance;
        // This slot runs directly on the SDK's thread: its error is logged without a frame being
        // stepped.
        bridge.SetInterstitialLoadAction(_ => throw new InvalidOperationException("slot fault"));
        bridge.LoadInterstitialAdSource(true);
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        Assert.Contains("CrossPromotion.AdListener.onAdLoaded: slot fault", w.Errors);
        // An exception that escaped the listener would have ended the VM thread with such a line.
        Assert.DoesNotContain(w.Errors, e => e.StartsWith("FATAL EXCEPTION"));
        // The ad still counts as loaded, although the slot that was told about it failed.
        Assert.True(bridge.CheckCanShowInterstitialAd());
    }
}
