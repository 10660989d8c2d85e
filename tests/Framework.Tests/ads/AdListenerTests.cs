/*
 * Exercises the path from a Java callback to a CVAdManager slot: a test takes a listener proxy,
 * calls it on a VM thread, steps one frame and reads what the slot received. The step is needed
 * because the listeners only queue their events. Other tests go the opposite way and read the VM's
 * call journal to see which Java methods were called and with which arguments. An AdWorld has to
 * exist before CVAdManager.Instance is used, since it plugs in the VM that the manager talks to.
 */
using CVAdvertise;
using CVAdvertise.Android;
using HostDevice.Java.Classes;
using HostEngine.Java;

namespace Framework.Tests.Ads;

/// <summary>The listener proxies as the Java SDK calls them from its threads: payloads, routing and robustness.</summary>
public sealed class AdListenerTests
{
    /// <summary>
    /// Runs the body on a VM thread and waits up to ten seconds for it to end, so its effects are
    /// complete when the caller goes on. Events raised in the body stay queued until the test steps
    /// a frame.
    /// </summary>
    private static void OnJavaThread(AdWorld w, Action body)
    {
        w.Vm.StartThread("test-java", body);
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
    }

    private static CorvaneAdBean Data(AdWorld w, string id) =>
        w.Sdk.Beans[CorvaneAdBeanClass.AdDataName].New(("getAdUnitId", id), ("getMediationAdapterClassName", "x.Adapter"),
            ("isSdkReissueEvent", true), ("getCurrentAdapterResponseInfo", "info"));

    /// <summary>
    /// Types 1, 2 and 3 each have a slot. Type 4 has none, so its expected text is empty and the
    /// list must stay empty too.
    /// </summary>
    [Theory]
    [InlineData(1, "inter")]
    [InlineData(2, "rewarded")]
    [InlineData(3, "banner")]
    [InlineData(4, "")]
    public void A_paid_event_reaches_only_the_slot_of_its_ad_type(int adType, string expected)
    {
        using var w = new AdWorld();
        var seen = new List<string>();
        var ads = CVAdManager.Instance;
        ads.SetInterstitialPaidEventAction(p => seen.Add("inter " + p["value"]));
        ads.SetRewardedPaidEventAction(p => seen.Add("rewarded " + p["value"]));
        ads.SetBannerDidPayRevenueAction(p => seen.Add("banner " + p["value"]));
        // Read after the setters, because the manager's first call is what makes the backend
        // register its listeners.
        var listener = w.Sdk.Sdk.PaidListener!;
        // The micros value is larger than an int can hold, so narrowing it to 32 bits anywhere on
        // the way would fail the last assertion.
        var value = w.Sdk.Beans[CorvaneAdBeanClass.AdValueName].New(("getCurrencyCode", "EUR"), ("getPrecisionType", 2), ("getValueMicros", 123456789012L));
        OnJavaThread(w, () => w.Vm.InvokeProxy(listener, "onPaidEvent", adType, Data(w, "u"), value));
        // The Java thread has ended, yet nothing has arrived: the listener queued the event, and
        // only the step below delivers it.
        Assert.Empty(seen);
        w.Fw.Step();
        Assert.Equal(expected == "" ? [] : new[] { expected + " 123456789012" }, seen);
    }

    [Fact]
    public void Payload_types_are_exact_and_a_null_ad_data_gives_nulls()
    {
        using var w = new AdWorld();
        // The three slots share one list, so the indexes below follow the order of the proxy
        // calls: reward, dismissal, banner load.
        var seen = new List<Dictionary<string, object>>();
        var ads = CVAdManager.Instance;
        ads.SetRewardedDidDismissAction(seen.Add);
        ads.SetRewardedEarnRewardAction(seen.Add);
        ads.SetBannerLoadAction(seen.Add);
        var show = w.Sdk.Sdk.RewardedShowListener!;
        var item = w.Sdk.Beans[CorvaneAdBeanClass.RewardItemName].New(("getType", "gems"), ("getAmount", 7));
        OnJavaThread(w, () =>
        {
            w.Vm.InvokeProxy(show, "onUserEarnedReward", Data(w, "r"), item);
            w.Vm.InvokeProxy(show, "onAdDismissedFullScreenContent", Data(w, "r"));
            // The brackets pass one argument that is null, not a missing argument list.
            w.Vm.InvokeProxy(w.Sdk.Sdk.BannerListener!, "onAdLoaded", [null]);
        });
        w.Fw.Step();
        Assert.Equal(3, seen.Count);
        // The comparison is ordered, so the payload has to be filled in this sequence as well as
        // with these names.
        Assert.Equal(new[] { "adUnitId", "adSource", "responseInfo", "type", "amount" }, seen[0].Keys);
        Assert.Equal(7, Assert.IsType<int>(seen[0]["amount"]));
        Assert.Equal("gems", seen[0]["type"]);
        Assert.Equal(new[] { "adUnitId", "adSource", "responseInfo", "sdkEvent" }, seen[1].Keys);
        Assert.True(Assert.IsType<bool>(seen[1]["sdkEvent"]));
        // Null ad data still produces an event: the three keys are there and each holds null.
        Assert.Equal(new object?[] { null, null, null }, seen[2].Values);
    }

