using System.Net.Sockets;
using HostEngine;

namespace Tevrin.Engine;

/// <summary>
/// The select multiplexer. One pass on the I/O thread applies pending additions and removals, moves queued messages
/// into the send buffers, waits up to 10 ms for readiness (or sleeps 20 ms with nothing to wait on), then receives,
/// sends and handles errors. A fault in one connection closes that connection only. A wake-up socket pair sits in
/// the read set, so a message queued while the thread waits goes out at once instead of after the wait.
/// </summary>
public class IOSelect : IOMultiplex
{
    /// <summary>Longest wait in select, in microseconds (tests stretch it to show that a send does not wait it out).</summary>
    internal static int SelectMicroseconds = 10_000;
    private const int IdleSleepMilliseconds = 20;

    private readonly object pendingLayerLock = new();
    private readonly List<Layer> pendingAddLayer = new();
    private readonly List<Layer> pendingRemoveLayer = new();
    private readonly List<Layer> listLayer = new();
    private readonly Dictionary<Socket, Layer> dictLayer = new();
    private readonly List<Socket> listRSocket = new();
    private readonly List<Socket> listWSocket = new();
    private readonly List<Socket> listESocket = new();
    private readonly List<Layer> m_DispatchCopy = new();
    private readonly AutoResetEvent m_IdleWake = new(false);
    private readonly byte[] m_WakeByte = { 1 };
    private readonly byte[] m_WakeDrain = new byte[64];
    private readonly Socket? m_WakeRead;
    private readonly Socket? m_WakeWrite;
    private int m_WakePending;
    private bool m_Dispatching;
    private long m_SelectCalls;
    private long m_IdlePasses;

    public IOSelect()
    {
        try
        {
            (m_WakeRead, m_WakeWrite) = WakePair();
        }
        catch (SocketException ex)
        {
            // Still works without it: queued messages then wait for the running select to end.
            Debug.LogWarning("IOSelect: no wake-up sockets (" + ex.SocketErrorCode + "); sends wait for the select");
        }
    }

