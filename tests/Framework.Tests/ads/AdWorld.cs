using Framework.App;
using HostDevice.Ads;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostEngine;
using HostEngine.Java;
using Velbrook;

namespace Framework.Tests.Ads;

/// <summary>
/// A headless world laid out like the game for ads: the stand-in VM with the ad SDKs (headless presenter), the
/// main-thread queue in GameStart's slot, a Lua VM on demand and a log capture.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    private readonly IDisposable m_Plug;
    private LuaEnv? m_Env;

    public AdWorld(AdStandInConfig? config = null)
    {
        Log = new LogCapture();
        Fw = new FrameworkWorld();
        Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = Fw.Dir });
        Sdk = Vm.GetClass<CorvaneAdSdkClass>();
        Sdk.Config = config ?? new AdStandInConfig();
        m_Plug = JavaVM.Use(Vm);
        var go = new GameObject("GameStart");
        Main = go.AddComponent<MainThreadTask>();
        GameStart.m_MainThreadTask = Main;
    }

    public FrameworkWorld Fw { get; }
    public StandInVm Vm { get; }
    public CorvaneAdSdkClass Sdk { get; }
    public MainThreadTask Main { get; }
    public LogCapture Log { get; }

    public LuaEnv Lua => m_Env ??= XLuaManager.Instance.CreateLuaEnv();

    public object?[] Do(string chunk) => Lua.DoString(chunk);

    /// <summary>The script's record of events: the global table Events joined with "|".</summary>
    public string Events() => (string)Do("return table.concat(Events or {}, '|')")[0]!;

    /// <summary>Lets the stand-in threads finish, then steps frames so both queues run.</summary>
    public void Settle(int frames = 3)
    {
        for (int round = 0; round < 4; round++)
        {
            Assert.True(Vm.WaitForThreads(TimeSpan.FromSeconds(20)), "stand-in threads did not finish");
            Fw.Step(frames);
        }
    }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public void Dispose()
    {
        try
        {
            Vm.WaitForThreads(TimeSpan.FromSeconds(10));
            if (m_Env is not null)
            {
                XLuaManager.Instance.m_luaEnv = null;
                m_Env.Dispose();
            }
        }
        finally
        {
            GameStart.m_MainThreadTask = null;
            m_Plug.Dispose();
            Fw.Dispose();
            Log.Dispose();
        }
    }
}
