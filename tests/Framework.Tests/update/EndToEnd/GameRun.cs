using System.Diagnostics;
using Framework.App;
using Framework.Tests.Update.Patcher;
using Framework.Update;
using HostDevice.Java;
using HostEngine;
using HostEngine.Backends;
using HostEngine.Java;
using Velbrook.Login;

namespace Framework.Tests.Update.EndToEnd;

/// <summary>
/// One start of the installed game, headless: the device's Java VM plugged in, the first scene built (with the
/// launcher's message box), and frames paced so that game time never runs ahead of real time.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const float FrameSeconds = 0.005f;

    private readonly IDisposable m_Vm;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private double m_GameSeconds;
    private bool m_Quit;

    public GameRun(GameInstall install)
    {
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
        ServerManager.ResetInstance();
        PatcherWorld.ResetFlags();
        World = new World(new EngineOptions
        {
            StreamingAssetsPath = install.Packaged,
            PersistentDataPath = install.Persistent,
            DataPath = install.Root,
            TemporaryCachePath = Path.Combine(install.Root, "cache"),
        });
        Backend = new HeadlessBackend(World, FrameSeconds);
        m_Vm = JavaVM.Use(StandInVm.CreateDefault(new DeviceSettings { DataPath = install.Persistent }));
        Log = new LogCapture();
        Box = LauncherBox.Build();
        Boot = BootScene.Build(World);
    }

    public World World { get; }
    public HeadlessBackend Backend { get; }
    public LogCapture Log { get; }
    public UIGameUpdaterPop Box { get; }
    public GameStart Boot { get; }

    public bool Playing => GameStateManager.Instance.CurrentState is GamePlayState && GameMainVersion is not null;

    /// <summary>The "version" of the scripts' GameMain, once the play state has run them.</summary>
    public long? GameMainVersion
    {
        get
        {
            var env = XLuaManager.Instance.m_luaEnv;
            if (env is null) return null;
            var result = env.DoString("return GameMain and GameMain.version");
            return result.Length > 0 && result[0] is long v ? v : null;
        }
    }

    /// <summary>Runs a chunk in the scripts' VM and returns its first result.</summary>
    public object? Lua(string chunk)
    {
        var result = XLuaManager.Instance.m_luaEnv!.DoString(chunk);
        return result.Length > 0 ? result[0] : null;
    }

    public string BoxContent => Box.IsShowing() ? Box.content?.text ?? "" : "";

    public void Step()
    {
        while (m_GameSeconds > m_Clock.Elapsed.TotalSeconds) Thread.Sleep(1);
        Backend.Step();
        m_GameSeconds += FrameSeconds;
    }

    public void StepUntil(Func<bool> condition, string what, double patienceSeconds = 120)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(patienceSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline || World.HasQuit)
            {
                var tail = string.Join(Environment.NewLine, Log.Lines.TakeLast(50).Select(l => l.Type + " " + l.Text));
                throw new TimeoutException((World.HasQuit ? "the app quit before: " : "never happened: ") + what + Environment.NewLine + tail);
            }
            Step();
        }
    }

    /// <summary>Runs until the scripts of the play state are up; no box may be waiting on the way.</summary>
    public long PlayToGameMain()
    {
        StepUntil(() => Playing || BoxContent.Length > 0, "the game or a box");
        Assert.True(Playing, "a box is waiting: " + BoxContent);
        return GameMainVersion!.Value;
    }

    /// <summary>Runs until the launcher's box shows a text with <paramref name="key"/>; the game must not have started.</summary>
    public void WaitForBox(string key)
    {
        StepUntil(() => BoxContent.Contains(key, StringComparison.Ordinal) || Playing, "the box " + key);
        Assert.False(Playing, "the game started instead of the box " + key);
    }

    public void ClickLeft() => Box.OnClickLeft();

    /// <summary>The app quits the way a player leaves it: at the end of a frame, every component hearing of it.</summary>
    public void Quit()
    {
        if (m_Quit) return;
        m_Quit = true;
        World.Quit();
    }

    public void Dispose()
    {
        // The launcher screen listens for the back key on the static event bus, which outlives this world.
        UIGameUpdater.Instance?.OnClose();
        Quit();
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
        Log.Dispose();
        World.Dispose();
        m_Vm.Dispose();
    }
}