    /// <summary>A connected pair of loopback sockets: a byte written to the second makes the first readable.</summary>
    private static (Socket, Socket) WakePair()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(1);
        var write = new Socket(AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, ProtocolType.Tcp);
        try
        {
            write.NoDelay = true;
            write.Connect(listener.LocalEndPoint!);
            var read = listener.Accept();
            read.Blocking = false;
            write.Blocking = false;
            return (read, write);
        }
        catch
        {
            write.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Ends the I/O thread's current wait (select or idle sleep) early. Called when something is queued for it;
    /// at most one wake-up byte is written per pass.
    /// </summary>
    internal void Wake()
    {
        if (Interlocked.Exchange(ref m_WakePending, 1) != 0) return;
        m_IdleWake.Set();
        var write = m_WakeWrite;
        if (write == null) return;
        try
        {
            write.Send(m_WakeByte, 0, 1, SocketFlags.None, out _);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void DrainWake()
    {
        try
        {
            while (m_WakeRead!.Receive(m_WakeDrain, 0, m_WakeDrain.Length, SocketFlags.None, out var error) > 0 &&
                   error == SocketError.Success)
            {
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Passes that waited in select, and passes that slept for want of sockets (tests look at these).</summary>
    internal long SelectCalls => Interlocked.Read(ref m_SelectCalls);

    internal long IdlePasses => Interlocked.Read(ref m_IdlePasses);

    internal long Passes => SelectCalls + IdlePasses;

    internal int ActiveCount
    {
        get { lock (pendingLayerLock) return listLayer.Count; }
    }

    public override void AddLayer(Layer layer)
    {
        if (layer is TCPLayer tcp) tcp.Waker = this;
        lock (pendingLayerLock) pendingAddLayer.Add(layer);
        Wake();
    }

    public override void RemoveLayer(Layer layer)
    {
        lock (pendingLayerLock)
        {
            if (!pendingRemoveLayer.Contains(layer)) pendingRemoveLayer.Add(layer);
        }
        Wake();
    }

    public override void Update()
    {
        // Before the queued messages are taken: whatever is queued from here on wakes the wait below.
        Volatile.Write(ref m_WakePending, 0);
        ApplyPending();

        listRSocket.Clear();
        listWSocket.Clear();
        listESocket.Clear();
        foreach (var layer in listLayer)
        {
            try
            {
                layer.Update();
                var socket = layer.Handle();
                if (socket == null) continue;
                if (layer.CanSend()) listWSocket.Add(socket);
                if (layer.CanRecv()) listRSocket.Add(socket);
                if (!layer.IsDisconnect()) listESocket.Add(socket);
            }
            catch (Exception ex)
            {
                Fault(layer, ex);
            }
        }

        if (listRSocket.Count == 0 && listWSocket.Count == 0 && listESocket.Count == 0)
        {
            Interlocked.Increment(ref m_IdlePasses);
            m_IdleWake.WaitOne(IdleSleepMilliseconds);
            return;
        }
        if (m_WakeRead != null) listRSocket.Add(m_WakeRead);

        Interlocked.Increment(ref m_SelectCalls);
        try
        {
            Socket.Select(listRSocket, listWSocket, listESocket, SelectMicroseconds);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // A socket closed under us (say, destroyed from a script): close its connection, keep the others.
            Debug.LogWarning("IOSelect: select failed: " + ex.Message);
            CloseBrokenSockets();
            return;
        }

        foreach (var socket in listRSocket)
        {
            if (ReferenceEquals(socket, m_WakeRead))
            {
                DrainWake();
                continue;
            }
            if (!dictLayer.TryGetValue(socket, out var layer)) continue;
            try { layer.OnRecv(); }
            catch (Exception ex) { Fault(layer, ex); }
        }
        foreach (var socket in listWSocket)
        {
            if (!dictLayer.TryGetValue(socket, out var layer)) continue;
            try { layer.OnSend(); }
            catch (Exception ex) { Fault(layer, ex); }
        }
        foreach (var socket in listESocket)
        {
            if (!dictLayer.TryGetValue(socket, out var layer)) continue;
            try { layer.OnError(); }
            catch (Exception ex) { Fault(layer, ex); }
        }
    }

    private void ApplyPending()
    {
        lock (pendingLayerLock)
        {
            foreach (var layer in pendingRemoveLayer)
            {
                if (listLayer.Remove(layer))
                {
                    var socket = layer.Handle();
                    if (socket != null) dictLayer.Remove(socket);
                }
                DestroyQuietly(layer);
            }
            pendingRemoveLayer.Clear();
            foreach (var layer in pendingAddLayer)
            {
                if (listLayer.Contains(layer)) continue;
                listLayer.Add(layer);
                var socket = layer.Handle();
                if (socket != null) dictLayer[socket] = layer;
            }
            pendingAddLayer.Clear();
        }
    }

    private void CloseBrokenSockets()
    {
        foreach (var layer in listLayer)
        {
            var socket = layer.Handle();
            if (socket == null) continue;
            try
            {
                _ = socket.Available;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                layer.OnError();
            }
        }
    }

    /// <summary>An exception in one connection's I/O closes that connection and is logged; the thread goes on.</summary>
    private static void Fault(Layer layer, Exception ex)
    {
        Debug.LogException(ex);
        try { layer.OnError(); }
        catch (Exception inner) { Debug.LogException(inner); }
    }

    private static void DestroyQuietly(Layer layer)
    {
        try { layer.Destory(); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    public override void Destory()
    {
        lock (pendingLayerLock)
        {
            foreach (var layer in listLayer.Concat(pendingAddLayer).Concat(pendingRemoveLayer).Distinct().ToList())
                DestroyQuietly(layer);
            listLayer.Clear();
            pendingAddLayer.Clear();
            pendingRemoveLayer.Clear();
            dictLayer.Clear();
        }
        m_WakeRead?.Dispose();
        m_WakeWrite?.Dispose();
    }

    public override void DispatchLayer()
    {
        // The copy is reused frame after frame; a handler that dispatches again from inside gets one of its own.
        var nested = m_Dispatching;
        var layers = nested ? new List<Layer>() : m_DispatchCopy;
        lock (pendingLayerLock)
        {
            if (listLayer.Count == 0) return;
            layers.Clear();
            layers.AddRange(listLayer);
        }
        m_Dispatching = true;
        try
        {
            DispatchEach(layers);
        }
        finally
        {
            m_Dispatching = nested;
            if (!nested) layers.Clear();
        }
    }

    private void DispatchEach(List<Layer> layers)
    {
        foreach (var layer in layers)
        {
            try
            {
                layer.OnDispatch();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
            // A layer goes only once its dispatch has given the disconnect notice (which drops Valid): a connection
            // that ended after this frame's dispatch looked still stays for the next one, so the notice is never lost.
            if (layer.IsDisconnect() && !layer.Valid()) RemoveLayer(layer);
        }
    }
}
