/*
 * Runs the text download against local servers and steps the frames by hand, so every answer
 * arrives inside a controlled loop. The status test lets the world's content server answer and
 * waits for the single callback. The window test swaps in a drip server that releases bytes on
 * demand, and it separates waiting for bytes (frames with no game time) from letting a window
 * expire (one long frame). That split makes the byte count of each window exact. The callbacks
 * write into locals that the step loops poll.
 */
using Framework.Resources;
using Framework.Tests.Update.Patcher;

namespace Framework.Tests.Resources;

/// <summary>The frame-stepped text download: success is a 200 alone, and only a stalled window cuts it.</summary>
public sealed class DownloadFileUtilTests : IDisposable
{
    private readonly PatcherWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void Only_a_200_answer_is_a_success(int status, bool success)
    {
        m_W.Server.Put("a/t.txt", "hello");
        // The 404 comes from asking for a file that was never put on the server; only the 5xx
        // cases need FailWith.
        var path = status == 404 ? "a/missing.txt" : "a/t.txt";
        if (status >= 500) m_W.Server.FailWith(status, path);
        (string? Text, bool Ok, long Code, string? Error)? got = null;
        DownloadFileUtil.DownloadTextFromURL(m_W.Server.BaseUrl + path, (text, ok, code, error) => got = (text, ok, code, error), null, 2f);
        m_W.StepUntil(() => got is not null, "the answer");

        Assert.Equal(success, got!.Value.Ok);
        Assert.Equal(status, got.Value.Code);
        Assert.Equal(success ? "hello" : null, got.Value.Text);
        Assert.Equal(success, string.IsNullOrEmpty(got.Value.Error));
        // The address carries a cache buster; the content server ignores the query.
        Assert.Contains("timestamp=", m_W.Server.Requests.Single().Query, StringComparison.Ordinal);
    }

    [Theory]
    // bytes each window brings, time-out callback given
    [InlineData(5, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void A_window_with_five_bytes_or_fewer_cuts_the_download_and_six_keep_it_going(int perWindow, bool withCallback)
    {
        var d = m_W.StartDizazo();
        const int windows = 3;
        // Four bytes more than the loop sends, so the download cannot finish inside it: with 6 per
        // window, 18 of 22 bytes are out after three windows.
        using var server = new DripServer(perWindow * windows + 4);
        var answers = new List<string>();
        Action? onTimeout = withCallback ? () => answers.Add("timeout") : null;
        DownloadFileUtil.DownloadTextFromURL(server.Url, (text, ok, code, error) => answers.Add($"{ok}:{code}:{error}:{text?.Length}"), m_W.Boot, 1f, onTimeout);
        server.Accept();

        var cutAt = 0;
        for (var k = 1; k <= windows && answers.Count == 0; k++)
        {
            server.Send(perWindow);
            // Frames without game time until the bytes are in, then one frame past the window's end.
            var expected = (ulong)(perWindow * k);
            m_W.StepUntilZeroTime(() => d.debugDownloadByteSize == expected, "the window's bytes");
            // One frame of 1.5 s outlasts the 1 s window, so exactly one window closes per pass.
            m_W.Fw.Backend.Step(1, 1.5);
            if (answers.Count > 0) cutAt = k;
        }

        if (perWindow <= 5)
        {
            // With a time-out callback only that one runs, and the text callback stays silent.
            // Without it the text callback gets code 0 and a null text, hence nothing after the
            // last colon.
            Assert.Equal(new[] { withCallback ? "timeout" : "False:0:Custom time out:" }, answers);
            Assert.Equal(1, cutAt);
            return;
        }
        Assert.Empty(answers);
        server.Send(4);
        m_W.StepUntilZeroTime(() => answers.Count > 0, "the end of the download");
        Assert.Equal(new[] { "True:200::" + (perWindow * windows + 4) }, answers);
        Assert.StartsWith("GET /drip.txt?timestamp=", server.RequestLine, StringComparison.Ordinal);
    }
}
