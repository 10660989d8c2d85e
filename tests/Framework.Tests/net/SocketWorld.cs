using Framework.App;
using HostEngine;
using Tevrin.Engine;
using Velbrook;

namespace Framework.Tests.Net;

/// <summary>
/// A headless world laid out like the boot object for the socket layer: the per-frame pump first, then the
/// main-thread queue; the socket manager running; a log capture.
/// </summary>
internal sealed class SocketWorld : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly int m_SavedWaitConnect = TCPLayer.WaitConnectTime;

    public SocketWorld()
    {
        Log = new LogCapture();
        Fw = new FrameworkWorld();
        var go = new GameObject("GameStart");
        go.AddComponent<SocketPump>();
        Main = go.AddComponent<MainThreadTask>();
        GameStart.m_MainThreadTask = Main;
        Assert.True(SocketMgr.Inst.Init());
        Fw.Step();
    }

    public FrameworkWorld Fw { get; }
    public MainThreadTask Main { get; }
    public LogCapture Log { get; }

    public IOSelect Select => (IOSelect)SocketMgr.Inst.multiplex!;

    /// <summary>Steps frames until the condition holds; fails the test after a generous wait.</summary>
    public void StepUntil(Func<bool> condition, string what) => Fw.StepUntil(condition, what, Patience);

    /// <summary>Waits (without stepping) on a condition that another thread makes true.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for: " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>A connection made the way the scripts make one, with a recorder on it.</summary>
    public (TCPLayer Layer, LayerRecorder Rec) Connect(ushort port, string ip = "127.0.0.1")
    {
        var layer = SocketMgr.Inst.Connect(ip, port, Tevrin.Engine.SocketType.TCP) as TCPLayer;
        Assert.NotNull(layer);
        var rec = new LayerRecorder();
        rec.Attach(layer!);
        return (layer!, rec);
    }

    public bool Errors => Log.Lines.Any(l => l.Type is LogType.Error or LogType.Exception);

    public void Dispose()
    {
        try
        {
            SocketMgr.Inst.Destory();
        }
        finally
        {
            TCPLayer.WaitConnectTime = m_SavedWaitConnect;
            GameStart.m_MainThreadTask = null;
            Fw.Dispose();
            Log.Dispose();
        }
    }
}
