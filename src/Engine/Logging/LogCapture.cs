/*
 * Construction subscribes to the hub's threaded event and Dispose unsubscribes, with one lock on
 * the list guarding every access between logging threads and readers.
 */
namespace HostEngine;

/// <summary>A sink that keeps every line (from any thread) until disposed; used by tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    public sealed record Line(LogType Type, string Text, int ThreadId);

    private readonly List<Line> m_Lines = new();

    public LogCapture() => LogHub.MessageReceivedThreaded += OnLine;

    public IReadOnlyList<Line> Lines
    {
        // Returns a copy, so callers can enumerate it while other threads keep logging.
        get { lock (m_Lines) return m_Lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (m_Lines) m_Lines.Clear();
    }

    private void OnLine(string condition, string stackTrace, LogType type)
    {
        // The hub calls listeners on the thread that logged, so this id is the writer's.
        lock (m_Lines) m_Lines.Add(new Line(type, condition, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => LogHub.MessageReceivedThreaded -= OnLine;
}
