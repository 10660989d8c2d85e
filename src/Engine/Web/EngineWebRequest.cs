using System.Net.Http.Headers;

namespace HostEngine.Networking;

/// <summary>
/// The engine's web request: GET or POST over http and https, and reads of local files (file:// addresses or
/// plain paths; packaged assets are read this way). The local reads are for the code's own packaged files only:
/// an address that comes from a script or a download is checked with <see cref="IsRemoteAddress"/> before it is
/// handed over. The transfer runs in the background; a frame-stepped task
/// yields <see cref="SendWebRequest"/> or polls <see cref="isDone"/>. <see cref="downloadedBytes"/> moves as
/// the body arrives, so callers can spot a stalled transfer.
/// </summary>
public sealed class EngineWebRequest : IDisposable
{
    private static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource m_Cancel = new();
    private readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
    private long m_Downloaded;
    private long m_Expected = -1;
    private volatile bool m_Done;
    private bool m_Sent;
    private volatile bool m_Aborted;

    public EngineWebRequest(string url, string method = "GET")
    {
        this.url = url;
        this.method = method;
    }

    public static EngineWebRequest Get(string url) => new(url) { downloadHandler = new DownloadHandlerBuffer() };

    public static EngineWebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { uploadData = body, contentType = contentType, downloadHandler = new DownloadHandlerBuffer() };

    public string url { get; }
    public string method { get; }
    public byte[]? uploadData { get; set; }
    public string contentType { get; set; } = "application/octet-stream";
    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>Seconds before the whole request is given up; 0 means no limit.</summary>
    public int timeout { get; set; }

    public bool isDone => m_Done;
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public long downloadedBytes => Interlocked.Read(ref m_Downloaded);

    /// <summary>0 to 1 while the size is known, else 0 until done.</summary>
    public float downloadProgress
    {
        get
        {
            if (m_Done) return 1f;
            var expected = Interlocked.Read(ref m_Expected);
            return expected > 0 ? Math.Clamp(downloadedBytes / (float)expected, 0f, 1f) : 0f;
        }
    }

    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    public void SetRequestHeader(string name, string value) => m_Headers[name] = value;

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    public EngineWebRequestAsyncOperation SendWebRequest()
    {
        if (m_Sent) throw new InvalidOperationException("a web request can be sent once");
        m_Sent = true;
        var operation = new EngineWebRequestAsyncOperation(this);
        _ = Task.Run(RunAsync);
        return operation;
    }

    /// <summary>Sends and waits on the calling thread (completion needs no frame).</summary>
    public EngineWebRequest SendAndWait()
    {
        SendWebRequest();
        while (!m_Done) Thread.Sleep(1);
        return this;
    }

    public void Abort()
    {
        m_Aborted = true;
        m_Cancel.Cancel();
    }

    private async Task RunAsync()
    {
        var ok = false;
        try
        {
            if (timeout > 0) m_Cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
            if (TryLocalPath(url, out var path)) ok = await ReadFileAsync(path);
            else ok = await SendHttpAsync();
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, m_Aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            Fail(WebRequestResult.ConnectionError, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.DataProcessingError, ex.Message);
        }
        catch (Exception ex)
        {
            Fail(WebRequestResult.ConnectionError, ex.Message);
        }
        finally
        {
            try { downloadHandler?.Complete(ok); }
            catch (Exception ex) { Fail(WebRequestResult.DataProcessingError, ex.Message); ok = false; }
            if (ok) result = WebRequestResult.Success;
            m_Done = true;
        }
    }

    private void Fail(WebRequestResult kind, string message)
    {
        if (result is WebRequestResult.InProgress or WebRequestResult.Success)
        {
            result = kind;
            error = message;
        }
    }

    private async Task<bool> ReadFileAsync(string path)
    {
        if (!File.Exists(path))
        {
            responseCode = 404;
            Fail(WebRequestResult.ConnectionError, "Cannot connect to destination host");
            return false;
        }
        await using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 81920, true);
        Interlocked.Exchange(ref m_Expected, input.Length);
        await CopyBodyAsync(input);
        responseCode = 200;
        return true;
    }

    private async Task<bool> SendHttpAsync()
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (uploadData is not null)
        {
            message.Content = new ByteArrayContent(uploadData);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        foreach (var (name, value) in m_Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await s_Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, m_Cancel.Token);
        responseCode = (long)response.StatusCode;
        foreach (var h in response.Headers.Concat(response.Content.Headers)) ResponseHeaders[h.Key] = string.Join(",", h.Value);
        if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref m_Expected, length);
        await using var body = await response.Content.ReadAsStreamAsync(m_Cancel.Token);
        await CopyBodyAsync(body);
        if (!response.IsSuccessStatusCode)
        {
            Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {responseCode} {response.ReasonPhrase}");
            return false;
        }
        var expected = Interlocked.Read(ref m_Expected);
        if (expected >= 0 && downloadedBytes != expected)
        {
            Fail(WebRequestResult.DataProcessingError, $"body cut off after {downloadedBytes} of {expected} bytes");
            return false;
        }
        return true;
    }

    private async Task CopyBodyAsync(Stream input)
    {
        var sink = downloadHandler?.Open();
        var buffer = new byte[81920];
        while (true)
        {
            var n = await input.ReadAsync(buffer, m_Cancel.Token);
            if (n == 0) break;
            if (sink is not null) await sink.WriteAsync(buffer.AsMemory(0, n), m_Cancel.Token);
            Interlocked.Add(ref m_Downloaded, n);
        }
        if (sink is not null) await sink.FlushAsync(m_Cancel.Token);
    }

    /// <summary>
    /// True for an absolute http or https address with a host: the only addresses that may come from scripts and
    /// downloads, as everything else would be read from the local disk.
    /// </summary>
    public static bool IsRemoteAddress(string? url) =>
        !string.IsNullOrEmpty(url) && url.IndexOf('\0') < 0
        && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host);

    /// <summary>file:// addresses and plain paths are read from the disk.</summary>
    internal static bool TryLocalPath(string url, out string path)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            path = string.Empty;
            return false;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            path = uri.LocalPath;
            return true;
        }
        path = url;
        return true;
    }

    public void Dispose()
    {
        if (!m_Done) Abort();
        downloadHandler?.Dispose();
    }
}
