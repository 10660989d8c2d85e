namespace HostEngine.UI;

/// <summary>
/// The listener list shared by the UI events. Listeners run in the order added; a listener added or removed
/// while the event runs takes effect from the next call. A listener that throws is logged and the others
/// still run. Listeners are run-time state: a copied object starts with none.
/// </summary>
public abstract class UIEventBase : ICopiedFresh
{
    private readonly List<Delegate> m_Listeners = new();
    private Delegate[]? m_Snapshot;

    /// <summary>Listeners added with AddListener.</summary>
    public int listenerCount => m_Listeners.Count;

    /// <summary>Listeners set up with the object's saved data; there are none in this engine.</summary>
    public int GetPersistentEventCount() => 0;

    /// <summary>Removes every listener added at run time.</summary>
    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Snapshot = null;
    }

    protected void Add(Delegate? listener)
    {
        if (listener is null) return;
        m_Listeners.Add(listener);
        m_Snapshot = null;
    }

    protected void Remove(Delegate? listener)
    {
        if (listener is null) return;
        // Removes every registration of the same delegate (equal target and method), as a delegate list would.
        if (m_Listeners.RemoveAll(d => d.Equals(listener)) > 0) m_Snapshot = null;
    }

    protected Delegate[] Snapshot() => m_Snapshot ??= m_Listeners.ToArray();

    protected static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}
