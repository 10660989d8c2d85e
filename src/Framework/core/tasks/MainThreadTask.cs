using HostEngine;

namespace Velbrook;

/// <summary>
/// The queue through which any thread hands an action to the main thread. Actions queued before a frame's drain
/// run in that drain, in order; actions queued while the drain runs wait for the next frame.
/// </summary>
public class MainThreadTask : Component
{
    private readonly List<Action> m_ActionList = new();
    private readonly List<Action> m_CurActionList = new();

    public void RunOnMainThread(Action action)
    {
        lock (m_ActionList) m_ActionList.Add(action);
    }

    /// <summary>The form the SDK and ad bridges use for Java callbacks: a null action is skipped.</summary>
    public void RunOnMainThreadFromMobile(Action? action)
    {
        RunOnMainThread(() =>
        {
            if (action != null) action();
        });
    }

    protected override void Update()
    {
        lock (m_ActionList)
        {
            if (m_ActionList.Count == 0) return;
            m_CurActionList.Clear();
            m_CurActionList.AddRange(m_ActionList);
            m_ActionList.Clear();
        }
        // Each action stands alone: one that throws is logged and the rest of the batch still runs, so a
        // failing callback cannot swallow the results queued behind it.
        for (var i = 0; i < m_CurActionList.Count; i++)
        {
            try
            {
                m_CurActionList[i]();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        m_CurActionList.Clear();
    }
}
