using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Net;

/// <summary>
/// A listener on 127.0.0.1 that never accepts and whose accept queue is kept full, so a further connect gets no
/// answer at all and waits until its time-out.
/// </summary>
internal sealed class SilentListener : IDisposable
{
    private readonly Socket m_Listener;
    private readonly List<Socket> m_Fillers = new();

    public SilentListener()
    {
        m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Listener.Listen(0);
        Port = (ushort)((IPEndPoint)m_Listener.LocalEndPoint!).Port;
        // Fill the queue until a connect stays unanswered.
        for (var i = 0; i < 16; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            m_Fillers.Add(s);
            var connect = s.ConnectAsync(IPAddress.Loopback, Port);
            if (!connect.Wait(TimeSpan.FromMilliseconds(500))) break;
        }
    }

    public ushort Port { get; }

    public void Dispose()
    {
        foreach (var s in m_Fillers) s.Dispose();
        m_Listener.Dispose();
    }
}
