using System.Net.Sockets;
using Framework.App;
using Framework.Core;
using HostEngine;

namespace Tevrin.Engine;

/// <summary>
/// One TCP connection to a game server. The main thread queues messages and receives them once per frame; the I/O
/// thread frames, sends, receives and parses. The socket is non-blocking once connected, so one slow peer cannot
/// hold the I/O thread that serves all connections.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(Connect), nameof(ForceExitConnect), nameof(Send), nameof(Close), nameof(SetProtocolHandler),
    nameof(SetNotifyHandler), nameof(IsDisconnect), nameof(Valid), nameof(Handle), nameof(Update), nameof(CanSend),
    nameof(CanRecv), nameof(OnSend), nameof(OnRecv), nameof(OnError), nameof(OnDispatch), nameof(Destory),
    nameof(WaitConnectTime), nameof(pendingSendList), nameof(pendingRecvList), nameof(recvProtocolList),
    nameof(sendBuffer), nameof(recvBuffer),
})]
public class TCPLayer : Layer
{
    /// <summary>Connect time-out in milliseconds.</summary>
    public static int WaitConnectTime = 7000;

    /// <summary>
    /// Most bytes of messages queued and not yet taken by the I/O thread; past it <see cref="Send"/> refuses, so a
    /// peer that stops reading cannot make the queue grow without end.
    /// </summary>
    public static int MaxPendingSendBytes = 8 * 1024 * 1024;

    private Socket? sc;
    private volatile bool needClose;
    private volatile bool isConnect;
    private volatile bool isValid;
    private volatile bool m_ClosedByScript;
    private volatile bool m_AbortConnect;
    private int m_Destroyed;
    private int m_Notified;
    private string? m_Peer;
    private List<Protocol>? m_Parsed;

    /// <summary>The multiplexer serving this connection, woken when a message is queued.</summary>
    internal IOSelect? Waker;

    public List<CBuffer> pendingSendList = new();
    public List<CBuffer> pendingRecvList = new();
    public List<Protocol> recvProtocolList = new();
    public CBuffer sendBuffer = new(CBuffer.DEFAULT_BUFFER_SIZE, CBuffer.MAX_BUFFER_SIZE);
    public CBuffer recvBuffer = new(CBuffer.DEFAULT_BUFFER_SIZE, CBuffer.MAX_BUFFER_SIZE);

    private readonly object m_RecvLock = new();
    private readonly ManualResetEvent m_WaitConnect = new(false);
    private long m_PendingSendBytes;
    private long m_ReceivedBytes;
    private Action<LayerNotify>? onNotify;
    private Action<List<Protocol>>? onProto;

    public override bool IsDisconnect() => needClose || !isConnect;

    public override bool Valid() => isValid;

    public override Socket? Handle() => sc;

    /// <summary>Bytes taken from the socket so far (tests wait on it to pace a peer).</summary>
    internal long ReceivedBytes => Interlocked.Read(ref m_ReceivedBytes);

    // ---- connect (caller's thread) ----

    public bool Connect(string address, ushort port)
    {
        var result = false;
        var converted = NativeUtility.Convert2IPV6(address);
        var peer = m_Peer = (address.Contains(':') ? "[" + address + "]" : address) + ":" + port;
        try
        {
            if (sc == null || Volatile.Read(ref m_Destroyed) != 0)
            {
                // A closed .NET socket cannot be opened again: each attempt gets a fresh one.
                Interlocked.Exchange(ref m_Destroyed, 0);
                var v6 = converted.Contains(':');
                sc = new Socket(v6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork,
                    System.Net.Sockets.SocketType.Stream, ProtocolType.Tcp);
                // Mapped IPv4 addresses (::ffff:a.b.c.d) must work whatever the system's v6-only default is.
                if (v6) sc.DualMode = true;
                sc.NoDelay = true;
            }
            var socket = sc;
            m_WaitConnect.Reset();
            if (!m_AbortConnect)
            {
                socket.ConnectAsync(converted, port).ContinueWith(t => OnConnect(t, socket, peer), TaskScheduler.Default);
                if (!m_WaitConnect.WaitOne(WaitConnectTime))
                    Debug.LogWarning(Protocol.WithPeer("TCPLayer: connect timed out after " + WaitConnectTime + " ms", peer));
            }
            // Connected only when the socket says so: a connect still in progress is not a connection.
            result = socket.Connected;
        }
        catch (SocketException ex)
        {
            Debug.LogWarning(Protocol.WithPeer("TCPLayer: connect failed: " + ex.SocketErrorCode, peer));
            result = false;
        }
        catch (Exception ex)
        {
            Debug.LogWarning(Protocol.WithPeer("TCPLayer: connect failed: " + ex.Message, peer));
            result = false;
        }
        if (result)
        {
            try
            {
                sc!.Blocking = false;
            }
            catch (Exception ex)
            {
                Debug.LogWarning(Protocol.WithPeer("TCPLayer: connect failed: " + ex.Message, peer));
                result = false;
            }
        }
        if (result) Interlocked.Exchange(ref m_Notified, 0);
        isConnect = result;
        isValid = result;
        if (!result) CloseSocket();
        return result;
    }

