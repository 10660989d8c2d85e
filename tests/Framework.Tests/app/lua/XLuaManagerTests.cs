/*
 * Tests the script host: how it finds and loads Lua modules, how it reports script errors, and
 * which host events reach GameMain. Most tests write a recording GameMain into a fresh
 * LuaHostWorld, start Lua, drive frames or raise events, then read the Lua globals Calls and Loads
 * and the logged errors. Scripts must be written before StartLua, since starting the host loads
 * GameMain. The back key tests also listen on the static EventManager and must unsubscribe when
 * they end.
 */
using Draxle.Event;
using Framework.App;
using HostEngine;

namespace Framework.Tests.App.Lua;

public class XLuaManagerTests
{
    // Records every call of the script boundary into the global table Calls.
    private const string RecordingGameMain = """
        Calls = {}
        Loads = (Loads or 0) + 1
        GameMain = {}
        local function rec(s) Calls[#Calls + 1] = s end
        function GameMain:AndroidBackKeyFunc() rec("back") end
        function GameMain:TimeScaleTimer() rec("tick") end
        function GameMain:OnApplicationPause(paused) rec("pause " .. tostring(paused)) end
        function GameMain:OnApplicationFocusIn() rec("focus in") end
        function GameMain:OnApplicationFocusOut() rec("focus out") end
        function GameMain:OnLowMemory() rec("low memory") end
        function GameMain:OnError_DiskFull() rec("disk full") end
        return GameMain
        """;

    /// <summary>
    /// Joins the recorded calls in order, and gives "" when there were none. It needs a GameMain
    /// that has run, because table.concat raises an error when Calls is nil.
    /// </summary>
    private static string Calls(LuaHostWorld w) => w.Eval<string>("table.concat(Calls, ',')");

