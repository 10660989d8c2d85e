using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Framework.Tests.Net;

/// <summary>
/// One accepted connection of the test server. A reader thread (unless the peer plays a stalled reader) cuts the
/// client's frames into <see cref="ServerMessage"/>s; sends are raw bytes, so a test decides how frames are cut.
/// </summary>
internal sealed class ServerPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly BlockingCollection<ServerMessage> m_Received = new();
    private readonly ManualResetEventSlim m_Ended = new(false);
    private readonly Thread? m_Reader;
    private readonly object m_SendLock = new();
    private int m_Closed;

    public ServerPeer(Socket socket, bool read, Action<ServerPeer, ServerMessage>? onMessage)
    {
        Socket = socket;
        Socket.NoDelay = true;
        OnMessage = onMessage;
        if (!read) return;
        m_Reader = new Thread(ReadLoop) { IsBackground = true, Name = "GameServerPeer" };
        m_Reader.Start();
    }

    public Socket Socket { get; }

    public Action<ServerPeer, ServerMessage>? OnMessage { get; set; }

    /// <summary>Set once the client closed its side (or the connection broke).</summary>
    public bool Ended => m_Ended.IsSet;

    public void Send(byte[] bytes)
    {
        lock (m_SendLock)
        {
            var at = 0;
            while (at < bytes.Length) at += Socket.Send(bytes, at, bytes.Length - at, SocketFlags.None);
        }
    }

    /// <summary>All frames in one write.</summary>
    public void SendAll(IEnumerable<byte[]> frames) => Send(Frames.Concat(frames.ToArray()));

    /// <summary>Sends then closes at once, with nothing in between.</summary>
    public void SendAndClose(byte[] bytes)
    {
        Send(bytes);
        Close();
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref m_Closed, 1) != 0) return;
        try { Socket.Shutdown(SocketShutdown.Send); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        // The reader sees the client's close and disposes the socket; without a reader, close it now.
        if (m_Reader is null) Socket.Close();
    }

    public ServerMessage Next()
    {
        if (!m_Received.TryTake(out var m, Patience)) throw new TimeoutException("the client sent nothing");
        return m;
    }

    public List<ServerMessage> Next(int count) => Enumerable.Range(0, count).Select(_ => Next()).ToList();

    public bool WaitEnded() => m_Ended.Wait(Patience);

    private void ReadLoop()
    {
        try
        {
            var header = new byte[4];
            while (ReadExactly(header))
            {
                var len = BinaryPrimitives.ReadInt32LittleEndian(header);
                var body = new byte[len];
                if (!ReadExactly(body)) break;
                var msg = new ServerMessage(BinaryPrimitives.ReadInt32LittleEndian(body), body);
                m_Received.Add(msg);
                OnMessage?.Invoke(this, msg);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            m_Ended.Set();
            Socket.Close();
        }
    }

    private bool ReadExactly(byte[] into)
    {
        var at = 0;
        while (at < into.Length)
        {
            var n = Socket.Receive(into, at, into.Length - at, SocketFlags.None);
            if (n == 0) return false;
            at += n;
        }
        return true;
    }

    public void Dispose()
    {
        Close();
        try { Socket.Close(); }
        catch (ObjectDisposedException) { }
        m_Reader?.Join(Patience);
    }
}
