using HostDevice.Ads;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Classes.AdSupport;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Classes;

/// <summary>The stand-in ad SDKs as a Java caller meets them: strict signatures, answers on their own threads, state.</summary>
public sealed class CorvaneAdSdkClassTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "device-ads-" + Guid.NewGuid().ToString("N"));
    private readonly StandInVm m_Vm;
    /// <summary>
    /// Makes the machine the current one for the bridge; disposing it ends that.
    /// </summary>
    private readonly IDisposable m_Scope;
    private readonly AndroidJavaObject m_Sdk;
    private readonly AndroidJavaObject m_Activity;

    /// <summary>
    /// The machine must be in use before the first Java class is looked up, because bridge objects
    /// take no machine argument and rely on the current one.
    /// </summary>
    public CorvaneAdSdkClassTests()
    {
        Directory.CreateDirectory(m_Folder);
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Folder });
        m_Scope = JavaVM.Use(m_Vm);
        using var sdkClass = new AndroidJavaClass(CorvaneAdSdkClass.JavaName);
        m_Sdk = sdkClass.CallStatic<AndroidJavaObject>("getInstance");
        using var player = new AndroidJavaClass(UnityPlayerClass.JavaName);
        m_Activity = player.GetStatic<AndroidJavaObject>("currentActivity");
    }

    public void Dispose()
    {
        // Threads are given time to finish first, so that none of them still uses the machine or
        // writes to the folder while both are taken away.
        m_Vm.WaitForThreads(TimeSpan.FromSeconds(10));
        m_Scope.Dispose();
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reaches the class object directly, past the Java bridge, to set up state that a Java caller
    /// would find.
    /// </summary>
    private CorvaneAdSdkClass Class => m_Vm.GetClass<CorvaneAdSdkClass>();

    /// <summary>
    /// The load methods take a Java list, and a C# array is refused, so the ids have to be packed
    /// into an ArrayList.
    /// </summary>
    private static AndroidJavaObject List(params string[] ids)
    {
        var list = new AndroidJavaObject("java.util.ArrayList");
        foreach (var id in ids) list.Call<bool>("add", id);
        return list;
    }

    [Fact]
    public void Loads_answer_on_stand_in_threads_and_fill_the_loaded_list_and_status()
    {
        var listener = new Recorder("com.corvane.ad.listener.OnInterstitialAdListener");
        m_Sdk.Call("setInterstitialAdListener", listener);
        m_Sdk.Call("loadInterstitialAd", m_Activity, List("a", "b"));
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, listener.Calls.Count(c => c.Method == "onAdLoaded"));
        // The bridge runs a listener on the thread that calls it, so the recorded name shows that
        // answers come from the SDK's own thread and not from the test.
        Assert.All(listener.Calls, c => Assert.Equal("CorvaneAdSdk", c.Thread));
        // A loaded unit has status 2, and one that was never asked for has 0.
        Assert.Equal(2, m_Sdk.Call<int>("getAdLoadedStatus", "a"));
        Assert.Equal(0, m_Sdk.Call<int>("getAdLoadedStatus", "never"));
        using var loaded = m_Sdk.Call<AndroidJavaObject>("getLoadedInterstitialAdList");
        Assert.Equal(2, loaded.Call<int>("size"));
    }

    /// <summary>
    /// With automatic preloading on, the load listener hears two answers for a single load call:
    /// the first from that call, the second from the reload that the show sets off.
    /// </summary>
    [Fact]
    public void A_show_goes_through_its_sequence_and_auto_preload_loads_the_unit_again()
    {
        var show = new Recorder("com.corvane.ad.listener.OnRewardedAdShowListener");
        var load = new Recorder("com.corvane.ad.listener.OnRewardedAdLoadListener");
        var paid = new Recorder("com.corvane.ad.listener.OnAdPaidEventListener");
        m_Sdk.Call("setRewardedAdShowListener", show);
        m_Sdk.Call("setRewardedAdLoadListener", load);
        m_Sdk.Call("setOnPaidEventListener", paid);
        m_Sdk.Call("setAutoPreLoadNextAd", true);
        m_Sdk.Call("loadRewardedAd", m_Activity, List("r"));
        // The load has to be finished before the show, which needs a loaded unit.
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        m_Sdk.Call("showRewardedAd", m_Activity, "r");
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        // The order matters as much as the calls: the reward is reported after the video completes
        // and before the ad is dismissed.
        Assert.Equal(
            new[] { "onAdShowedFullScreenContent", "onAdImpression", "onRewardedVideoStarted", "onRewardedVideoCompleted", "onUserEarnedReward", "onAdDismissedFullScreenContent" },
            show.Calls.Select(c => c.Method));
        Assert.Equal(2, Assert.Single(paid.Calls).Args[0]);
        Assert.Equal(2, load.Calls.Count(c => c.Method == "onRewardedAdLoaded"));
    }

    [Fact]
    public void Calls_with_the_wrong_Java_types_fail_as_Java_would()
    {
        // A number where a string belongs, an array in place of a list and a double each match no
        // Java signature, so the call itself fails.
        Assert.Throws<AndroidJavaException>(() => m_Sdk.Call("showBannerAd", m_Activity, "u", 5, 1));
        Assert.Throws<AndroidJavaException>(() => m_Sdk.Call("loadInterstitialAd", m_Activity, new[] { "a" }));
        Assert.Throws<AndroidJavaException>(() => m_Sdk.Call("initRemoteConfig", m_Activity, 3.5));
        // These arguments do fit a signature, as null is allowed for object types; the failure
        // comes from the method's own null check and carries the Java exception's name.
        var ex = Assert.Throws<AndroidJavaException>(() => m_Sdk.Call("showBannerAd", m_Activity, null, null, 1));
        Assert.Contains("NullPointerException", ex.Message);
    }

    [Fact]
    public void The_shared_preferences_keep_their_types_across_a_restart_and_refuse_a_read_of_the_other_type()
    {
        Class.Preferences.Put(UmpKeys.PurposeConsents, "1111");
        Class.Preferences.Put(UmpKeys.GdprApplies, 1);
        using var manager = new AndroidJavaClass(PreferenceManagerClass.JavaName);
        using var prefs = manager.CallStatic<AndroidJavaObject>("getDefaultSharedPreferences", m_Activity);
        Assert.Equal("1111", prefs.Call<string>("getString", UmpKeys.PurposeConsents, null));
        Assert.Equal(1, prefs.Call<int>("getInt", UmpKeys.GdprApplies, 0));
        // The value was stored as an int, so reading it as a string fails and does not convert it.
        Assert.Contains("ClassCastException", Assert.Throws<AndroidJavaException>(() => prefs.Call<string>("getString", UmpKeys.GdprApplies, null)).Message);
        // An absent key gives back the caller's default.
        Assert.Equal(7, prefs.Call<int>("getInt", "absent", 7));

        // A second machine on the same folder has only the file to read from, so finding the
        // value, still an int, proves that it was saved.
        var again = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Folder });
        Assert.Equal(1, again.GetClass<CorvaneAdSdkClass>().Preferences.Get(UmpKeys.GdprApplies));
        // No temporary file may be left beside the preferences after a save.
        Assert.False(File.Exists(Path.Combine(m_Folder, SharedPreferencesClass.FileName + ".tmp")));
    }

    [Fact]
    public void The_cross_promotion_interstitial_state_follows_its_load()
    {
        using var cpClass = new AndroidJavaClass(CrossPromotionManagerClass.JavaName);
        using var cp = cpClass.GetStatic<AndroidJavaObject>("INSTANCE");
        var listener = new Recorder("com.corvane.crosspromotion.listener.AdListener");
        cp.Call("setAdListener", listener);
        // The state goes from 0 before any load to 3 once loaded, and only then may the ad be
        // shown.
        Assert.Equal(0, cp.Call<int>("getInterstitialAdState"));
        Assert.False(cp.Call<bool>("canShowInterstitialAd"));
        cp.Call("loadInterstitialAd", true);
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, cp.Call<int>("getInterstitialAdState"));
        Assert.True(cp.Call<bool>("canShowInterstitialAd"));
        Assert.Equal("onAdLoaded", Assert.Single(listener.Calls).Method);
    }

    /// <summary>
    /// Calls are added on SDK threads while the test reads them on its own, so both sides lock the
    /// list and readers get a copy that later calls cannot change.
    /// </summary>
    private sealed class Recorder(string javaInterface) : AndroidJavaProxy(javaInterface)
    {
        private readonly List<(string Method, string? Thread, object?[] Args)> m_Calls = new();

        public IReadOnlyList<(string Method, string? Thread, object?[] Args)> Calls
        {
            get { lock (m_Calls) return m_Calls.ToArray(); }
        }

        public override object? Invoke(string methodName, object?[] args)
        {
            lock (m_Calls) m_Calls.Add((methodName, Thread.CurrentThread.Name, args));
            return null;
        }
    }
}
