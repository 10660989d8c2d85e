using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks;

/// <summary>
/// The yardstick: a minimal blocking client on a raw socket that cuts the same frames and hands the payloads to
/// its caller as a list (as the framework hands its message list to the handler), with no I/O thread, no queues
/// and no frames in between.
/// </summary>
public sealed class SocketRawClient : IDisposable
{
    private readonly Socket m_Socket;
    private byte[] m_Buffer = new byte[64 * 1024];
    private int m_Head;
    private int m_Tail;

    public SocketRawClient(ushort port)
    {
        m_Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public void Send(byte[] frame)
    {
        var at = 0;
        while (at < frame.Length) at += m_Socket.Send(frame, at, frame.Length - at, SocketFlags.None);
    }

    /// <summary>Reads until <paramref name="count"/> game messages have been cut; returns their payloads.</summary>
    public List<byte[]> Receive(int count)
    {
        var messages = new List<byte[]>();
        var got = 0;
        while (got < count)
        {
            while (got < count && m_Tail - m_Head >= 4)
            {
                var len = BinaryPrimitives.ReadInt32LittleEndian(m_Buffer.AsSpan(m_Head));
                if (m_Tail - m_Head < 4 + len) break;
                var payloadLen = BinaryPrimitives.ReadInt32LittleEndian(m_Buffer.AsSpan(m_Head + 12));
                messages.Add(m_Buffer.AsSpan(m_Head + 16, payloadLen).ToArray());
                m_Head += 4 + len;
                got++;
            }
            if (got == count) break;
            if (m_Head > 0)
            {
                Buffer.BlockCopy(m_Buffer, m_Head, m_Buffer, 0, m_Tail - m_Head);
                m_Tail -= m_Head;
                m_Head = 0;
            }
            if (m_Tail == m_Buffer.Length) Array.Resize(ref m_Buffer, m_Buffer.Length * 2);
            var n = m_Socket.Receive(m_Buffer, m_Tail, m_Buffer.Length - m_Tail, SocketFlags.None);
            if (n == 0) throw new InvalidOperationException("the server closed");
            m_Tail += n;
        }
        return messages;
    }

    public void Dispose() => m_Socket.Dispose();
}
