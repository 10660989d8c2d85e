/*
 * Exercises EngineWebRequest against an HttpListener on the loopback address and against files in
 * a temporary folder. xUnit builds a new instance per test case, so a case gets its own port,
 * folder and server thread, and Dispose takes them down. The server thread picks its answer by
 * request path, so a test chooses a behaviour such as an error status, a cut connection or a late
 * reply through the address it asks for. Tests either block in SendAndWait or start the request
 * and wait for it themselves.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using HostEngine.Networking;

namespace HostEngine.Tests.Web;

/// <summary>Requests against a real HTTP server on 127.0.0.1 and real files.</summary>
public sealed class EngineWebRequestTests : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly string m_Base;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "web-" + Guid.NewGuid().ToString("N"));
    private readonly Thread m_Thread;

    /// <summary>
    /// Order matters: the prefix needs the port, and the listener must be started before the
    /// thread, because Serve leaves its loop at once when IsListening is false.
    /// </summary>
    public EngineWebRequestTests()
    {
        Directory.CreateDirectory(m_Dir);
        var port = FreePort();
        m_Base = $"http://127.0.0.1:{port}/";
        m_Listener.Prefixes.Add(m_Base);
        m_Listener.Start();
        m_Thread = new Thread(Serve) { IsBackground = true };
        m_Thread.Start();
    }

    public void Dispose()
    {
        // Closing makes the blocked GetContext throw, which ends Serve. It comes before the folder
        // is deleted, and a failed delete does not fail the test.
        m_Listener.Close();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. Nothing listens there once the
    /// method returns, so the result serves both as the server's port and as an address that
    /// refuses connections.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Handles one request at a time, so a request arriving while /slow sleeps waits its turn. A
    /// path without a case gets no answer; a new test path needs its own case here.
    /// </summary>
    private void Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = m_Listener.GetContext(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            // Writing to a client that has already gone, as after a timeout on /slow, can throw.
            // The exception is swallowed so that the loop goes on to the next request.
            try
            {
                switch (path)
                {
                    case "/hello":
                        Write(ctx, 200, "héllo");
                        break;
                    case "/missing":
                        Write(ctx, 404, "nope");
                        break;
                    case "/echo":
                        // Joins method, content type, body and the X-Session header with colons,
                        // so one string comparison checks the four parts of a POST.
                        using (var r = new StreamReader(ctx.Request.InputStream))
                            Write(ctx, 200, ctx.Request.HttpMethod + ":" + ctx.Request.ContentType + ":" + r.ReadToEnd() + ":" + ctx.Request.Headers["X-Session"]);
                        break;
                    case "/cut":
                        // Promise 1000 bytes, send 10, then drop the connection.
                        ctx.Response.ContentLength64 = 1000;
                        ctx.Response.OutputStream.Write(new byte[10]);
                        ctx.Response.OutputStream.Flush();
                        ctx.Response.Abort();
                        break;
                    case "/slow":
                        Thread.Sleep(3000);
                        Write(ctx, 200, "late");
                        break;
                }
            }
            catch (Exception) { }
        }
    }

    private static void Write(HttpListenerContext ctx, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        // The length counts bytes, not characters: "héllo" has 5 characters but 6 bytes in UTF-8.
        // Status and length are set before the body because they go out in the headers.
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    /// <summary>
    /// The scheme is matched regardless of case, and an http address with an empty or absent host
    /// is refused. Addresses that count as remote must also not resolve to a local path, so no
    /// address is taken for both.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/a", true)]
    [InlineData("HTTPS://cdn.example/x?y=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/proc/self/environ", false)]
    [InlineData("../secret", false)]
    [InlineData("ftp://host/a", false)]
    [InlineData("http:///etc/passwd", false)]
    [InlineData("http:/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_with_a_host_count_as_remote(string? url, bool remote)
    {
        Assert.Equal(remote, EngineWebRequest.IsRemoteAddress(url));
        if (remote) Assert.False(EngineWebRequest.TryLocalPath(url!, out _));
    }

    [Fact]
    public void Get_and_post_succeed_and_report_the_body_status_and_bytes()
    {
        using var get = EngineWebRequest.Get(m_Base + "hello").SendAndWait();
        Assert.Equal(WebRequestResult.Success, get.result);
        Assert.Equal(200, get.responseCode);
        Assert.Equal("héllo", get.downloadHandler!.text);
        // Counts encoded bytes: the é takes two, so five characters make 6.
        Assert.Equal(6, get.downloadedBytes);

        using var post = EngineWebRequest.Post(m_Base + "echo", Encoding.UTF8.GetBytes("body"), "text/plain");
        post.SetRequestHeader("X-Session", "s1");
        post.SendAndWait();
        Assert.Equal("POST:text/plain:body:s1", post.downloadHandler!.text);
    }

    /// <summary>
    /// A cut transfer may surface as a processing or a connection error, so both are accepted and
    /// the status code is compared only for "missing".
    /// </summary>
    [Theory]
    [InlineData("missing", WebRequestResult.ProtocolError, 404)]
    [InlineData("cut", WebRequestResult.DataProcessingError, 200)]
    public void Failures_are_reported_and_leave_no_file(string path, WebRequestResult expected, long code)
    {
        var target = Path.Combine(m_Dir, "out.bin");
        using var req = new EngineWebRequest(m_Base + path) { downloadHandler = new DownloadHandlerFile(target) };
        req.SendAndWait();
        Assert.True(req.result == expected || (path == "cut" && req.result == WebRequestResult.ConnectionError), $"{req.result}: {req.error}");
        if (path == "missing") Assert.Equal(code, req.responseCode);
        // The trailing wildcard also catches a partial file left under the target's name with a
        // suffix.
        Assert.Empty(Directory.GetFiles(m_Dir, "out.bin*"));
    }

    [Fact]
    public void Connection_refused_timeout_and_abort_are_connection_errors()
    {
        // FreePort has already stopped its listener, so the connection finds nobody there.
        using var refused = EngineWebRequest.Get($"http://127.0.0.1:{FreePort()}/x").SendAndWait();
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);

        using var slow = EngineWebRequest.Get(m_Base + "slow");
        // Runs out well before the server's three-second sleep ends.
        slow.timeout = 1;
        slow.SendAndWait();
        Assert.Equal(WebRequestResult.ConnectionError, slow.result);
        Assert.Equal("Request timeout", slow.error);

        using var aborted = EngineWebRequest.Get(m_Base + "slow");
        // Returns while the request is still pending, so Abort hits it in flight. The error is
        // read only after isDone turns true.
        aborted.SendWebRequest();
        aborted.Abort();
        while (!aborted.isDone) Thread.Sleep(1);
        Assert.Equal("Request aborted", aborted.error);
    }

    [Fact]
    public void Local_files_read_by_path_or_file_uri_and_a_download_to_file_appears_whole()
    {
        var src = Path.Combine(m_Dir, "packaged.txt");
        File.WriteAllText(src, "packaged");
        using (var byPath = EngineWebRequest.Get(src).SendAndWait()) Assert.Equal("packaged", byPath.downloadHandler!.text);
        using (var byUri = EngineWebRequest.Get(new Uri(src).AbsoluteUri).SendAndWait()) Assert.Equal("packaged", byUri.downloadHandler!.text);
        // An absent local file ends as a failed request with null data, not as an exception.
        using (var missing = EngineWebRequest.Get(Path.Combine(m_Dir, "none.txt")).SendAndWait())
        {
            Assert.NotEqual(WebRequestResult.Success, missing.result);
            Assert.Null(missing.downloadHandler!.data);
        }
        // The "sub" folder does not exist yet, so the download has to create it.
        var target = Path.Combine(m_Dir, "sub", "hello.txt");
        using var download = new EngineWebRequest(m_Base + "hello") { downloadHandler = new DownloadHandlerFile(target) };
        download.SendAndWait();
        Assert.Equal("héllo", File.ReadAllText(target));
    }

    /// <summary>
    /// Yielding the send operation suspends the coroutine until the request is done. The text is
    /// copied to got before the using disposes the request, and the step limit turns a request that
    /// never finishes into a failed assertion.
    /// </summary>
    [Fact]
    public void A_frame_stepped_task_waits_on_the_request()
    {
        using var t = new TestWorld();
        var host = new GameObject("H").AddComponent<Host>();
        string? got = null;
        System.Collections.IEnumerator Fetch()
        {
            using var req = EngineWebRequest.Get(m_Base + "hello");
            yield return req.SendWebRequest();
            got = req.downloadHandler!.text;
        }
        host.StartCoroutine(Fetch());
        Assert.True(t.Backend.StepUntil(() => got is not null, 100_000));
        Assert.Equal("héllo", got);
    }

    /// <summary>
    /// Empty because the test needs a component merely to start the coroutine on.
    /// </summary>
    private sealed class Host : Component { }
}
