using HostEngine;

namespace Velbrook;

/// <summary>
/// Actions handed over from any thread and run in order by one thread's <see cref="Drain"/>. Actions queued before
/// a drain run in it; actions queued while it runs wait for the next drain. It needs no world, so the thread that
/// owns it (the main thread's component, a test) decides when it drains.
/// </summary>
public sealed class ActionQueue
{
    private readonly object m_Lock = new();
    private List<Action> m_Pending = new();
    private List<Action> m_Running = new();
    private bool m_Draining;

    /// <summary>Actions waiting for the next drain.</summary>
    public int Count
    {
        get { lock (m_Lock) return m_Pending.Count; }
    }

    /// <summary>Queues an action; callable from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_Lock) m_Pending.Add(action);
    }

    /// <summary>
    /// Runs what was queued before this call, in order; returns how many actions ran. A drain asked for by one of
    /// the actions it runs does nothing: its actions belong to the next drain.
    /// </summary>
    public int Drain()
    {
        if (m_Draining) return 0;
        lock (m_Lock)
        {
            if (m_Pending.Count == 0) return 0;
            (m_Pending, m_Running) = (m_Running, m_Pending);
        }
        m_Draining = true;
        var batch = m_Running;
        // Each action stands alone: one that throws is logged and the rest of the batch still runs, so a
        // failing callback cannot swallow the results queued behind it.
        for (var i = 0; i < batch.Count; i++)
        {
            try
            {
                batch[i]();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        var ran = batch.Count;
        batch.Clear();
        m_Draining = false;
        return ran;
    }
}