    [Theory]
    [InlineData(true, true, "patch")]
    [InlineData(false, true, "packaged")]
    public void A_dotted_module_is_read_from_the_patch_folder_first_then_the_packaged_assets(bool inPatch, bool inPackage, string expected)
    {
        using var w = new LuaHostWorld();
        // Without an entry module the start itself logs an error, and the check for no errors at
        // the end would fail.
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        if (inPatch) LuaHostWorld.WriteCompiled(w.PatchLua, "ui/main/Panel", "return 'patch'");
        if (inPackage) LuaHostWorld.WriteCompiled(w.PackagedLua, "ui/main/Panel", "return 'packaged'");
        w.StartLua();

        // require hands back the module's value and a second value, here the file the loader used:
        // dots become slashes and the extension is added, so ui.main.Panel gives
        // ui/main/Panel.bytecode.
        var results = w.Env.DoString("return require('ui.main.Panel')");
        Assert.Equal(expected, results[0]);
        Assert.Equal("ui/main/Panel.bytecode", results[1]);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Editor_mode_reads_source_files_and_outside_bundle_mode_they_come_from_the_app_folder()
    {
        // With bundle mode off, the scripts are plain source files below the app folder's Lua
        // directory, and neither the patch nor the packaged folder is filled.
        using var w = new LuaHostWorld(bundleMode: false, editorMode: true);
        var appLua = Path.Combine(w.AppDir, "Lua");
        LuaHostWorld.WriteSource(appLua, "GameMain", RecordingGameMain);
        LuaHostWorld.WriteSource(appLua, "ui/Panel", "return 'source'");
        w.StartLua();

        Assert.Equal("source", w.Eval<string>("require('ui.Panel')"));
        // Loads goes up each time the GameMain text runs, so 1 shows that the entry script came
        // from the same folder and ran once.
        Assert.Equal(1L, w.Eval<long>("Loads"));
    }

    [Fact]
    public void A_missing_entry_module_is_one_error_line_from_SafeDoString_and_the_host_goes_on()
    {
        using var w = new LuaHostWorld();
        // No GameMain was written anywhere, so the lookup for the entry module fails during the
        // start.
        w.StartLua();

        var error = Assert.Single(w.Errors);
        Assert.StartsWith("NLua exception : ", error);
        Assert.Contains("module 'GameMain' not found", error);
        Assert.Contains("no framework script for module 'GameMain'", error);
        // Further frames must not add a second error, so the failed load is neither retried nor
        // logged per frame.
        w.Step(3);
        Assert.Single(w.Errors);
    }

    [Theory]
    // what the patch holds as GameMain.bytecode, what the one error line must say
    [InlineData("", "empty luascript! filename=GameMain.bytecode")]
    [InlineData("GameMain = {", "GameMain.bytecode")]
    [InlineData("\u001bLua\u0054\u0000garbage", "GameMain.bytecode")]
    public void A_patched_entry_script_that_is_empty_or_broken_is_one_error_line_naming_the_file(string content, string expected)
    {
        using var w = new LuaHostWorld();
        // A good packaged copy is present on purpose: a broken patch file must be reported, not
        // silently replaced by the packaged one.
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        Directory.CreateDirectory(w.PatchLua);
        File.WriteAllText(Path.Combine(w.PatchLua, "GameMain.bytecode"), content);
        w.StartLua();

        Assert.Contains(expected, Assert.Single(w.Errors));
        // Either copy would have set Loads by running, so nil shows that there was no fallback to
        // the packaged script.
        Assert.Equal("nil", w.Eval<string>("tostring(Loads)"));
    }

    [Fact]
    public void A_module_the_lookup_finds_no_path_for_raises_the_not_found_error_to_the_requiring_script()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        w.StartLua();
        // Emptied only after GameMain has loaded, since the entry module needs the search list
        // too. From here on a lookup has no folder to try.
        w.Env.DoString("PathManager.resSearchPathList = {}");

        // pcall returns false and the error, and select(2, ...) keeps the error. As the script
        // catches it, SafeDoString's error line is not logged, and the lookup's own message is the
        // only one left.
        var error = w.Eval<string>("select(2, pcall(require, 'ui.Gone'))");

        Assert.Contains("not found luascript! filename=ui/Gone.bytecode", error);
        Assert.Equal(["FindResPath: args is null!"], w.Errors);
    }

    [Fact]
    public void A_script_error_is_logged_as_one_line_and_swallowed()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        var manager = w.StartLua();

        // Assigning a field on nil is a runtime error raised by Lua itself, while the next call
        // raises one from script code; both must take the same route to the log.
        manager.SafeDoString("local x = nil; x.field = 1");
        manager.SafeDoString("error('boom')");
        manager.SafeDoString("Calls[#Calls + 1] = 'still running'");