    [Fact]
    public void An_event_before_its_slot_is_set_still_reaches_a_slot_set_before_the_next_frame()
    {
        using var w = new AdWorld();
        var ads = CVAdManager.Instance;
        ads.EnableLog(true); // the backend registers its listeners on its first call
        var listener = w.Sdk.Sdk.InterstitialListener!;
        // The event is queued while the slot is empty. It still reaches the action set below,
        // because the slot is read when the queue runs and not when Java calls.
        OnJavaThread(w, () => w.Vm.InvokeProxy(listener, "onAdLoaded", Data(w, "early")));
        string? got = null;
        ads.SetInterstitialDidReceiveAction(p => got = (string)p["adUnitId"]);
        w.Fw.Step();
        Assert.Equal("early", got);
    }

    [Fact]
    public void Ignored_callbacks_deliver_nothing_and_a_throwing_getter_is_logged_not_thrown()
    {
        using var w = new AdWorld();
        var ads = CVAdManager.Instance;
        int count = 0;
        ads.SetBannerFailAction(_ => count++);
        ads.SetInterstitialClickedAction(_ => count++);
        ads.SetBannerClickAction(_ => count++);
        var banner = w.Sdk.Sdk.BannerListener!;
        // Has getCode only. It is the error argument of the first call below and the unsuitable ad
        // data of the last one.
        var bad = w.Sdk.Beans[CorvaneAdBeanClass.AdErrorName].New(("getCode", 1));
        OnJavaThread(w, () =>
        {
            // This call and the next three must deliver nothing: a banner show failure is not
            // reported as a load failure, and the interstitial's onAdClick leaves the clicked slot
            // alone.
            w.Vm.InvokeProxy(banner, "onAdShowFailed", Data(w, "b"), bad);
            w.Vm.InvokeProxy(banner, "onAdExpanded", Data(w, "b"));
            w.Vm.InvokeProxy(w.Sdk.Sdk.InterstitialListener!, "onAdClick", Data(w, "i"));
            w.Vm.InvokeProxy(w.Sdk.Sdk.RewardedShowListener!, "onRewardedVideoCompleted", Data(w, "r"));
            // An ad-data object of the wrong class: its getters are missing.
            w.Vm.InvokeProxy(banner, "onAdClicked", bad);
        });
        w.Fw.Step();
        Assert.Equal(0, count);
        // The missing getter throws inside the proxy. The log names the callback and the Java
        // error, and the zero count shows that no partly read payload was delivered.
        Assert.Contains(w.Errors, e => e.StartsWith("CorvaneAdListener.onAdClicked: java.lang.NoSuchMethodError"));
    }

