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
        m_Server.Put(ContentLayout.ServerList("publish"), "{\"engineVersion\":\"1.2.3\"}");
        File.WriteAllText(Path.Combine(m_Dir, "secret.txt"), "outside");
    }

    public void Dispose()
    {
        m_Server.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>Sends a request as written and returns the whole answer.</summary>
    private string Raw(string requestLine)
    {
        using var tcp = new TcpClient("127.0.0.1", m_Server.Port);
        var s = tcp.GetStream();
        s.Write(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\n\r\n"));
        return new StreamReader(s, Encoding.UTF8).ReadToEnd();
    }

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
        Assert.StartsWith("HTTP/1.1 " + status, answer);
        Assert.DoesNotContain("outside", answer);
        if (status == "200 OK") Assert.EndsWith("{\"engineVersion\":\"1.2.3\"}", answer);
    }

    [Fact]
    public void Error_switch_can_be_limited_to_a_number_of_requests()
    {
        var path = ContentLayout.ServerList("publish");
        var fault = m_Server.FailWith(500, path, times: 1);
        using var first = EngineWebRequest.Get(m_Server.BaseUrl + path).SendAndWait();
        using var second = EngineWebRequest.Get(m_Server.BaseUrl + path).SendAndWait();
        Assert.Equal((500L, 200L), (first.responseCode, second.responseCode));
        Assert.Equal(1, fault.Hits);
        Assert.Equal(new[] { 500, 200 }, m_Server.Requests.Select(r => r.Status));
    }

    [Fact]
    public void Stall_sends_the_first_bytes_then_nothing_and_cut_closes_after_them()
    {
        var big = new byte[50_000];
        new Random(5).NextBytes(big);
        m_Server.Put("android/p1.bin", big);
        m_Server.Put("android/p2.bin", big);
        m_Server.StallAfter(100, "android/p1.bin");
        m_Server.CutAfter(2000, "android/p2*");

        using var stalled = EngineWebRequest.Get(m_Server.BaseUrl + "android/p1.bin");
        stalled.SendWebRequest();
        SpinWait.SpinUntil(() => stalled.downloadedBytes >= 100, TimeSpan.FromSeconds(30));
        Thread.Sleep(200);
        Assert.Equal(100, stalled.downloadedBytes);
        Assert.False(stalled.isDone);
        stalled.Abort();

        using var cut = EngineWebRequest.Get(m_Server.BaseUrl + "android/p2.bin").SendAndWait();
        Assert.NotEqual(WebRequestResult.Success, cut.result);
        Assert.Equal(2000, cut.downloadedBytes);
    }
}
