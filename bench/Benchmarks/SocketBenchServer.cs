/*
 * An accept thread gives each connection a reader thread, a writer thread and an outbox queue
 * between them. Echo answers from Serve and bursts from Push both go through that outbox, so only
 * the writer sends on a socket and frames cannot interleave. The lock on m_Clients guards the
 * client and outbox lists and signals new connections. Call WaitForConnection for an index before
 * pushing to it.
 */
using System.Collections.Concurrent;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks;

/// <summary>
/// A game server on 127.0.0.1 for the socket benchmarks. Per connection it echoes game frames of message 2, and
/// the benchmark can have it push a burst of frames in one write (<see cref="Push"/>), so one-way throughput is
/// measured without a request travelling first. Each connection writes from a thread of its own.
/// </summary>
public sealed class SocketBenchServer : IDisposable
{
    /// <summary>
    /// Serve answers this message id and drops the rest; burst frames carry id 3.
    /// </summary>
    public const int Echo = 2;

    private readonly Socket m_Listener;
    private readonly Thread m_Accept;
    private readonly List<Socket> m_Clients = new();
    private readonly List<BlockingCollection<byte[]>> m_Outboxes = new();
    private readonly Dictionary<(int, int), byte[]> m_Bursts = new();

    public SocketBenchServer()
    {
        m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below once the socket is
        // bound.
        m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Listener.Listen(16);
        Port = (ushort)((IPEndPoint)m_Listener.LocalEndPoint!).Port;
        m_Accept = new Thread(AcceptLoop) { IsBackground = true, Name = "BenchServerAccept" };
        m_Accept.Start();
    }

    public ushort Port { get; }

    /// <summary>A game frame: uint32 length, connection id, message id, int32 payload length, payload.</summary>
    public static byte[] GameFrame(int connId, int msgId, byte[] payload)
    {
        var frame = new byte[16 + payload.Length];
        // The length leaves out its own four bytes: a 16-byte payload gives a 32-byte frame whose
        // length field says 28.
        BinaryPrimitives.WriteInt32LittleEndian(frame, 12 + payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), connId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), msgId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), payload.Length);
        payload.CopyTo(frame, 16);
        return frame;
    }

    /// <summary>
    /// Builds the burst once per count and size, so later pushes don't pay for it. The cached array
    /// is shared by all pushes and must not be modified. With 4,000 frames of 65,536 bytes it takes
    /// 262,208,000 bytes.
    /// </summary>
    private byte[] Burst(int count, int size)
    {
        lock (m_Bursts)
        {
            if (m_Bursts.TryGetValue((count, size), out var cached)) return cached;
            var one = GameFrame(1, 3, new byte[size]);
            var all = new byte[one.Length * count];
            for (var i = 0; i < count; i++) one.CopyTo(all, i * one.Length);
            m_Bursts[(count, size)] = all;
            return all;
        }
    }

    /// <summary>
    /// Runs until Dispose closes the listener, which makes Accept throw.
    /// </summary>
    private void AcceptLoop()
    {
        while (true)
        {
            Socket s;
            try { s = m_Listener.Accept(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return; }
            // Without this, small echo frames could be held back to be merged, and round trips
            // would measure that delay.
            s.NoDelay = true;
            var outbox = new BlockingCollection<byte[]>();
            new Thread(() => Serve(s, outbox)) { IsBackground = true, Name = "BenchServerPeer" }.Start();
            new Thread(() => Write(s, outbox)) { IsBackground = true, Name = "BenchServerWriter" }.Start();
            lock (m_Clients)
            {
                // Both lists grow under one lock, so an index means the same connection in each.
                m_Clients.Add(s);
                m_Outboxes.Add(outbox);
                Monitor.PulseAll(m_Clients);
            }
        }
    }

    /// <summary>Waits until the connection with this index (in accept order) is there.</summary>
    public void WaitForConnection(int index)
    {
        lock (m_Clients)
        {
            // A pulse only says that some connection arrived, so the count is checked again. The
            // 30 seconds start anew with each wait.
            while (m_Clients.Count <= index)
            {
                if (!Monitor.Wait(m_Clients, TimeSpan.FromSeconds(30))) throw new TimeoutException("no connection");
            }
        }
    }

    /// <summary>Has connection <paramref name="index"/> write a burst of frames, from its writer thread.</summary>
    public void Push(int index, int count, int size)
    {
        BlockingCollection<byte[]> outbox;
        // Throws if the index has not been accepted yet. The lock is released before the burst is
        // built, so accepting isn't held up.
        lock (m_Clients) outbox = m_Outboxes[index];
        outbox.Add(Burst(count, size));
    }

    /// <summary>
    /// Ends once the outbox is marked complete and drained, or when the socket is closed under it.
    /// </summary>
    private static void Write(Socket s, BlockingCollection<byte[]> outbox)
    {
        try
        {
            foreach (var bytes in outbox.GetConsumingEnumerable()) SendAll(s, bytes);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    private void Serve(Socket s, BlockingCollection<byte[]> outbox)
    {
        var header = new byte[4];
        try
        {
            while (ReadExactly(s, header))
            {
                // The body starts after the length field, so the connection id is at 0, the
                // message id at 4, the payload length at 8 and the payload at 12.
                var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
                if (!ReadExactly(s, body)) return;
                var connId = BinaryPrimitives.ReadInt32LittleEndian(body);
                var msgId = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                var payload = body.AsSpan(12, BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(8))).ToArray();
                if (msgId == Echo)
                {
                    outbox.Add(GameFrame(connId, msgId, payload));
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void SendAll(Socket s, byte[] bytes)
    {
        // Send may accept only part of the bytes, so it continues from where the last call
        // stopped.
        var at = 0;
        while (at < bytes.Length) at += s.Send(bytes, at, bytes.Length - at, SocketFlags.None);
    }

    /// <summary>
    /// TCP can deliver a frame in pieces, so this loops until the array is full. It returns false
    /// when the peer closes first, even partway through a frame.
    /// </summary>
    private static bool ReadExactly(Socket s, byte[] into)
    {
        var at = 0;
        while (at < into.Length)
        {
            var n = s.Receive(into, at, into.Length - at, SocketFlags.None);
            if (n == 0) return false;
            at += n;
        }
        return true;
    }

    public void Dispose()
    {
        // Closing the listener first stops new connections; completing the outboxes then releases
        // idle writers, and disposing the sockets releases blocked readers. Threads are not
        // joined, and queued frames may go unsent.
        m_Listener.Close();
        lock (m_Clients)
        {
            foreach (var o in m_Outboxes) o.CompleteAdding();
            foreach (var c in m_Clients) c.Dispose();
        }
    }
}