    [Fact]
    public void Remote_config_answers_as_JSON_and_an_empty_key_asks_nothing()
    {
        var config = new HostDevice.Ads.AdStandInConfig { RemoteConfig = { ["ad_gap"] = "30" } };
        using var w = new AdWorld(config);
        string? answer = null;
        CVAdManager.Instance.InitRemoteConfig(3600);
        CVAdManager.Instance.FetchRemoteConfig(t => answer = t);
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        w.Fw.Step();
        Assert.Equal("{\"success\":true,\"update\":true,\"msg\":\"success\"}", answer);
        Assert.Equal("30", CVAdManager.Instance.GetRemoteConfigString("ad_gap"));
        Assert.Equal("", CVAdManager.Instance.GetRemoteConfigString(""));
        // Two reads but one journal entry: the empty key was answered without a Java call.
        Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "getRemoteConfigString"));
        // J is the JNI type code for long, so 3600 has to cross as a 64-bit argument although it
        // is written here as an int literal.
        Assert.Equal("J", Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "initRemoteConfig")).ArgTypes[1]);
        // Success came through the SDK above. Failure is raised by hand on a new callback, with a
        // null argument that must come out as an empty text in the JSON.
        var callback = new OnFirebaseRemoteConfigFetchCallback(t => answer = t);
        OnJavaThread(w, () => w.Vm.InvokeProxy(callback, "onFailed", [null]));
        w.Fw.Step();
        Assert.Equal("{\"success\":false,\"update\":false,\"msg\":\"\"}", answer);
    }

    [Fact]
    public void The_backend_registers_its_five_listeners_once_in_order_and_show_without_id_shows_the_first_loaded()
    {
        using var w = new AdWorld();
        string? failure = null;
        CVAdManager.Instance.SetRewardedFailToPresentAction(p => failure = (string)p["desc"] + p["errorCode"]);
        CVAdManager.Instance.ShowLatestRewarded();
        // No frame is stepped before this check: with nothing loaded, the failure is delivered
        // inside the show call itself. The text is the description "noadsource" followed by error
        // code 3.
        Assert.Equal("noadsource3", failure);
        var registered = w.Vm.Journal.Calls.Where(c => c.ClassName == CorvaneAdSdkClass.JavaName && c.Member.StartsWith("set") && c.Member.EndsWith("Listener"))
            .Select(c => c.Member);
        // The manager has been called twice by now, so an exact list of five proves both the order
        // and that the second call registered nothing again.
        Assert.Equal(new[] { "setBannerAdListener", "setInterstitialAdListener", "setRewardedAdLoadListener", "setRewardedAdShowListener", "setOnPaidEventListener" }, registered);
        CVAdManager.Instance.RequestRewardedVideo(["r1", "r2"]);
        Assert.True(w.Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        string[]? loaded = null;
        CVAdManager.Instance.GetAllLoadedRewardedVideo(ids => loaded = ids);
        Assert.Equal(2, loaded!.Length);
        CVAdManager.Instance.ShowLatestRewarded();
        // The expected id is taken from the manager's answer, not assumed to be r1, so the test
        // holds whichever of the two loads finished first.
        Assert.Equal(loaded[0], Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "showRewardedAd")).ArgValues[1]);
    }

    /// <summary>
    /// Rating 9 is sent as an empty text. Regions 2 and -1 are both sent as 0, while region 1 goes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "MA", 1)]
    [InlineData(9, 0, "", 0)]
    [InlineData(0, 2, "G", 0)]
    [InlineData(0, -1, "G", 0)]
    [InlineData(1, 1, "PG", 1)]
    public void Init_sends_the_rating_and_region_the_values_allow(int rating, int region, string sentRating, int sentRegion)
    {
        using var w = new AdWorld();
        CVAdManager.Instance.Init((AdContentRating)rating, (LawRegion)region, null);
        var rated = Assert.Single(w.Vm.Journal.For(CorvaneAdInitParamsClass.JavaName, "setMaxAdContentRating"));
        Assert.Equal(sentRating, rated.ArgValues[0]);
        Assert.Equal(sentRegion, Assert.Single(w.Vm.Journal.For(CorvaneAdInitParamsClass.JavaName, "setRegion")).ArgValues[0]);
        // The resolved signature pins the overload: the listener parameter is part of it even
        // though null was passed as the callback.
        Assert.Equal("(Landroid/app/Activity;Lcom/corvane/ad/bean/InitParams;Lcom/corvane/ad/listener/OnSdkInitCompleteListener;)V",
            Assert.Single(w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "init")).Resolved);
    }

    [Fact]
    public void Load_lists_skip_empty_ids_and_a_null_array_sends_an_empty_list()
    {
        using var w = new AdWorld();
        CVAdManager.Instance.LoadInterstitials(null);
        CVAdManager.Instance.LoadInterstitials(["a", "", "b"]);
        var loads = w.Vm.Journal.For(CorvaneAdSdkClass.JavaName, "loadInterstitialAd");
        Assert.Equal(2, loads.Count);
        // The second request is the one with ids: its empty string is dropped and the others keep
        // their order.
        Assert.Equal(new[] { "a", "b" }, Utils.GetStringArrayByJavaListObject(Wrap(w, loads[1].ArgValues[1]!)));
        Assert.Empty(Utils.GetStringArrayByJavaListObject(Wrap(w, loads[0].ArgValues[1]!)));
    }

    /// <summary>
    /// Copies the list item by item into a new ArrayList, because the journal holds a raw VM handle
    /// while Utils reads an AndroidJavaObject. It suits lists of strings only, as each item is
    /// cast.
    /// </summary>
    private static AndroidJavaObject Wrap(AdWorld w, object handle)
    {
        // A list handle the SDK received, read back through the interop as the backend reads lists.
        var list = new AndroidJavaObject("java.util.ArrayList");
        int size = (int)w.Vm.Call(handle, "size", "I", [])!;
        for (int i = 0; i < size; i++) list.Call<bool>("add", (string)w.Vm.Call(handle, "get", "Ljava/lang/Object;", [new JavaValue("I", i)])!);
        return list;
    }
}
