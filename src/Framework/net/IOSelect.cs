using System.Net.Sockets;
using HostEngine;

namespace Tevrin.Engine;

/// <summary>
/// The select multiplexer. One pass on the I/O thread applies pending additions and removals, moves queued messages
/// into the send buffers, waits up to 10 ms for readiness (or sleeps 20 ms with nothing to wait on), then receives,
/// sends and handles errors. A fault in one connection closes that connection only.
/// </summary>
public class IOSelect : IOMultiplex
{
    private const int SelectMicroseconds = 10_000;
    private const int IdleSleepMilliseconds = 20;

    private readonly object pendingLayerLock = new();
    private readonly List<Layer> pendingAddLayer = new();
    private readonly List<Layer> pendingRemoveLayer = new();
    private readonly List<Layer> listLayer = new();
    private readonly Dictionary<Socket, Layer> dictLayer = new();
    private readonly List<Socket> listRSocket = new();
    private readonly List<Socket> listWSocket = new();
    private readonly List<Socket> listESocket = new();
    private long m_SelectCalls;
    private long m_IdlePasses;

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
        lock (pendingLayerLock) pendingAddLayer.Add(layer);
    }

    public override void RemoveLayer(Layer layer)
    {
        lock (pendingLayerLock)
        {
            if (!pendingRemoveLayer.Contains(layer)) pendingRemoveLayer.Add(layer);
        }
    }

    public override void Update()
    {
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
            Thread.Sleep(IdleSleepMilliseconds);
            return;
        }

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
    }

    public override void DispatchLayer()
    {
        Layer[] layers;
        lock (pendingLayerLock)
        {
            if (listLayer.Count == 0) return;
            layers = listLayer.ToArray();
        }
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
            if (layer.IsDisconnect()) RemoveLayer(layer);
        }
    }
}
