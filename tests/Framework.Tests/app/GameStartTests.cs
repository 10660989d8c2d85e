using Framework.App;
using Framework.Core;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Framework.Tests.App;

public sealed class GameStartTests : IDisposable
{
    // The boot talks to the device's Java side, as it does on a phone.
    private readonly IDisposable m_Vm = JavaVM.Use(StandInVm.CreateDefault());

    public void Dispose() => m_Vm.Dispose();

    /// <summary>
    /// The rows fix three rules: damaged content wins when a line also says "Disk full", matching
    /// is case-sensitive ("disk full" gives None), and warning, assert and plain log lines give
    /// None even with a matching text.
    /// </summary>
    [Theory]
    // level, text, reaction
    [InlineData(LogType.Error, "attempt to index a boolean value (field 'x')", GameStart.CheckPatchReaction.RepairPatch)]
    [InlineData(LogType.Exception, "prefab file missing: ui/main", GameStart.CheckPatchReaction.RepairPatch)]
    [InlineData(LogType.Error, "Failed to read data for the AssetBundle 'a'", GameStart.CheckPatchReaction.RepairPatch)]
    [InlineData(LogType.Error, "prefab file missing and Disk full", GameStart.CheckPatchReaction.RepairPatch)]
    [InlineData(LogType.Error, "write failed: Disk full", GameStart.CheckPatchReaction.DiskFull)]
    [InlineData(LogType.Error, "SwapFileIsBroken DBFile db1007", GameStart.CheckPatchReaction.RepairDBSwapFile)]
    [InlineData(LogType.Error, "disk full", GameStart.CheckPatchReaction.None)]
    [InlineData(LogType.Warning, "Disk full", GameStart.CheckPatchReaction.None)]
    [InlineData(LogType.Assert, "prefab file missing", GameStart.CheckPatchReaction.None)]
    [InlineData(LogType.Log, "SwapFileIsBroken DBFile", GameStart.CheckPatchReaction.None)]
    [InlineData(LogType.Error, "something else", GameStart.CheckPatchReaction.None)]
    public void Log_watcher_routes_error_lines_by_their_text(LogType type, string text, GameStart.CheckPatchReaction expected) =>
        Assert.Equal(expected, GameStart.Classify(text, type));

    [Fact]
    public void Watcher_reacts_to_main_thread_lines_only_and_does_not_recurse()
    {
        using var w = new FrameworkWorld();
        BootScene.Build(w.World);
        var diskFull = 0;
        var repairs = 0;
        GameStart.OnDiskFull = () =>
        {
            diskFull++;
            Debug.LogError("handler failed: Disk full"); // would call itself again without the guard
        };
        GameStart.OnDamagedContent = () => repairs++;
        try
        {
            Debug.LogError("save: Disk full");
            // The same text that counted on the main thread is logged from a worker; Join makes
            // sure it has been logged before the counts are read.
            var worker = new Thread(() => Debug.LogError("worker: Disk full"));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
            Debug.LogWarning("prefab file missing");
            Debug.LogError("prefab file missing; Disk full");
            // Five lines carry "Disk full" or damage text before the last one is sorted: the first
            // counts, while the handler's own line, the worker's line and the warning do not. The
            // last holds both texts and goes to repair alone, which leaves one call of each
            // handler.
            Assert.Equal(1, diskFull);
            Assert.Equal(1, repairs);
        }
        finally
        {
            // The hooks are static and outlive this world, so they are cleared even when an
            // assertion fails.
            GameStart.OnDiskFull = null;
            GameStart.OnDamagedContent = null;
        }
    }

    [Fact]
    public void Boot_brings_services_up_and_start_enters_the_launch_state()
    {
        using var w = new FrameworkWorld();
        var boot = BootScene.Build(w.World);
        Assert.Same(boot, GameStart.Instance);
        Assert.Same(boot.GetComponent<Velbrook.AsyncThreadTask>(), GameStart.m_AsyncThreadTask);
        Assert.Same(boot.GetComponent<Velbrook.MainThreadTask>(), GameStart.m_MainThreadTask);
        Assert.True(GameStart.m_AsyncThreadTask!.TaskThread!.IsAlive);
        Assert.False(Utils.isEditorMode);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(300, Application.targetFrameRate);
        Assert.False(Input.multiTouchEnabled);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(boot.gameObject.Persistent);
        Assert.Equal(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.CurrentCulture);
        Assert.Null(GameStateManager.Instance.CurrentState);

        // Building the scene leaves no current state; the launch state is entered during the first
        // frame.
        w.Step();
        Assert.IsType<GameLaunchState>(GameStateManager.Instance.CurrentState);

        var exits = new ExitCounter();
        // Puts the counter in the slot of the unzip state, so the change below makes it the
        // current state and quitting has something to exit.
        GameStateManager.Instance.Register(EGameState.ResUnzipState, exits);
        GameStateManager.Instance.ChangeState(EGameState.ResUnzipState);
        w.World.Quit();
        Assert.Equal(1, exits.Exits); // the current state hears OnExit once at quit
        // After quitting, a missing thread and a finished thread both count as stopped.
        Assert.False(GameStart.m_AsyncThreadTask.TaskThread?.IsAlive ?? false);
    }

    [Fact]
    public void Quit_without_a_current_state_is_quiet()
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        BootScene.Build(w.World);
        GameStateManager.Instance.Init(); // no state entered yet
        w.World.Quit();
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Low_memory_notice_by_name_asks_the_engine_to_unload()
    {
        using var w = new FrameworkWorld();
        BootScene.Build(w.World);
        // The receiver and its method are found by these strings, so renaming the object or the
        // method would break this path without a compile error.
        w.World.SendMessage("GameStart", "OnLowMemory", null);
        w.Step();
        Assert.Equal(1, w.World.App.UnloadUnusedAssetsRequests);
    }

    private sealed class ExitCounter : GameBaseState
    {
        public int Exits;
        public override void OnExit() => Exits++;
    }
}
