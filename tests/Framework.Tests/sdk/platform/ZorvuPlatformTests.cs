/*
 * Drives the ZorvuPlatform facade from Lua and C# against scripted SDK answers, and checks what
 * reaches the Java side, the script and the crash reporter. A test sets outcomes or static build
 * settings first, runs a script, then pumps the world until a condition on Lua globals holds,
 * because answers arrive during pumping. The assertions then read the journal of Java calls, the
 * host log and the collected errors. State is shared through m_World and through statics such as
 * ZorvuPlatform.Inst and PlayerPrefs, so the order of setup, run and pump matters.
 */
using Framework.Core;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using Velbrook;
using Velbrook.SDK;

namespace Framework.Tests.Sdk.Platform;

public sealed class ZorvuPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own world. The field is not readonly because Replace swaps in a world with other settings,
    /// and Dispose then tears down whichever world is current.
    /// </summary>
    private SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Answers go into a global table, so a callback that fires twice shows up as a count above
    /// one. The main-thread flag has to be taken inside the callback. The callback looks up the
    /// table when it runs: running the script again while a login is pending sends both answers to
    /// the newer table. The 5 is the channel expected back as t.channel.
    /// </summary>
    private const string LoginScript = """
        answers = {}
        ZorvuPlatform.Inst:Login(5, function(t)
          answers[#answers + 1] = { main = SdkLuaProbe.OnMainThread(), t = t }
        end)
        """;

    [Fact]
    public void A_login_before_init_waits_for_the_init_answer_and_reaches_the_script_once_on_the_main_thread()
    {
        m_World.Lua(LoginScript);
        // Nothing has been pumped yet, so init is unanswered and the login must still be held
        // back.
        Assert.Empty(m_World.Manager.ManagerCallsNamed("login"));
        m_World.PumpUntil(() => m_World.Eval<long>("#answers") > 0);
        // Extra steps after the first answer give an unwanted second one time to arrive before the
        // count is checked.
        for (int i = 0; i < 5; i++) m_World.Host.Step();

        Assert.Equal(1L, m_World.Eval<long>("#answers"));
        Assert.True(m_World.Eval<bool>("answers[1].main"));
        Assert.True(m_World.Eval<bool>("answers[1].t.success"));
        Assert.Equal(20000L, m_World.Eval<long>("answers[1].t.code"));
        Assert.Equal("login success", m_World.Eval<string>("answers[1].t.msg"));
        Assert.Equal(5L, m_World.Eval<long>("answers[1].t.channel"));
        Assert.Equal("", m_World.Eval<string>("answers[1].t.extra.privacyInfo"));
        var account = m_World.Manager.Install();
        Assert.Equal(account.Aid, m_World.Eval<string>("answers[1].t.aid"));
        Assert.Equal(account.Token, m_World.Eval<string>("answers[1].t.token"));
        Assert.Equal(account.Aid, PlayerPrefs.GetString(LocalPrefs.LastPlayerId, ""));
        Assert.Equal(account.Aid, CrashReporter.CurrentAid);
        Assert.Equal(account.Udid, CrashReporter.CurrentUdid);

        // Pins the order in which logging, listeners and device info precede init. TakeWhile cuts
        // the list at getLawRegion or getAppsFlyerUID; if either came before init, the list would
        // be too short and the comparison would fail.
        Assert.Equal(new[]
        {
            "setFacebookShareListener", "setLogEnable", "initAppsFlyer",
            "setLogoutCallback", "setOnSwitchAccountListener", "setLinkChannelListener", "setRestoreOrderCallback",
            "setZorvuWebJsBridgeCallListener", "setOnReceiveAIHelpPushListener", "getDeviceInfo", "init",
        }, m_World.ManagerCalls().TakeWhile(m => m != "getLawRegion" && m != "getAppsFlyerUID").Take(11));
        var calls = m_World.ManagerCalls();
        // IndexOf gives -1 for a missing call. As init is known to be present from the check
        // above, a missing setLanguage or login also fails these comparisons.
        Assert.True(Array.IndexOf(calls, "setLanguage") > Array.IndexOf(calls, "init"));
        Assert.True(Array.IndexOf(calls, "login") > Array.IndexOf(calls, "setLanguage"));
        Assert.Contains("setDeepLinkListener", calls);
        var init = m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "init").Single();
        // The first argument is the activity, as the signature below shows, so it is skipped. The
        // game id is text here, while the push SDK further down gets it as the integer 1000003.
        Assert.Equal(new object?[] { "1000003", "dummy-publish-key" }, init.ArgValues.Skip(1).Take(2));
        Assert.Equal("(Landroid/app/Activity;Ljava/lang/String;Ljava/lang/String;Lcom/corvane/wyrsdk/callback/SdkInitCallback;)V", init.Resolved);
        var push = m_World.Vm.Journal.For(ZorvuPushSdkManagerClass.JavaName, "initConfig").Single();
        Assert.Equal(new object?[] { 1000003, "dummy-publish-key" }, push.ArgValues);
        Assert.Equal("(Lcom/corvane/wyrsdk/channel/ChannelType;Lcom/corvane/wyrsdk/callback/SdkLoginCallback;)V",
            m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "login").Single().Resolved);
        // The key and the login token may appear in no log line, whatever its type, while the
        // account id is barred just from plain Log lines.
        Assert.DoesNotContain(m_World.Host.Log.Lines, l => l.Text.Contains("dummy-publish-key") || l.Text.Contains(account.Token) || (l.Type == LogType.Log && l.Text.Contains(account.Aid)));
        Assert.Empty(m_World.Errors);
    }

    /// <summary>The init outcome and whether the facade counts as initialised; the waiting login goes out either way.</summary>
    public static TheoryData<string, bool> InitOutcomes => new()
    {
        { "already", true },
        { "failure", false },
        { "throw", false },
    };

    [Theory]
    [MemberData(nameof(InitOutcomes))]
    public void Every_init_answer_releases_the_waiting_login(string outcome, bool inited)
    {
        // Code 10002 leaves the facade initialised although it arrives as a failure, 10001 does
        // not, and the last arm makes the SDK call throw instead of answering.
        m_World.Outcomes.Set("init", outcome switch
        {
            "already" => SdkOutcome.Fail(10002, "already initialised"),
            "failure" => SdkOutcome.Fail(10001, "no network"),
            _ => new SdkOutcome { Answer = SdkAnswer.Throw, Msg = "broken" },
        });
        m_World.Lua(LoginScript);
        m_World.PumpUntil(() => m_World.Eval<long>("#answers") > 0);
        var platform = ZorvuPlatform.Inst;
        Assert.Equal(inited, platform.IsInited);
        Assert.False(platform.IsInInitSDK);
        Assert.Equal(1L, m_World.Eval<long>("#answers"));
        Assert.True(m_World.Eval<bool>("answers[1].t.success"));

        // Not stuck: a later call starts a new initialisation.
        m_World.Outcomes.Clear();
        m_World.Lua("ZorvuPlatform.Inst:InitPlatform(function() again = true end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("again == true"));
        Assert.True(platform.IsInited);
    }

    [Fact]
    public void Two_logins_during_one_init_send_one_init_request_and_both_are_answered()
    {
        // The 50 ms delay keeps init pending while both scripts run. The second run replaces the
        // answers table before a login is answered, so both callbacks append to the same table and
        // the count can reach 2.
        m_World.Outcomes.Set("init", SdkOutcome.Succeed(delayMs: 50));
        m_World.Lua(LoginScript);
        m_World.Lua(LoginScript);
        m_World.PumpUntil(() => m_World.Eval<long>("#answers") == 2);
        Assert.Single(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "init"));
        Assert.Equal(2, m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "login").Count);
        // The second call registered the notice handlers again.
        Assert.Equal(2, m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "setLogoutCallback").Count);
    }

    [Fact]
    public void Init_without_a_callback_after_success_initialises_again()
    {
        m_World.Lua("ZorvuPlatform.Inst:InitPlatform(function() ready = true end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("ready == true"));
        // With no callback to signal the end, the wait below follows IsInInitSDK. The counts of 2
        // show that a finished init is not reused: the request and the listener registration both
        // run again.
        ZorvuPlatform.Inst.InitPlatform(null);
        m_World.PumpUntil(() => !ZorvuPlatform.Inst.IsInInitSDK);
        Assert.Equal(2, m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "init").Count);
        Assert.Equal(2, m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "setLinkChannelListener").Count);
    }

    [Fact]
    public void A_failed_login_restores_the_last_player_for_the_crash_reports()
    {
        // The failed login brings no account of its own, so the crash reporter has to fall back on
        // this stored id.
        PlayerPrefs.SetString(LocalPrefs.LastPlayerId, "42");
        m_World.Outcomes.Set("login", SdkOutcome.Fail(10004, "cancelled"));
        m_World.Lua(LoginScript);
        m_World.PumpUntil(() => m_World.Eval<long>("#answers") > 0);
        Assert.Equal("42", CrashReporter.CurrentAid);
        Assert.False((bool)ZorvuPlatform.Inst.loginData!["success"]);
        Assert.Equal(10004L, m_World.Eval<long>("answers[1].t.code"));
        Assert.Equal(5L, m_World.Eval<long>("answers[1].t.channel"));
        Assert.Equal(-2L, m_World.Eval<long>("answers[1].t.adultState"));
    }

    /// <summary>
    /// The cases are no settings at all, text that does not parse, a file with no publish block,
    /// and a publish block whose id 12x is not a number. Init must stay unsent in each, yet the
    /// waiting login is still answered so the script does not hang.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("{ not json")]
    [InlineData("""{ "dev": { "game_id": "1" } }""")]
    [InlineData("""{ "publish": { "game_id": "12x", "game_key": "k" } }""")]
    public void Without_usable_settings_init_is_not_sent_and_the_login_is_answered_with_a_failure(string settings)
    {
        var world = Replace(settings == "missing" ? null : settings);
        world.Lua(LoginScript);
        world.PumpUntil(() => world.Eval<long>("#answers") > 0);
        Assert.Empty(world.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "init"));
        Assert.False(ZorvuPlatform.Inst.IsInited);
        // The pattern "Error or Warning" is one test, and the prefix check applies to both types,
        // since && binds more loosely than the pattern's or.
        Assert.Contains(world.Host.Log.Lines, l => l.Type is LogType.Error or LogType.Warning && l.Text.StartsWith(SDKSetting.LogPrefix, StringComparison.Ordinal));
        Assert.Contains(world.Errors, e => e.StartsWith(ZorvuPlatform.LogPrefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Stores the new world in m_World so that Dispose cleans it up. Objects taken from the old
    /// world must not be used after this call, as it is disposed first.
    /// </summary>
    private SdkWorld Replace(string? settings)
    {
        m_World.Dispose();
        m_World = new SdkWorld(settings);
        return m_World;
    }

    /// <summary>
    /// Editor mode wins over the rest and gives dev. Otherwise Debug gives dev even with the
    /// sandbox flag set, while the flag turns Release and Release_Preview into sandbox.
    /// </summary>
    [Theory]
    [InlineData("Release", false, false, "publish")]
    [InlineData("Release", true, false, "sandbox")]
    [InlineData("Release_Preview", false, false, "preview")]
    [InlineData("Release_Preview", true, false, "sandbox")]
    [InlineData("Debug", true, false, "dev")]
    [InlineData("Release", true, true, "dev")]
    public void The_environment_follows_the_build_mode_at_the_time_of_use(string mode, bool sandbox, bool editor, string expected)
    {
        var platform = ZorvuPlatform.Inst; // made early in the boot, before the version file is read
        GlobalGameSet.defaultMode = mode;
        GlobalGameSet.isSandBox = sandbox;
        // The editor flag is static and would leak into later tests, so it is put back in the
        // finally block, even when an assertion throws.
        bool savedEditor = Framework.Core.Utils.isEditorMode;
        Framework.Core.Utils.isEditorMode = editor;
        try
        {
            platform.RefreshEnvironment();
            var json = System.Text.Json.JsonDocument.Parse(SdkWorld.Settings).RootElement.GetProperty(expected);
            Assert.Equal(json.GetProperty("game_id").GetString(), platform.GameID);
            Assert.Equal(json.GetProperty("game_key").GetString(), platform.GameKey);
        }
        finally
        {
            Framework.Core.Utils.isEditorMode = savedEditor;
        }
    }

    /// <summary>
    /// Codes are matched by exact case: EN gives 3, while en gives 0. The empty code and JA give 0
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("EN", 3)]
    [InlineData("en", 0)]
    [InlineData("ES", 11)]
    [InlineData("FR", 5)]
    [InlineData("DE", 6)]
    [InlineData("NL", 4)]
    [InlineData("DA", 15)]
    [InlineData("SV", 14)]
    [InlineData("JA", 0)]
    public void Language_codes_map_exactly(string code, int expected)
    {
        ZorvuPlatform.Inst.SetLanguage(code);
        var call = m_World.Vm.Journal.For(GameLanguageClass.JavaName, "getLanguage").Last();
        Assert.Equal(expected, call.ArgValues.Single());
    }

    [Fact]
    public void Notices_reach_their_listeners_as_tables_and_unset_ones_are_logged_not_thrown()
    {
        m_World.Lua("""
            ZorvuPlatform.Inst:InitPlatform(function() ready = true end)
            ZorvuPlatform.Inst.OnSwitchAccountListener = function(t) switched = t.channel end
            ZorvuPlatform.Inst.OnLogoutListener = function(t) loggedOut = t.success end
            """);
        m_World.PumpUntil(() => m_World.Eval<bool>("ready == true"));
        // The listener behind this notice is registered during init, which is why the script's
        // ready flag is awaited first.
        Assert.True(m_World.Manager.Notify("setOnSwitchAccountListener", "onSwitchAccount", 5));
        m_World.Lua("ZorvuPlatform.Inst:Logout()");
        m_World.PumpUntil(() => m_World.Eval<bool>("switched ~= nil and loggedOut ~= nil"));
        Assert.Equal(5L, m_World.Eval<long>("switched"));

        // The script set no listener for account links, so this notice has to end as a logged
        // error. The switch listener is then replaced by one that raises, and that error must be
        // logged too. The wait asks for at least two errors, one from each notice.
        m_World.Manager.Notify("setLinkChannelListener", "onFailure", 3, 2, "exists");
        m_World.Lua("ZorvuPlatform.Inst.OnSwitchAccountListener = function(t) error('script fault') end");
        m_World.Manager.Notify("setOnSwitchAccountListener", "onSwitchAccount", 1);
        m_World.PumpUntil(() => m_World.Errors.Count() >= 2);
        Assert.Contains("unregister account link listener", m_World.Errors);
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZorvuPlatform.LogPrefix + "OnSwitchAccount callback failed", StringComparison.Ordinal));
    }
}
