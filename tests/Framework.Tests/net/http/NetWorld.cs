using ContentServing;
using Framework.App;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;
using Velbrook.Network;

namespace Framework.Tests.Net.Http;

/// <summary>
/// A headless world with the boot object and the scene's task host in place, a content server on 127.0.0.1
/// serving a folder of the world, and a log capture. The boot's launch state is replaced by an idle one.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    private readonly IDisposable m_Vm = JavaVM.Use(StandInVm.CreateDefault());

    public NetWorld(float frameSeconds = 0.001f)
    {
        Fw = new FrameworkWorld(frameSeconds);
        Log = new LogCapture();
        Boot = BootScene.Build(Fw.World);
        GameStateManager.Instance.Register(EGameState.LaunchState, new IdleLaunchState());
        Fw.Step();
        Server = ContentServer.StartNew(Path.Combine(Fw.Dir, "cdn"));
        HTTPHelper.LuaHttpHandle = 0;
        HTTPHelper.GameHttpHandler = null;
    }

    public FrameworkWorld Fw { get; }
    public GameStart Boot { get; }
    public ContentServer Server { get; }
    public LogCapture Log { get; }

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>Steps frames until the condition holds; the real-time limit only guards against a hang.</summary>
    public void StepUntil(Func<bool> condition, string what) => Fw.StepUntil(condition, what);

    /// <summary>Steps a few frames more, for callbacks that must not come.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Fw.Step();
            Thread.Sleep(1);
        }
    }

    public IEnumerable<string> Infos => Log.Texts(LogType.Log);

    public void Dispose()
    {
        HTTPHelper.GameHttpHandler = null;
        Server.Dispose();
        Log.Dispose();
        Fw.Dispose();
        m_Vm.Dispose();
    }
}
