namespace ContentServing;

/// <summary>
/// A fault the content server applies to matching requests. <see cref="Path"/> null matches every path; a path
/// ending in "*" matches every path that starts with the part before it; otherwise the path must match exactly.
/// Paths are compared without a leading "/" and without the query.
/// </summary>
public sealed class ServerFault
{
    private int m_Remaining;

    public ServerFault(FaultKind kind, string? path = null, int status = 500, long afterBytes = 0, int times = -1)
    {
        if (kind == FaultKind.Error && (status < 100 || status > 999)) throw new ArgumentOutOfRangeException(nameof(status));
        Kind = kind;
        Path = path is null ? null : path.TrimStart('/');
        Status = status;
        AfterBytes = afterBytes;
        m_Remaining = times;
    }

    public FaultKind Kind { get; }

    public string? Path { get; }

    /// <summary>Status code of an <see cref="FaultKind.Error"/> fault.</summary>
    public int Status { get; }

    /// <summary>
    /// Body bytes sent before a stall or a cut. For a stall, a negative value sends nothing at all, not even the
    /// response head.
    /// </summary>
    public long AfterBytes { get; }

    /// <summary>How many more requests this fault takes; negative means no limit.</summary>
    public int Remaining => Volatile.Read(ref m_Remaining);

    /// <summary>How many requests this fault has been applied to.</summary>
    public int Hits => Volatile.Read(ref m_Hits);

    private int m_Hits;

    public bool Matches(string path)
    {
        if (Path is null) return true;
        path = path.TrimStart('/');
        return Path.EndsWith('*') ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : string.Equals(path, Path, StringComparison.Ordinal);
    }

    /// <summary>Uses up one application of the fault; false when none is left.</summary>
    internal bool TryTake()
    {
        while (true)
        {
            var left = Volatile.Read(ref m_Remaining);
            if (left == 0) return false;
            if (left < 0 || Interlocked.CompareExchange(ref m_Remaining, left - 1, left) == left)
            {
                Interlocked.Increment(ref m_Hits);
                return true;
            }
        }
    }

    public override string ToString()
    {
        var where = Path ?? "*";
        return Kind switch
        {
            FaultKind.Error => $"error {Status} on {where}",
            FaultKind.Stall => $"stall after {AfterBytes} bytes on {where}",
            _ => $"cut after {AfterBytes} bytes on {where}",
        };
    }
}
