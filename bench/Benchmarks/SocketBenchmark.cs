using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.App;
using HostEngine;
using HostEngine.Backends;
using Tevrin.Engine;
using Velbrook;

namespace Benchmarks;

/// <summary>
/// Game-server messages on 127.0.0.1 through the socket manager (I/O thread, per-frame hand-over, frames stepped
/// as fast as the main thread can) against a minimal raw-socket client in the same run, which receives on a thread
/// of its own and hands lists over as the framework does, so the ratio shows the framework's overhead: one-way
/// message rate from the server to the handler (the server pushes a burst, nothing travels first), and
/// request/answer round trips (a queued message wakes the I/O thread out of its select).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[BenchJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SocketBenchmark : HeadlessBenchmark
{
    private const int Messages = 4000;
    private const int RoundTrips = 50;

    private SocketBenchServer m_Server = null!;
    private SocketRawClient m_Raw = null!;
    private Layer m_Layer = null!;
    private int m_Received;
    private const int RawConnection = 0;
    private const int FrameworkConnection = 1;

    [Params(16, 1024, 65536)]
    public int PayloadSize;

    protected override float FrameSeconds => 1f / 300f;

    protected override void SetUp()
    {
        m_Server = new SocketBenchServer();
        m_Raw = new SocketRawClient(m_Server.Port);
        m_Server.WaitForConnection(RawConnection);
        var go = new GameObject("GameStart");
        go.AddComponent<SocketBenchPump>();
        GameStart.m_MainThreadTask = go.AddComponent<MainThreadTask>();
        SocketMgr.Inst.Init();
        m_Layer = SocketMgr.Inst.Connect("127.0.0.1", m_Server.Port, Tevrin.Engine.SocketType.TCP)
                  ?? throw new InvalidOperationException("no connection to the bench server");
        m_Server.WaitForConnection(FrameworkConnection);
        m_Layer.SetProtocolHandler(list => m_Received += list.Count);
        Backend.Step();
    }

    protected override void TearDown()
    {
        SocketMgr.Inst.Destory();
        GameStart.m_MainThreadTask = null;
        m_Raw.Dispose();
        m_Server.Dispose();
    }

    private void StepUntilReceived(int count)
    {
        while (m_Received < count)
        {
            Backend.Step();
            if (m_Layer.IsDisconnect()) throw new InvalidOperationException("the connection closed");
        }
    }

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory("OneWay")]
    public int Framework_OneWay()
    {
        m_Received = 0;
        m_Server.Push(FrameworkConnection, Messages, PayloadSize);
        StepUntilReceived(Messages);
        return m_Received;
    }

    /// <summary>
    /// The same burst with the main thread calling only the socket manager's per-frame hand-over: the socket path's
    /// own cost and allocations, without the rest of a frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory("OneWay")]
    public int Framework_OneWay_HandOverOnly()
    {
        m_Received = 0;
        m_Server.Push(FrameworkConnection, Messages, PayloadSize);
        while (m_Received < Messages)
        {
            SocketMgr.Inst.Update();
            if (m_Layer.IsDisconnect()) throw new InvalidOperationException("the connection closed");
        }
        return m_Received;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages), BenchmarkCategory("OneWay")]
    public int Raw_OneWay()
    {
        m_Server.Push(RawConnection, Messages, PayloadSize);
        m_Raw.Receive(Messages);
        return Messages;
    }

    [Benchmark(OperationsPerInvoke = RoundTrips), BenchmarkCategory("RoundTrip")]
    public int Framework_RoundTrip()
    {
        m_Received = 0;
        var payload = new byte[PayloadSize];
        for (var i = 0; i < RoundTrips; i++)
        {
            SocketMgr.Inst.SendProtocol(new GameDataProtocol { ConnID = 1, MsgID = SocketBenchServer.Echo, MsgData = payload }, m_Layer);
            StepUntilReceived(i + 1);
        }
        return m_Received;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips), BenchmarkCategory("RoundTrip")]
    public long Raw_RoundTrip()
    {
        long bytes = 0;
        var frame = SocketBenchServer.GameFrame(1, SocketBenchServer.Echo, new byte[PayloadSize]);
        for (var i = 0; i < RoundTrips; i++)
        {
            m_Raw.Send(frame);
            bytes += m_Raw.Receive(1);
        }
        return bytes;
    }
}
