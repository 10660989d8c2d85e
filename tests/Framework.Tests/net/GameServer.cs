using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Net;

/// <summary>
/// A real game server on 127.0.0.1 for the tests: accepts connections, lets each test send any bytes (frames cut
/// at any byte, bursts, garbage, send-and-close), and reads the client's frames. With <see cref="Responder"/> it
/// answers dials with accepts, pings with pings and echoes game messages.
/// </summary>
internal sealed class GameServer : IDisposable
{
    private readonly Socket m_Listener;
    private readonly Thread m_AcceptThread;
    private readonly BlockingCollection<ServerPeer> m_NewPeers = new();
    private readonly List<ServerPeer> m_Peers = new();
    private readonly bool m_Read;
    private volatile bool m_Stopping;

    /// <param name="onAccept">Runs on the accept thread right after accepting, before anything else.</param>
    /// <param name="onMessage">Runs on the peer's reading thread for each message it receives.</param>
    /// <param name="read">False makes every peer a reader that never reads (a stalled client).</param>
    /// <param name="receiveBufferSize">Socket receive buffer of accepted connections, to make a stalled peer fill up early.</param>
    public GameServer(Action<ServerPeer>? onAccept = null, Action<ServerPeer, ServerMessage>? onMessage = null,
        bool read = true, int? receiveBufferSize = null)
    {
        m_Read = read;
        m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (receiveBufferSize is { } size) m_Listener.ReceiveBufferSize = size;
        m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Listener.Listen(64);
        Port = (ushort)((IPEndPoint)m_Listener.LocalEndPoint!).Port;
        m_AcceptThread = new Thread(() => AcceptLoop(onAccept, onMessage)) { IsBackground = true, Name = "GameServerAccept" };
        m_AcceptThread.Start();
    }

    public ushort Port { get; }

    /// <summary>Answers like a game server: dial → accept (connection id = server id + 1000), ping → ping, game message → echo.</summary>
    public static void Responder(ServerPeer peer, ServerMessage m)
    {
        if (m.IsGame)
        {
            peer.Send(Frames.Game(m.ConnID, m.MsgID, m.MsgData));
            return;
        }
        switch (m.Cmd)
        {
            case 0: peer.Send(Frames.Accept(m.Field(0) + 1000, m.Field(0))); break;
            case 5: peer.Send(Frames.Ping()); break;
        }
    }

    /// <summary>The next connection accepted.</summary>
    public ServerPeer NextPeer()
    {
        if (!m_NewPeers.TryTake(out var peer, ServerPeer.Patience)) throw new TimeoutException("no client connected");
        return peer;
    }

    private void AcceptLoop(Action<ServerPeer>? onAccept, Action<ServerPeer, ServerMessage>? onMessage)
    {
        while (!m_Stopping)
        {
            Socket s;
            try
            {
                s = m_Listener.Accept();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            var peer = new ServerPeer(s, m_Read, onMessage);
            lock (m_Peers) m_Peers.Add(peer);
            onAccept?.Invoke(peer);
            m_NewPeers.Add(peer);
        }
    }

    /// <summary>A port on 127.0.0.1 where nothing listens: connects to it are refused.</summary>
    public static ushort RefusedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        m_Stopping = true;
        m_Listener.Close();
        m_AcceptThread.Join(ServerPeer.Patience);
        lock (m_Peers)
        {
            foreach (var p in m_Peers) p.Dispose();
        }
    }
}
