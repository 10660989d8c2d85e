using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framework.Tests.Update.Patcher;

/// <summary>
/// An HTTP server on 127.0.0.1 for one GET at a time whose body the test hands out piece by piece: it answers the
/// head with the full length at once, then sends only what <see cref="Send"/> gives it.
/// </summary>
internal sealed class DripServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly int m_Length;
    private TcpClient? m_Client;
    private NetworkStream? m_Stream;

    public DripServer(int bodyLength)
    {
        m_Length = bodyLength;
        m_Listener.Start();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/drip.txt";

    /// <summary>The request line of the last request (with its query).</summary>
    public string? RequestLine { get; private set; }

    /// <summary>Takes the request and sends the response head; call once the client has started.</summary>
    public void Accept()
    {
        m_Client = m_Listener.AcceptTcpClient();
        m_Stream = m_Client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && m_Stream.Read(buffer, 0, 1) == 1) head.Append((char)buffer[0]);
        RequestLine = head.ToString().Split("\r\n")[0];
        var response = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: " + m_Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
        m_Stream.Write(Encoding.ASCII.GetBytes(response));
        m_Stream.Flush();
    }

    public void Send(int bytes)
    {
        m_Stream!.Write(Enumerable.Repeat((byte)'x', bytes).ToArray());
        m_Stream.Flush();
    }

    public void Dispose()
    {
        try { m_Client?.Dispose(); } catch (IOException) { }
        m_Listener.Stop();
    }
}