    private void OnConnect(Task task, Socket socket, string peer)
    {
        try
        {
            if (task.Exception is { } ex) Debug.LogWarning(Protocol.WithPeer(ex.InnerException?.ToString() ?? ex.ToString(), peer));
        }
        finally
        {
            // A late answer to an earlier, abandoned attempt must not end the wait of the current one.
            if (ReferenceEquals(socket, sc)) m_WaitConnect.Set();
        }
    }

    /// <summary>Ends a waiting <see cref="Connect"/> at once.</summary>
    public void ForceExitConnect() => m_WaitConnect.Set();

    /// <summary>Ends a waiting connect, and any connect not begun yet, for good (used at shutdown).</summary>
    internal void AbortConnect()
    {
        m_AbortConnect = true;
        m_WaitConnect.Set();
    }

    // ---- main thread ----

    public override bool Send(Protocol proto)
    {
        if (IsDisconnect()) return false;
        var buffer = CBufferMgr.Inst.CreateBuffer();
        bool serialized;
        try
        {
            serialized = proto.Serialize(buffer);
        }
        catch
        {
            Recycle(buffer);
            throw;
        }
        var frame = buffer.DataLength + 4;
        if (!serialized || frame > CBuffer.MAX_BUFFER_SIZE)
        {
            Recycle(buffer);
            return false;
        }
        lock (pendingSendList)
        {
            if (m_PendingSendBytes + frame > MaxPendingSendBytes)
            {
                Debug.LogWarning(Protocol.WithPeer("TCPLayer: send queue full, message not sent", m_Peer));
                Recycle(buffer);
                return false;
            }
            m_PendingSendBytes += frame;
            pendingSendList.Add(buffer);
        }
        Waker?.Wake();
        return true;
    }

    /// <summary>
    /// Ends the connection at the next passes. Messages already accepted by <see cref="Send"/> still go out before
    /// the socket closes; received messages not yet handed over are dropped.
    /// </summary>
    public override void Close()
    {
        m_ClosedByScript = true;
        needClose = true;
    }

    public override void SetProtocolHandler(Action<List<Protocol>>? handler) => onProto = handler;

    public override void SetNotifyHandler(Action<LayerNotify>? handler) => onNotify = handler;

    /// <summary>
    /// Hands this frame's received messages to the handler, then, once the connection has ended, the single
    /// disconnect notice. Messages that arrived before a peer close or an error are delivered before the notice.
    /// </summary>
    public override void OnDispatch()
    {
        if (!isValid) return;
        var disconnected = IsDisconnect();
        List<Protocol>? taken = null;
        lock (m_RecvLock)
        {
            if (recvProtocolList.Count > 0)
            {
                taken = recvProtocolList;
                // Sized for a frame like this one, so the next frame's messages rarely regrow it.
                recvProtocolList = new List<Protocol>(Math.Min(taken.Count, 1024));
            }
        }
        if (!disconnected)
        {
            var handler = onProto;
            if (taken != null && handler != null) handler(taken);
            return;
        }
        try
        {
            var handler = onProto;
            if (taken != null && handler != null && !m_ClosedByScript) handler(taken);
        }
        finally
        {
            NotifyDisconnect();
        }
    }

    /// <summary>
    /// The single disconnect notice. The handler runs while the layer still reads as valid, and the flag drops once
    /// it returns (or throws); a handler that pumps the dispatch again does not hear a second notice.
    /// </summary>
    private void NotifyDisconnect()
    {
        if (Interlocked.Exchange(ref m_Notified, 1) != 0) return;
        try
        {
            var notify = onNotify;
            if (needClose && isConnect && notify != null) notify(LayerNotify.LAYER_DISCONNECT);
        }
        finally
        {
            isValid = false;
        }
    }

    // ---- I/O thread ----

    /// <summary>Moves queued messages into the send buffer as frames, in order, as far as they fit now.</summary>
    public override void Update()
    {
        lock (pendingSendList)
        {
            var moved = 0;
            for (; moved < pendingSendList.Count; moved++)
            {
                var message = pendingSendList[moved];
                var frame = message.DataLength + 4;
                if (!sendBuffer.EnsureRoom(frame) || sendBuffer.Write(message) == 0) break;
                m_PendingSendBytes -= frame;
                Recycle(message);
            }
            if (moved > 0) pendingSendList.RemoveRange(0, moved);
        }
    }

