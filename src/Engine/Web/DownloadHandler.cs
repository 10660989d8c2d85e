namespace HostEngine.Networking;

/// <summary>Where a request's response body goes.</summary>
public abstract class DownloadHandler : IDisposable
{
    internal abstract Stream Open();

    /// <summary>Called once the whole body arrived (true) or the request failed (false).</summary>
    internal virtual void Complete(bool success) { }

    public virtual byte[]? data => null;

    public string? text => data is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    public virtual void Dispose() { }
}

/// <summary>Keeps the body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? m_Stream;
    private byte[]? m_Data;

    internal override Stream Open() => m_Stream = new MemoryStream();

    internal override void Complete(bool success)
    {
        m_Data = m_Stream?.ToArray();
        m_Stream = null;
    }

    public override byte[]? data => m_Data;
}

/// <summary>
/// Writes the body to a file as it arrives. The file is written under a temporary name and moved into place
/// only when the whole body has arrived, so a failed or cut-off download never leaves a partial file behind.
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    private FileStream? m_Stream;

    public string Path { get; } = path;

    // A name of this handler's own: two downloads to one file never write into each other's temporary file.
    private string TempPath { get; } = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";

    internal override Stream Open()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return m_Stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    internal override void Complete(bool success)
    {
        m_Stream?.Dispose();
        m_Stream = null;
        try
        {
            if (success) File.Move(TempPath, Path, true);
            else if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (IOException ex)
        {
            Debug.LogError($"EngineWebRequest: could not finish {Path}: {ex.Message}");
        }
    }

    public override void Dispose() => m_Stream?.Dispose();
}
