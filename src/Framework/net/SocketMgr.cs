using Framework.App;
using HostEngine;
using NLua;

namespace Tevrin.Engine;

/// <summary>
/// Facade of the game-server client: the boot object starts it, pumps it once per frame and stops it at quit; the
/// scripts connect, send and turn received message lists into tables through it.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(Inst), nameof(Init), nameof(Update), nameof(SendProtocol), nameof(Connect), nameof(AsyncConnect),
    nameof(ConvListProto2LuaTable), nameof(StopAllPings), nameof(Destory),
})]
public class SocketMgr
{
    /// <summary>How long <see cref="Destory"/> waits for connect threads still running.</summary>
    public static TimeSpan ConnectStopWaitLimit = TimeSpan.FromSeconds(2);

    private static readonly SocketMgr s_Inst = new();

    public SocketThread? thread;
    public IOMultiplex? multiplex;
    public IOMultiplexType type = IOMultiplexType.SELECT;
    public List<PingThread> pingThreads = new();

    private readonly object m_ConnectLock = new();
    private readonly List<SocketConnectAttempt> m_Attempts = new();
    private readonly HashSet<TCPLayer> m_Unclaimed = new();

    static SocketMgr() { }

    public static SocketMgr Inst => s_Inst;

    /// <summary>Starts the I/O thread and registers the meta messages. A second call while running does nothing.</summary>
    public bool Init()
    {
        if (thread != null) return true;
        multiplex = type switch
        {
            IOMultiplexType.SELECT => new IOSelect(),
            _ => throw new NotImplementedException("Not Imp POLL"),
        };
        thread = new SocketThread(multiplex);
        MetaProtocol.RegAllMetaProtocol();
        return true;
    }

    /// <summary>Hands received messages and disconnect notices to the scripts' handlers (main thread, once per frame).</summary>
    public void Update() => multiplex?.DispatchLayer();

    public bool SendProtocol(Protocol proto, Layer? layer) => layer != null && layer.Send(proto);

    /// <summary>Connects on the caller's thread (blocking up to <see cref="TCPLayer.WaitConnectTime"/>); null on failure.</summary>
    public Layer? Connect(string ip, ushort port, SocketType st)
    {
        var mux = multiplex;
        if (mux == null)
        {
            Debug.LogError("SocketMgr.Connect: the socket manager is not running");
            return null;
        }
        var layer = ConnectLayer(ip, port, st, null);
        if (layer != null) mux.AddLayer(layer);
        return layer;
    }

    private TCPLayer? ConnectLayer(string ip, ushort port, SocketType st, SocketConnectAttempt? attempt)
    {
        switch (st)
        {
            case SocketType.TCP:
                var layer = new TCPLayer();
                if (attempt != null)
                {
                    lock (m_ConnectLock)
                    {
                        if (attempt.Cancelled) return null;
                        attempt.Layer = layer;
                    }
                }
                return layer.Connect(ip, port) ? layer : null;
            case SocketType.UDP:
                throw new NotImplementedException("Not Imp UDP");
            default:
                return null;
        }
    }

    /// <summary>
    /// Connects on a thread of its own and calls back on the main thread with the connection (or null) and the seed.
    /// The connection starts being served only once the callback has returned, so messages the server sends right
    /// after accepting reach the handlers the callback sets.
    /// </summary>
    public void AsyncConnect(string ip, ushort port, int seed, Action<Layer?, int>? onConnected, SocketType st)
    {
        var main = GameStart.m_MainThreadTask;
        if (main == null)
        {
            // Nothing could carry a later answer to the main thread: answer now, on the caller's thread, without
            // connecting, so the script is not left waiting.
            Debug.LogError("SocketMgr.AsyncConnect: no main-thread queue to answer on; " + ip + ":" + port + " not connected");
            try
            {
                onConnected?.Invoke(null, seed);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
            return;
        }
        if (multiplex == null)
        {
            Debug.LogError("SocketMgr.AsyncConnect: the socket manager is not running");
            main.RunOnMainThread(() => onConnected?.Invoke(null, seed));
            return;
        }
        var attempt = new SocketConnectAttempt();
        var worker = new Thread(() =>
        {
            TCPLayer? layer = null;
            try
            {
                layer = ConnectLayer(ip, port, st, attempt);
            }
            catch (Exception ex)
            {
                // The script still hears back, with no connection.
                Debug.LogException(ex);
            }
            lock (m_ConnectLock)
            {
                m_Attempts.Remove(attempt);
                if (attempt.Cancelled)
                {
                    layer?.Destory();
                    return;
                }
                if (layer != null) m_Unclaimed.Add(layer);
            }
            main.RunOnMainThread(() => HandOver(layer, seed, onConnected));
        })
        { IsBackground = true, Name = "SocketConnect" };
        attempt.Thread = worker;
        lock (m_ConnectLock) m_Attempts.Add(attempt);
        worker.Start();
    }

    private void HandOver(TCPLayer? layer, int seed, Action<Layer?, int>? onConnected)
    {
        IOMultiplex? mux;
        lock (m_ConnectLock)
        {
            // A connection torn down by Destory meanwhile is reported as none.
            if (layer != null && !m_Unclaimed.Remove(layer)) layer = null;
            mux = multiplex;
        }
        if (layer != null && mux == null)
        {
            layer.Destory();
            layer = null;
        }
        try
        {
            onConnected?.Invoke(layer, seed);
        }
        finally
        {
            if (layer != null) mux!.AddLayer(layer);
        }
    }

    /// <summary>Turns a received message list into a Lua table with keys 1..n.</summary>
    public LuaTable ConvListProto2LuaTable(List<Protocol> protos) => LuaTables.Array(protos);

    public void StopAllPings()
    {
        lock (pingThreads)
        {
            foreach (var ping in pingThreads) ping.waitEvent?.Set();
        }
        while (true)
        {
            Thread.Sleep(5);
            lock (pingThreads)
            {
                if (pingThreads.Count == 0) return;
            }
        }
    }

    /// <summary>
    /// Stops the I/O thread, destroys every connection and ends connects still running (bounded wait). Init may
    /// start it again afterwards.
    /// </summary>
    public void Destory()
    {
        var mux = multiplex;
        // The connections are destroyed only once no pass of the I/O thread can still be using them: here when
        // the thread stops in time, else by the thread itself as it leaves its loop.
        if (thread != null) thread.StopThen(mux == null ? null : mux.Destory);
        else mux?.Destory();
        StopAllPings();
        StopConnects();
        thread = null;
        multiplex = null;
    }

    private void StopConnects()
    {
        List<SocketConnectAttempt> attempts;
        List<TCPLayer> unclaimed;
        lock (m_ConnectLock)
        {
            attempts = m_Attempts.ToList();
            foreach (var a in attempts)
            {
                a.Cancelled = true;
                a.Layer?.AbortConnect();
            }
            unclaimed = m_Unclaimed.ToList();
            m_Unclaimed.Clear();
        }
        foreach (var layer in unclaimed) layer.Destory();
        var deadline = DateTime.UtcNow + ConnectStopWaitLimit;
        foreach (var a in attempts)
        {
            var left = deadline - DateTime.UtcNow;
            if (a.Thread is { IsAlive: true } t && (left <= TimeSpan.Zero || !t.Join(left)))
                Debug.LogWarning("SocketMgr: a connect thread did not stop in time");
        }
    }

    /// <summary>Number of connect threads still running (tests look at it).</summary>
    internal int RunningConnects
    {
        get { lock (m_ConnectLock) return m_Attempts.Count; }
    }
}
