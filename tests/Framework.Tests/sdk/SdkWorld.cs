using Framework.App;
using Framework.Core;
using Framework.Tests.App.Lua;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;
using Velbrook;
using Velbrook.SDK;

namespace Framework.Tests.Sdk;

/// <summary>
/// An install with the device's stand-in SDK plugged in, the main-thread queue, a Lua VM and a test
/// "sdksetting.json" (dummy ids and keys per environment). Build-mode globals are put back after.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public const string Settings = """
        {
          "dev": { "game_id": "1000001", "game_key": "dummy-dev-key" },
          "preview": { "game_id": "1000002", "game_key": "dummy-preview-key" },
          "publish": { "game_id": "1000003", "game_key": "dummy-publish-key" },
          "sandbox": { "game_id": "1000004", "game_key": "dummy-sandbox-key" }
        }
        """;

    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);
    private readonly IDisposable m_Plug;
    private readonly string m_SavedMode = GlobalGameSet.defaultMode;
    private readonly bool m_SavedSandbox = GlobalGameSet.isSandBox;
    private readonly MainThreadTask? m_SavedMain = GameStart.m_MainThreadTask;
    private readonly Func<long> m_SavedClock = BIManagerCS.Clock;
    private bool m_Disposed;

    public SdkWorld(string? settings = Settings)
    {
        Host = new LuaHostWorld();
        if (settings is not null) File.WriteAllText(Path.Combine(Host.StreamingAssets, SDKSetting.FileName), settings);
        Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = Host.Persistent, SdkOutcomes = Outcomes });
        m_Plug = JavaVM.Use(Vm);
        GameStart.m_MainThreadTask = new GameObject("MainThreadTask").AddComponent<MainThreadTask>();
        BIManagerCS.ResetCache();
        CrashReporter.SetAID("");
        CrashReporter.SetZorvuUdid("");
        CrashReporter.SetApfId("");
        Env = XLuaManager.Instance.CreateLuaEnv();
    }

    public LuaHostWorld Host { get; }

    public StandInVm Vm { get; }

    public SdkOutcomes Outcomes { get; } = new();

    public LuaEnv Env { get; }

    public ZorvuSdkApiManagerClass Manager => Vm.Sdk!.Manager;

    public IEnumerable<string> Errors => Host.Errors;

    public object[] Lua(string chunk) => Env.DoString(chunk);

    public T Eval<T>(string expression) => (T)Env.DoString("return " + expression)[0];

    /// <summary>
    /// Lets stand-in threads answer and frames run until the condition holds. Work that no stand-in thread carries
    /// (a notification timer) may come late on a busy machine, so after the frames the wait goes on for a while.
    /// </summary>
    public void PumpUntil(Func<bool> condition, int maxFrames = 500)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || waited.Elapsed < s_Patience; i++)
        {
            if (condition()) return;
            Assert.True(Vm.WaitForThreads(s_Patience));
            if (i >= maxFrames) Thread.Sleep(5);
            Host.Step();
        }
        Assert.True(condition(), "the condition did not come true");
    }

    /// <summary>The manager's calls in order, by method name (setters, getters and callbacks of other classes left out).</summary>
    public string[] ManagerCalls() =>
        Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName).Where(c => c.Kind == JavaCallKind.Instance).Select(c => c.Member).ToArray();

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Vm.WaitForThreads(s_Patience);
        m_Plug.Dispose();
        GameStart.m_MainThreadTask = m_SavedMain;
        GlobalGameSet.defaultMode = m_SavedMode;
        GlobalGameSet.isSandBox = m_SavedSandbox;
        BIManagerCS.Clock = m_SavedClock;
        Host.Dispose();
    }
}
