using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks;

/// <summary>
/// The yardstick: a minimal client on a raw socket with the framework's threading and nothing else. A reader
/// thread receives, cuts the same frames and appends the payloads to an inbox; the caller's thread takes the
/// inbox as a list (as the framework's frame pump takes each connection's message list) and sends straight on the
/// socket. No multiplexer, no message objects, no frames in between.
/// </summary>
public sealed class SocketRawClient : IDisposable
{
    private readonly Socket m_Socket;
    private readonly Thread m_Reader;
    private readonly object m_InboxLock = new();
    private List<byte[]> m_Inbox = new();
    private volatile int m_InboxCount;
    private volatile bool m_Closed;
    private byte[] m_Buffer = new byte[64 * 1024];
    private int m_Head;
    private int m_Tail;

    public SocketRawClient(ushort port)
    {
        m_Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        m_Reader = new Thread(ReadLoop) { IsBackground = true, Name = "RawClientReader" };
        m_Reader.Start();
    }

    public void Send(byte[] frame)
    {
        var at = 0;
        while (at < frame.Length) at += m_Socket.Send(frame, at, frame.Length - at, SocketFlags.None);
    }

    /// <summary>Takes payloads from the inbox until <paramref name="count"/> have arrived; returns the last one's length.</summary>
    public int Receive(int count)
    {
        var got = 0;
        var last = 0;
        while (got < count)
        {
            if (m_InboxCount == 0)
            {
                if (m_Closed) throw new InvalidOperationException("the server closed");
                continue;
            }
            List<byte[]> taken;
            lock (m_InboxLock)
            {
                taken = m_Inbox;
                m_Inbox = new List<byte[]>(taken.Count);
                m_InboxCount = 0;
            }
            got += taken.Count;
            last = taken[^1].Length;
        }
        return last;
    }

    private void ReadLoop()
    {
        var cut = new List<byte[]>(64);
        try
        {
            while (true)
            {
                if (m_Head > 0)
                {
                    Buffer.BlockCopy(m_Buffer, m_Head, m_Buffer, 0, m_Tail - m_Head);
                    m_Tail -= m_Head;
                    m_Head = 0;
                }
                if (m_Tail == m_Buffer.Length) Array.Resize(ref m_Buffer, m_Buffer.Length * 2);
                var n = m_Socket.Receive(m_Buffer, m_Tail, m_Buffer.Length - m_Tail, SocketFlags.None);
                if (n == 0) break;
                m_Tail += n;
                while (m_Tail - m_Head >= 4)
                {
                    var len = BinaryPrimitives.ReadInt32LittleEndian(m_Buffer.AsSpan(m_Head));
                    if (m_Tail - m_Head < 4 + len) break;
                    var payloadLen = BinaryPrimitives.ReadInt32LittleEndian(m_Buffer.AsSpan(m_Head + 12));
                    cut.Add(m_Buffer.AsSpan(m_Head + 16, payloadLen).ToArray());
                    m_Head += 4 + len;
                }
                if (cut.Count == 0) continue;
                lock (m_InboxLock)
                {
                    m_Inbox.AddRange(cut);
                    m_InboxCount = m_Inbox.Count;
                }
                cut.Clear();
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        m_Closed = true;
    }

    public void Dispose()
    {
        m_Socket.Dispose();
        m_Reader.Join(TimeSpan.FromSeconds(5));
    }
}