        var errors = w.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("NLua exception : [string \"chunk\"]:1: ", e));
        // More text follows the message after a line break, yet it stays within the same log
        // entry, so the count above is still 2.
        Assert.Contains("boom\n ", errors[1]);
        // The third snippet writes into the same Calls table, which shows that the VM and its
        // globals outlive the two errors.
        Assert.Equal("still running", Calls(w));
    }

    [Fact]
    public void A_compiled_script_reports_errors_under_its_source_name_and_line()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        // The error call stands on the third line of this source, which is the 3 expected below.
        // The file is stored compiled, but the message must still name the .lua source.
        LuaHostWorld.WriteCompiled(w.PackagedLua, "battle/Rules", "local M = {}\nfunction M.Fail()\n  error('bad rule')\nend\nreturn M");
        var manager = w.StartLua();

        manager.SafeDoString("require('battle.Rules').Fail()");

        Assert.Contains("Lua/battle/Rules.lua:3: bad rule", Assert.Single(w.Errors));
    }

    [Fact]
    public void SafeDoString_and_InitLuaEnv_before_the_VM_exists()
    {
        using var w = new LuaHostWorld();
        var manager = XLuaManager.Instance;

        // Without a VM the call does nothing and logs nothing, not even a warning, so the whole
        // log is checked and not just the errors.
        manager.SafeDoString("error('never runs')");
        Assert.Empty(w.Log.Lines);

        // Unlike SafeDoString, this reports the missing VM, with exactly one error line.
        manager.InitLuaEnv();
        Assert.Equal("InitLuaEnv null!!!", Assert.Single(w.Errors));
    }

    [Fact]
    public void Instance_finds_the_scene_object_by_name_and_survives_scene_changes()
    {
        using var w = new LuaHostWorld();
        // Placed before Instance is first read, so the getter has an object to find and must
        // return this component, not one of its own.
        var go = new GameObject("XLuaManager");
        var placed = go.AddComponent<XLuaManager>();

        Assert.Same(placed, XLuaManager.Instance);
        Assert.True(go.Persistent);
        // Creating the environment twice must give the same object; a second VM would split the
        // script globals between two states.
        Assert.Same(XLuaManager.Instance.CreateLuaEnv(), XLuaManager.Instance.CreateLuaEnv());
    }

    [Fact]
    public void A_second_Init_installs_the_loader_again_but_does_not_run_GameMain_again()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        var manager = w.StartLua();
        // StartLua has already run Init once, so this adds a second loader: Loaders holds 2 while
        // Loads stays at 1.
        manager.Init(env => env.AddLoader(GamePlayState.CustomLoader));

        Assert.Equal(1L, w.Eval<long>("Loads"));
        Assert.Equal(2, w.Env.Binder.Loaders.Count);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Pause_focus_low_memory_and_disk_full_reach_GameMain_with_the_fixed_texts()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        w.StartLua();
        w.Step();

        w.World.SetApplicationPaused(true);
        w.World.SetApplicationPaused(false);
        w.World.SetApplicationFocus(false);
        w.World.SetApplicationFocus(true);
        // Starting the host must have subscribed to this delegate. If nobody had, it would be null
        // and the call would throw, failing the test.
        GameStart.OnDiskFull!.Invoke();

        // The order follows the calls above. Pause passes its flag as an argument, while focus
        // uses a separate function for each direction.
        Assert.Equal("pause true,pause false,focus out,focus in,disk full", Calls(w));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Without a VM only Android raises the event, not the Windows editor. With a VM both pass the
    /// key to the script and raise no event, and the Linux player does neither.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "", 1)]
    [InlineData(RuntimePlatform.WindowsEditor, false, "", 0)]
    [InlineData(RuntimePlatform.Android, true, "back", 0)]
    [InlineData(RuntimePlatform.WindowsEditor, true, "back", 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "", 0)]
    public void The_back_key_goes_to_the_launcher_event_before_the_VM_and_to_the_script_after(
        RuntimePlatform platform, bool withVm, string expectedCalls, int expectedEvents)
    {
        using var w = new LuaHostWorld(platform);
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        var events = 0;
        Draxle.Event.EventHandler onBack = () => events++;
        // EventManager is static, so a listener left behind would outlive this test; the finally
        // block removes it even when an assertion fails.
        EventManager.AddListener(101, onBack);
        try
        {
            if (withVm) w.StartLua();
            else _ = XLuaManager.Instance;
            w.Step();

            w.World.Input.Tap(KeyCode.Escape);
            // Two frames follow a single tap, yet the expected result is at most one event or one
            // recorded call, so a tap must not be handled again in the next frame.
            w.Step();
            w.Step();

            Assert.Equal(expectedEvents, events);
            // Without a VM there is no Calls table to read.
            if (withVm) Assert.Equal(expectedCalls, Calls(w));
        }
        finally
        {
            EventManager.RemoveListener(101, onBack);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_full_screen_cover_is_up_the_back_key_does_not_reach_the_game(bool withVm)
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        var events = 0;
        Draxle.Event.EventHandler onBack = () => events++;
        EventManager.AddListener(101, onBack);
        try
        {
            if (withVm) w.StartLua();
            else _ = XLuaManager.Instance;
            w.Step();
            // The cover goes up before the tap and comes down only after both frames, and no frame
            // runs later, so each frame that could see the key is a covered one.
            ActivityCover.Cover(w.World);
            w.World.Input.Tap(KeyCode.Escape);
            w.Step(2);
            ActivityCover.Uncover(w.World);

            Assert.Equal(0, events);
            if (withVm) Assert.DoesNotContain("back", Calls(w));
        }
        finally
        {
            EventManager.RemoveListener(101, onBack);
        }
    }

    [Fact]
    public void The_back_key_that_closes_an_ad_is_the_ads_alone()
    {
        using var w = new LuaHostWorld(RuntimePlatform.Android);
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        var events = 0;
        Draxle.Event.EventHandler onBack = () => events++;
        EventManager.AddListener(101, onBack);
        try
        {
            // The overlay is made first, so it hears the key before the script host in each frame.
            var overlay = new HostDevice.Ads.OverlayAdPresenter(() => new HostDevice.Ads.AdStandInConfig()).Overlay;
            w.StartLua();
            overlay.InterstitialCloseSeconds = 0;
            var closed = 0;
            // The ad is posted to the overlay and not shown directly; the two frames below let it
            // come up before the key is tapped.
            overlay.Post(() => overlay.ShowInterstitial("in-1", "TEST", () => closed++));
            w.Step(2);

            w.World.Input.Tap(KeyCode.Escape);
            // More than one frame, so that a key merely delayed until after the ad has closed
            // would also show up in events or Calls.
            w.Step(3);

            // Closed exactly once by the key, with no launcher event.
            Assert.Equal((1, 0), (closed, events));
            Assert.DoesNotContain("back", Calls(w));
            // A cover left up would keep the back key from the game after the ad is gone.
            Assert.False(ActivityCover.IsCovered(w.World));
        }
        finally
        {
            EventManager.RemoveListener(101, onBack);
        }
    }

    [Fact]
    public void With_the_time_scale_at_0_the_timer_comes_every_50_frames_of_0_02_s()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        w.StartLua();
        Time.timeScale = 0;

        var tickFrames = new List<int>();
        for (var frame = 1; frame <= 150; frame++)
        {
            // Comparing the count before and after one frame gives the exact frame of each tick.
            // Frames are numbered from 1, so 50 frames of 0.02 s, or 1 s, put the first tick in
            // frame 50.
            var before = w.Eval<long>("#Calls");
            w.Step();
            if (w.Eval<long>("#Calls") > before) tickFrames.Add(frame);
        }

        Assert.Equal([50, 100, 150], tickFrames);
    }

    [Fact]
    public void One_frame_at_time_scale_1_starts_the_count_over()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);
        w.StartLua();

        Time.timeScale = 0;
        // One frame short of a tick. If the count carried on across the frame at scale 1, the tick
        // would come at the start of the next stretch; starting over, 49 more frames still give
        // none, and the 50th gives the first.
        w.Step(49);
        Time.timeScale = 1;
        w.Step(1);
        Time.timeScale = 0;
        w.Step(49);
        Assert.Equal(0L, w.Eval<long>("#Calls"));
        w.Step(1);
        Assert.Equal("tick", Calls(w));
    }

    [Fact]
    public void The_play_state_creates_the_VM_and_runs_the_packaged_GameMain()
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PackagedLua, "GameMain", RecordingGameMain);

        // Entering the state only begins the work; the VM appears some frames later.
        new GamePlayState().OnEnter();
        // The VM comes once the must-have atlases are in (here: all missing, each logged and counted).
        for (var i = 0; i < 100 && XLuaManager.Instance.m_luaEnv is null; i++) w.Backend.Step();

        Assert.NotNull(XLuaManager.Instance.m_luaEnv);
        Assert.Equal(1L, w.Eval<long>("Loads"));
    }
}
