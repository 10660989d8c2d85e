using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ContentServing;

/// <summary>
/// Serves a folder over HTTP/1.1 on 127.0.0.1, the way the content hosts serve the game's content. GET and HEAD
/// answer with the file at the request's path; the query (the cache-busting "timestamp" and any other) is
/// ignored. POST answers with the file at its path too, so a canned answer can be put in place. Every request is
/// recorded. Faults (<see cref="ServerFault"/>) turn matching requests into errors, stalls or cut-off
/// downloads. Each connection carries one request.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;
    private const long MaxBodyBytes = 256L * 1024 * 1024;

    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly List<ServerFault> m_Faults = new();
    private readonly List<RecordedRequest> m_Requests = new();
    private readonly List<Task> m_Connections = new();
    private readonly string m_RealRoot;
    private Task? m_AcceptLoop;

    /// <param name="root">The folder to serve.</param>
    /// <param name="port">The port on 127.0.0.1; 0 picks a free one.</param>
    public ContentServer(string root, int port = 0)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
        m_RealRoot = RealPath(Root) ?? Root;
        m_Listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>Starts a server on a free port.</summary>
    public static ContentServer StartNew(string root, int port = 0)
    {
        var server = new ContentServer(root, port);
        server.Start();
        return server;
    }

    public string Root { get; }

    /// <summary>How long a connection may take to send its whole request head; it is then answered 408 and closed.</summary>
    public TimeSpan HeadTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Receives one line per answered request (for the console).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>A copy of the requests received so far, in the order they arrived.</summary>
    public List<RecordedRequest> Requests
    {
        get
        {
            lock (m_Requests) return new List<RecordedRequest>(m_Requests);
        }
    }

    /// <summary>Requests whose path matches (exactly, or by prefix when it ends in "*").</summary>
    public int CountRequests(string? path = null)
    {
        var probe = new ServerFault(FaultKind.Error, path);
        lock (m_Requests) return m_Requests.Count(r => probe.Matches(r.Path));
    }

    public void ClearRequests()
    {
        lock (m_Requests) m_Requests.Clear();
    }

    public void Start()
    {
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_AcceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Adds a fault; faults are tried in the order they were added and the first that matches applies.</summary>
    public ServerFault AddFault(ServerFault fault)
    {
        lock (m_Faults) m_Faults.Add(fault);
        return fault;
    }

    /// <summary>Answers matching requests with <paramref name="status"/>.</summary>
    public ServerFault FailWith(int status, string? path = null, int times = -1) =>
        AddFault(new ServerFault(FaultKind.Error, path, status, 0, times));

    /// <summary>Sends the head and <paramref name="afterBytes"/> body bytes, then nothing (negative: not even the head).</summary>
    public ServerFault StallAfter(long afterBytes, string? path = null, int times = -1) =>
        AddFault(new ServerFault(FaultKind.Stall, path, 200, afterBytes, times));

    /// <summary>Sends the head with the full length and <paramref name="afterBytes"/> body bytes, then closes.</summary>
    public ServerFault CutAfter(long afterBytes, string? path = null, int times = -1) =>
        AddFault(new ServerFault(FaultKind.CutOff, path, 200, afterBytes, times));

    public void RemoveFault(ServerFault fault)
    {
        lock (m_Faults) m_Faults.Remove(fault);
    }

    public void ClearFaults()
    {
        lock (m_Faults) m_Faults.Clear();
    }

    public List<ServerFault> Faults
    {
        get
        {
            lock (m_Faults) return new List<ServerFault>(m_Faults);
        }
    }

    /// <summary>A port on 127.0.0.1 with nothing listening on it (for "connection refused").</summary>
    public static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Writes a file below the served folder (creating folders), for tests and tools.</summary>
    public string Put(string relativePath, byte[] data)
    {
        var full = Resolve(relativePath) ?? throw new ArgumentException("path leaves the served folder: " + relativePath, nameof(relativePath));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temp, data);
        File.Move(temp, full, true);
        return full;
    }

    public string Put(string relativePath, string text) => Put(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>The file below the root for a request path, or null when the path would leave the root.</summary>
    internal string? Resolve(string relativePath)
    {
        if (relativePath.Contains('\0') || relativePath.Contains('\\')) return null;
        var segments = new List<string>();
        foreach (var s in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (s == ".") continue;
            if (s == "..") return null;
            segments.Add(s);
        }
        if (segments.Count == 0) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, System.IO.Path.Combine(segments.ToArray())));
        if (!IsBelow(Root, full)) return null;
        // A symbolic link below the root may lead out of it: what it leads to must be below the root too.
        var real = RealPath(full);
        return real is not null && IsBelow(m_RealRoot, real) ? full : null;
    }

    private static bool IsBelow(string root, string full)
    {
        var rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    /// <summary>
    /// An absolute path with every symbolic link in it followed (the part that does not exist yet is kept as it
    /// is); null for a loop of links.
    /// </summary>
    private static string? RealPath(string path)
    {
        var sep = System.IO.Path.DirectorySeparatorChar;
        var pending = new Stack<string>(System.IO.Path.GetFullPath(path).Split(sep, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var real = sep.ToString();
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                real = System.IO.Path.GetDirectoryName(real) ?? real;
                continue;
            }
            var next = System.IO.Path.Combine(real, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                real = next;
                continue;
            }
            if (++links > 40) return null;
            // The link's text is read again from the folder that holds it (or from "/" when absolute).
            foreach (var t in target.Split(sep, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(t);
            if (System.IO.Path.IsPathRooted(target)) real = sep.ToString();
        }
        return real;
    }

    private async Task AcceptLoopAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception) when (m_Stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            var task = Task.Run(() => HandleAsync(client));
            lock (m_Connections)
            {
                m_Connections.RemoveAll(t => t.IsCompleted);
                m_Connections.Add(task);
            }
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            try
            {
                var request = await ReadRequestAsync(stream, HeadTimeout, m_Stop.Token);
                if (request is null) return;
                lock (m_Requests) m_Requests.Add(request);
                await AnswerAsync(client, stream, request, m_Stop.Token);
                Log?.Invoke(request.ToString() + (request.Fault is null ? "" : " [" + request.Fault + "]"));
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The peer went away or the server is stopping.
            }
        }
    }

    private static async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream, TimeSpan headTimeout, CancellationToken stop)
    {
        var head = new MemoryStream();
        var buffer = new byte[8192];
        int headEnd;
        // The whole head within the time, however slowly its bytes trickle in.
        using (var headTime = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            headTime.CancelAfter(headTimeout);
            while (true)
            {
                int n;
                try
                {
                    n = await stream.ReadAsync(buffer, headTime.Token);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    await TimeOutHeadAsync(stream, stop);
                    return null;
                }
                if (n == 0) return null;
                head.Write(buffer, 0, n);
                headEnd = IndexOfHeadEnd(head.GetBuffer(), (int)head.Length);
                if (headEnd >= 0) break;
                if (head.Length > MaxHeadBytes) return null;
            }
        }
        var all = head.ToArray();
        var headText = Encoding.ASCII.GetString(all, 0, headEnd);
        var lines = headText.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 3) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out var prev) ? prev + ", " + value : value;
        }
        var rest = new MemoryStream();
        rest.Write(all, headEnd + 4, all.Length - headEnd - 4);
        byte[] body;
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = await ReadChunkedAsync(stream, rest, stop);
        }
        else if (headers.TryGetValue("Content-Length", out var cl) && long.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
        {
            if (length > MaxBodyBytes) return null;
            while (rest.Length < length)
            {
                var n = await stream.ReadAsync(buffer, stop);
                if (n == 0) return null;
                rest.Write(buffer, 0, n);
            }
            body = rest.ToArray().AsSpan(0, (int)length).ToArray();
        }
        else
        {
            body = Array.Empty<byte>();
        }
        return new RecordedRequest(requestLine[0].ToUpperInvariant(), requestLine[1], headers, body);
    }

    private static async Task TimeOutHeadAsync(NetworkStream stream, CancellationToken stop)
    {
        var answer = "HTTP/1.1 408 Request Timeout\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray();
        using var writeTime = CancellationTokenSource.CreateLinkedTokenSource(stop);
        writeTime.CancelAfter(TimeSpan.FromSeconds(1));
        await stream.WriteAsync(answer, writeTime.Token);
    }

    private static async Task<byte[]> ReadChunkedAsync(NetworkStream stream, MemoryStream pending, CancellationToken stop)
    {
        var input = new List<byte>(pending.ToArray());
        var body = new MemoryStream();
        var buffer = new byte[8192];
        var pos = 0;
        async Task<bool> Need(int count)
        {
            while (input.Count - pos < count)
            {
                var n = await stream.ReadAsync(buffer, stop);
                if (n == 0) return false;
                input.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            return true;
        }
        while (true)
        {
            // Size line.
            int lineEnd;
            while ((lineEnd = FindCrlf(input, pos)) < 0)
            {
                if (!await Need(input.Count - pos + 1)) throw new IOException("chunked body ended early");
            }
            var sizeText = Encoding.ASCII.GetString(input.GetRange(pos, lineEnd - pos).ToArray()).Split(';')[0].Trim();
            var size = long.Parse(sizeText, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            pos = lineEnd + 2;
            if (size == 0) return body.ToArray();
            if (body.Length + size > MaxBodyBytes) throw new IOException("body too large");
            if (!await Need((int)size + 2)) throw new IOException("chunked body ended early");
            body.Write(input.GetRange(pos, (int)size).ToArray());
            pos += (int)size + 2;
        }
    }

    private static int FindCrlf(List<byte> data, int from)
    {
        for (var i = from; i + 1 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n') return i;
        }
        return -1;
    }

    private static int IndexOfHeadEnd(byte[] data, int length) => data.AsSpan(0, length).IndexOf("\r\n\r\n"u8);

    private ServerFault? FaultFor(string path)
    {
        lock (m_Faults)
        {
            foreach (var f in m_Faults)
            {
                if (f.Matches(path) && f.TryTake()) return f;
            }
        }
        return null;
    }

    private async Task AnswerAsync(TcpClient client, NetworkStream stream, RecordedRequest request, CancellationToken stop)
    {
        var fault = FaultFor(request.Path);
        request.Fault = fault;
        if (fault is { Kind: FaultKind.Error })
        {
            await WriteSimpleAsync(stream, request, fault.Status, "injected error " + fault.Status.ToString(CultureInfo.InvariantCulture), stop);
            return;
        }
        if (fault is { Kind: FaultKind.Stall, AfterBytes: < 0 })
        {
            await HoldAsync(stream, stop);
            return;
        }
        if (request.Method is not ("GET" or "HEAD" or "POST"))
        {
            await WriteSimpleAsync(stream, request, 405, "method not allowed", stop);
            return;
        }
        var file = Resolve(request.Path);
        if (file is null || !File.Exists(file))
        {
            await WriteSimpleAsync(stream, request, 404, "not found: /" + request.Path, stop);
            return;
        }
        await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920, true);
        var length = input.Length;
        request.Status = 200;
        var head = "HTTP/1.1 200 OK\r\n"
            + "Content-Type: " + ContentTypeOf(file) + "\r\n"
            + "Content-Length: " + length.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + "Cache-Control: no-cache\r\n"
            + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        if (request.Method == "HEAD")
        {
            await stream.FlushAsync(stop);
            return;
        }
        var limit = fault is null ? length : Math.Min(length, Math.Max(0, fault.AfterBytes));
        var buffer = new byte[81920];
        var sent = 0L;
        while (sent < limit)
        {
            var n = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), stop);
            if (n == 0) break;
            await stream.WriteAsync(buffer.AsMemory(0, n), stop);
            sent += n;
        }
        await stream.FlushAsync(stop);
        if (fault is { Kind: FaultKind.Stall }) await HoldAsync(stream, stop);
        else if (fault is { Kind: FaultKind.CutOff }) client.Client.LingerState = new LingerOption(true, 0);
        else
        {
            // Let the peer read the whole answer before the close.
            client.Client.Shutdown(SocketShutdown.Send);
        }
    }

    /// <summary>Keeps the connection open without sending anything, until the peer closes it or the server stops.</summary>
    private static async Task HoldAsync(NetworkStream stream, CancellationToken stop)
    {
        var buffer = new byte[1024];
        while (await stream.ReadAsync(buffer, stop) > 0)
        {
        }
    }

    private static async Task WriteSimpleAsync(NetworkStream stream, RecordedRequest request, int status, string text, CancellationToken stop)
    {
        request.Status = status;
        var body = Encoding.UTF8.GetBytes(text);
        var head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + ReasonOf(status) + "\r\n"
            + "Content-Type: text/plain; charset=utf-8\r\n"
            + "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        if (request.Method != "HEAD") await stream.WriteAsync(body, stop);
        await stream.FlushAsync(stop);
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    private static string ContentTypeOf(string file) => System.IO.Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".html" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };

    public void Stop()
    {
        if (m_Stop.IsCancellationRequested) return;
        m_Stop.Cancel();
        try { m_Listener.Stop(); } catch (SocketException) { }
        Task[] pending;
        lock (m_Connections) pending = m_Connections.ToArray();
        try
        {
            m_AcceptLoop?.Wait(TimeSpan.FromSeconds(5));
            Task.WaitAll(pending, TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        m_Stop.Dispose();
    }
}
