/*
 * Tests the local content server: which paths it serves, how it treats symbolic links and
 * unfinished requests, and how its error, stall and cut switches behave. Each test gets its own
 * server whose root lies inside a temporary folder, with a secret file beside the root. The word
 * "outside" in an answer would therefore mean that something beyond the root was served. Path
 * tests go through Raw, which writes the request line to a bare socket, while the fault tests use
 * the engine's web request.
 */
using System.Net.Sockets;
using System.Text;
using ContentServing;
using HostEngine.Networking;

namespace Framework.Tests.Net.Http;

/// <summary>The local content server: what it serves and its fault switches.</summary>
public sealed class ContentServerTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
    private readonly ContentServer m_Server;

    public ContentServerTests()
    {
        m_Server = ContentServer.StartNew(Path.Combine(m_Dir, "root"));
        // This is the file that the request lines below reach as publish/android/serverList.json.
        m_Server.Put(ContentLayout.ServerList("publish"), "{\"engineVersion\":\"1.2.3\"}");
        // Placed one level above the root, so ../secret.txt from the root would name it.
        File.WriteAllText(Path.Combine(m_Dir, "secret.txt"), "outside");
    }

    public void Dispose()
    {
        m_Server.Dispose();
        // Clean-up is best effort: an IOException while deleting must not fail a test that has
        // passed.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>Sends a request as written and returns the whole answer.</summary>
    private string Raw(string requestLine)
    {
        using var tcp = new TcpClient("127.0.0.1", m_Server.Port);
        var s = tcp.GetStream();
        s.Write(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\n\r\n"));
        // ReadToEnd returns when the connection closes, so this relies on the server closing after
        // its answer.
        return new StreamReader(s, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>
    /// %61 is an escaped a and %2e an escaped dot, so escapes must be decoded before the path is
    /// checked. The path of a folder gives 404, and a method that is not supported gives 405.
    /// </summary>
    [Theory]
    [InlineData("GET /publish/android/serverList.json?timestamp=638123 HTTP/1.1", "200 OK")]
    [InlineData("GET /publish/android/serverList.json HTTP/1.1", "200 OK")]
    [InlineData("GET /publish/%61ndroid/serverList.json HTTP/1.1", "200 OK")]
    [InlineData("GET /../secret.txt HTTP/1.1", "404")]
    [InlineData("GET /publish/../../secret.txt HTTP/1.1", "404")]
    [InlineData("GET /%2e%2e/secret.txt HTTP/1.1", "404")]
    [InlineData("GET /publish/android HTTP/1.1", "404")]
    [InlineData("DELETE /publish/android/serverList.json HTTP/1.1", "405")]
    public void Serves_files_below_its_folder_whatever_the_query_and_nothing_outside(string requestLine, string status)
    {
        var answer = Raw(requestLine);
        // Only the start is compared, so a bare 404 or 405 matches whatever reason text follows.
        Assert.StartsWith("HTTP/1.1 " + status, answer);
        Assert.DoesNotContain("outside", answer);
        if (status == "200 OK") Assert.EndsWith("{\"engineVersion\":\"1.2.3\"}", answer);
    }

    [Theory]
    [InlineData("file out", "publish/out.txt", "404")]
    [InlineData("folder out", "publish/outdir/secret.txt", "404")]
    [InlineData("relative out", "publish/rel.txt", "404")]
    [InlineData("chain out", "publish/chain.txt", "404")]
    [InlineData("dangling", "publish/gone.txt", "404")]
    [InlineData("loop", "publish/loop.txt", "404")]
    [InlineData("file in", "publish/in.json", "200 OK")]
    [InlineData("folder in", "publish/indir/serverList.json", "200 OK")]
    public void A_symbolic_link_is_followed_only_to_a_file_below_the_root(string link, string path, string status)
    {
        var root = m_Server.Root;
        var publish = Path.Combine(root, "publish");
        switch (link)
        {
            case "file out": File.CreateSymbolicLink(Path.Combine(publish, "out.txt"), Path.Combine(m_Dir, "secret.txt")); break;
            // The link makes the whole parent folder appear below the root, so the secret is asked
            // for as outdir/secret.txt.
            case "folder out": Directory.CreateSymbolicLink(Path.Combine(publish, "outdir"), m_Dir); break;
            // A relative target is resolved from the link's own folder, root/publish, so two steps
            // up lead to the folder that holds the secret.
            case "relative out": File.CreateSymbolicLink(Path.Combine(publish, "rel.txt"), "../../secret.txt"); break;
            case "chain out":
                // The first hop stays below the root and only the second leaves it, so checking a
                // single hop would not be enough.
                File.CreateSymbolicLink(Path.Combine(publish, "chain.txt"), "android/hop.txt");
                File.CreateSymbolicLink(Path.Combine(publish, "android", "hop.txt"), Path.Combine(m_Dir, "secret.txt"));
                break;
            case "dangling": File.CreateSymbolicLink(Path.Combine(publish, "gone.txt"), Path.Combine(m_Dir, "gone.txt")); break;
            case "loop":
                // The two links point at each other and never reach a file; the server has to
                // answer 404 instead of following them for ever.
                File.CreateSymbolicLink(Path.Combine(publish, "loop.txt"), "loop2.txt");
                File.CreateSymbolicLink(Path.Combine(publish, "loop2.txt"), "loop.txt");
                break;
            case "file in": File.CreateSymbolicLink(Path.Combine(publish, "in.json"), "android/serverList.json"); break;
            default: Directory.CreateSymbolicLink(Path.Combine(publish, "indir"), Path.Combine(publish, "android")); break;
        }

        var answer = Raw("GET /" + path + " HTTP/1.1");

        Assert.StartsWith("HTTP/1.1 " + status, answer);
        Assert.DoesNotContain("outside", answer);
        if (status == "200 OK") Assert.EndsWith("{\"engineVersion\":\"1.2.3\"}", answer);
        // Writing through the link must be refused too, or Put would create a file outside the
        // root.
        if (link == "folder out") Assert.Throws<ArgumentException>(() => m_Server.Put("publish/outdir/planted.txt", "x"));
        Assert.False(File.Exists(Path.Combine(m_Dir, "planted.txt")));
    }

    [Theory]
    [InlineData("nothing after connecting")]
    [InlineData("half a request line")]
    [InlineData("a head trickling in byte by byte")]
    public void A_connection_that_does_not_finish_its_request_head_in_time_is_closed(string behaviour)
    {
        m_Server.HeadTimeout = TimeSpan.FromMilliseconds(500);
        using var tcp = new TcpClient("127.0.0.1", m_Server.Port);
        // If the server never closes, the read below fails after 10 s with a time-out, which the
        // ConnectionReset filter does not catch.
        tcp.ReceiveTimeout = 10_000;
        var s = tcp.GetStream();
        if (behaviour == "half a request line") s.Write("GET /publish/android/serverList.json HT"u8);
        var closed = false;
        // Trickling: a byte every 100 ms, never the empty line; the server must not wait for ever.
        for (var i = 0; behaviour.StartsWith("a head") && i < 100 && !closed; i++)
        {
            try
            {
                // The first pass sends the request line and opens a header; each later byte only
                // lengthens that header's value. A limit renewed by every byte would never expire,
                // so the 500 ms must cover the whole head.
                s.Write(i == 0 ? "GET / HTTP/1.1\r\nX-Slow: "u8 : "a"u8);
                Thread.Sleep(100);
                // Poll reports readable when an answer has arrived or the connection has closed;
                // either way the server has stopped waiting.
                closed = tcp.Client.Poll(0, SelectMode.SelectRead);
            }
            catch (IOException)
            {
                closed = true;
            }
        }

        string answer;
        try
        {
            answer = new StreamReader(s, Encoding.ASCII).ReadToEnd();
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            answer = ""; // closed while bytes were still on the way
        }

        // A server that kept waiting lets the receive time out, which fails the read above.
        if (behaviour == "a head trickling in byte by byte") Assert.True(closed, "the server kept reading the trickle");
        else Assert.StartsWith("HTTP/1.1 408", answer);
        // A head that was never completed is not recorded as a request.
        Assert.Empty(m_Server.Requests);
        // The server goes on answering others.
        Assert.StartsWith("HTTP/1.1 200 OK", Raw("GET /publish/android/serverList.json HTTP/1.1"));
    }

    [Fact]
    public void Error_switch_can_be_limited_to_a_number_of_requests()
    {
        var path = ContentLayout.ServerList("publish");
        var fault = m_Server.FailWith(500, path, times: 1);
        using var first = EngineWebRequest.Get(m_Server.BaseUrl + path).SendAndWait();
        using var second = EngineWebRequest.Get(m_Server.BaseUrl + path).SendAndWait();
        // The single fault is spent on the first request, so the second gets the file.
        Assert.Equal((500L, 200L), (first.responseCode, second.responseCode));
        Assert.Equal(1, fault.Hits);
        Assert.Equal(new[] { 500, 200 }, m_Server.Requests.Select(r => r.Status));
    }

    [Fact]
    public void Stall_sends_the_first_bytes_then_nothing_and_cut_closes_after_them()
    {
        var big = new byte[50_000];
        // The fixed seed gives the same bytes on every run.
        new Random(5).NextBytes(big);
        m_Server.Put("android/p1.bin", big);
        m_Server.Put("android/p2.bin", big);
        m_Server.StallAfter(100, "android/p1.bin");
        m_Server.CutAfter(2000, "android/p2*");

        using var stalled = EngineWebRequest.Get(m_Server.BaseUrl + "android/p1.bin");
        stalled.SendWebRequest();
        SpinWait.SpinUntil(() => stalled.downloadedBytes >= 100, TimeSpan.FromSeconds(30));
        // Once the 100 bytes are in, this wait gives any further byte time to show up before the
        // count is checked.
        Thread.Sleep(200);
        Assert.Equal(100, stalled.downloadedBytes);
        Assert.False(stalled.isDone);
        // The stalled request would not finish by itself, so it is ended here.
        stalled.Abort();

        using var cut = EngineWebRequest.Get(m_Server.BaseUrl + "android/p2.bin").SendAndWait();
        // Only 2000 of 50,000 bytes arrive: the request counts as failed, yet the bytes received
        // are still reported.
        Assert.NotEqual(WebRequestResult.Success, cut.result);
        Assert.Equal(2000, cut.downloadedBytes);
    }
}