    /// <summary>
    /// Gives a message buffer back to the pool. One grown past this size for a large message is left to the
    /// collector, so the pool does not hold on to many large arrays.
    /// </summary>
    private static void Recycle(CBuffer buffer)
    {
        if (buffer.Data.Length <= RecycledBufferLimit) CBufferMgr.Inst.ReleaseBuffer(buffer);
    }

    private const int RecycledBufferLimit = 128 * 1024;

    public override bool CanSend() => !IsDisconnect() && sendBuffer.DataLength > 0;

    public override bool CanRecv() => !IsDisconnect() && recvBuffer.CanWirteMore();

    public override void OnSend()
    {
        var socket = sc;
        if (socket == null || sendBuffer.DataLength == 0) return;
        var n = socket.Send(sendBuffer.Data, sendBuffer.Offset, sendBuffer.DataLength, SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock) return; // the peer's window is full: try again next pass
        if (error != SocketError.Success || n <= 0)
        {
            OnError();
            return;
        }
        if (n <= sendBuffer.DataLength)
        {
            sendBuffer.Skip(n);
            sendBuffer.BackFill();
        }
    }

    public override void OnRecv()
    {
        var socket = sc;
        if (socket == null) return;
        int received;
        SocketError error;
        try
        {
            var available = socket.Available;
            if (available > recvBuffer.writeableBytes())
            {
                // Room for what is waiting, up to the ceiling; grown geometrically and in place when it fits, since
                // a receive buffer that is reallocated on each receive costs more than the bytes it carries.
                recvBuffer.EnsureRoom(Math.Min(available, recvBuffer.MaxLength - recvBuffer.DataLength - 1) + 1);
            }
            // Never ask for 0 bytes: a 0 from the socket has to mean the peer closed.
            if (recvBuffer.writeableBytes() == 0 && !recvBuffer.EnsureRoom(2))
            {
                Debug.LogError(Protocol.WithPeer("TCPLayer: receive buffer full", m_Peer));
                OnError();
                return;
            }
            received = socket.Receive(recvBuffer.Data, recvBuffer.writeIndex(), recvBuffer.writeableBytes(), SocketFlags.None, out error);
        }
        catch (SocketException)
        {
            error = SocketError.SocketError;
            received = 0;
        }
        if (error == SocketError.WouldBlock) return;
        if (error != SocketError.Success)
        {
            Debug.LogWarning(Protocol.WithPeer("OnErr receive err catch", m_Peer));
            OnError();
            return;
        }
        if (received == 0)
        {
            try { socket.Shutdown(SocketShutdown.Receive); }
            catch (SocketException) { }
            OnError();
            return;
        }
        recvBuffer.moveWriteIndex(received);
        // Parsed into a list of the I/O thread's own, reused, then appended to the list the main thread takes.
        var protos = m_Parsed ??= new List<Protocol>(64);
        var ok = Protocol.ParserAllProtocol(recvBuffer, ref protos, m_Peer);
        // Messages cut before a malformed frame are still delivered (ahead of the disconnect notice).
        if (protos!.Count > 0)
        {
            lock (m_RecvLock) recvProtocolList.AddRange(protos);
            protos.Clear();
        }
        if (!ok) OnError();
        Interlocked.Add(ref m_ReceivedBytes, received);
    }

    public override void OnError() => needClose = true;

    /// <summary>
    /// Closes the socket and drops the handlers. A connection the scripts closed first sends what they queued
    /// before the close, as far as the socket takes it without waiting.
    /// </summary>
    public override void Destory()
    {
        var flush = m_ClosedByScript && isConnect;
        isValid = false;
        needClose = false;
        isConnect = false;
        onNotify = null;
        onProto = null;
        if (flush) FlushBeforeClose();
        CloseSocket();
    }

    private void FlushBeforeClose()
    {
        var socket = sc;
        if (socket == null || Volatile.Read(ref m_Destroyed) != 0) return;
        try
        {
            while (true)
            {
                if (sendBuffer.DataLength == 0) Update();
                if (sendBuffer.DataLength == 0) break;
                var n = socket.Send(sendBuffer.Data, sendBuffer.Offset, sendBuffer.DataLength, SocketFlags.None, out var error);
                if (error != SocketError.Success || n <= 0) break;
                sendBuffer.Skip(n);
                sendBuffer.BackFill();
            }
            socket.Shutdown(SocketShutdown.Send);
            // Unread input makes the close a reset, which may discard what was just sent: read it away.
            var scratch = new byte[4096];
            for (var i = 0; i < 64 && socket.Available > 0; i++)
            {
                if (socket.Receive(scratch, 0, scratch.Length, SocketFlags.None, out var error) <= 0 || error != SocketError.Success) break;
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    private void CloseSocket()
    {
        if (Interlocked.Exchange(ref m_Destroyed, 1) != 0) return;
        try
        {
            sc?.Close();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }
}
