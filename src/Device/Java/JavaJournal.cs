namespace HostDevice.Java;

/// <summary>Every call through a <see cref="StandInVm"/>, in the order they were made, from every thread.</summary>
public sealed class JavaJournal
{
    private readonly List<JavaCall> m_Entries = new();

    public IReadOnlyList<JavaCall> Entries
    {
        get { lock (m_Entries) return m_Entries.ToArray(); }
    }

    /// <summary>Method calls, object creations and proxy callbacks only (no class look-ups, fields, attach or release).</summary>
    public IReadOnlyList<JavaCall> Calls => Entries.Where(e => e.Kind is JavaCallKind.New or JavaCallKind.Static or JavaCallKind.Instance or JavaCallKind.Callback).ToArray();

    /// <summary>The entries about one member of one class (a class name alone gives all of its entries).</summary>
    public IReadOnlyList<JavaCall> For(string className, string? member = null) =>
        Entries.Where(e => e.ClassName == className && (member is null || e.Member == member)).ToArray();

    public void Clear()
    {
        lock (m_Entries) m_Entries.Clear();
    }

    internal void Add(JavaCall call)
    {
        lock (m_Entries) m_Entries.Add(call);
    }
}
