using System.Collections;

namespace HostEngine;

/// <summary>
/// Runs frame-stepped tasks. A task runs its first step inside StartCoroutine; afterwards it is resumed in the
/// frame's task phase (or after rendering, for <see cref="WaitForEndOfFrame"/>) once what it waits on is over.
/// Yielding an enumerator runs it as a nested task; yielding a <see cref="Coroutine"/> waits for that task.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> m_Running = new();
    private readonly World m_World;

    internal CoroutineScheduler(World world) => m_World = world;

    public int Count => m_Running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.isActiveAndEnabled && !owner.gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a task on inactive object {owner.name}");
        var co = new Coroutine(owner, routine);
        m_Running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.IsDone = true;
    }

    internal void Stop(Component owner, IEnumerator? routine)
    {
        if (routine is null) return;
        foreach (var co in m_Running)
        {
            if (co.Owner == owner && co.Routine == routine) co.IsDone = true;
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in m_Running)
        {
            if (co.Owner == owner) co.IsDone = true;
        }
    }

    /// <summary>Resumes the tasks whose wait is over (end-of-frame waits only when endOfFrame is set).</summary>
    internal void Resume(bool endOfFrame)
    {
        var count = m_Running.Count;
        for (var i = 0; i < count && i < m_Running.Count; i++)
        {
            var co = m_Running[i];
            if (co.IsDone || co.LastStepFrame == m_World.Time.frameCount) continue;
            if (endOfFrame != co.Waiting is WaitForEndOfFrame) continue;
            if (!Ready(co)) continue;
            Step(co);
        }
        m_Running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine co) => co.Waiting switch
    {
        null => true,
        // A little slack so that summed float frame times land on the frame a person would expect.
        WaitForSeconds => m_World.Time.time + 1e-5 >= co.ResumeAt,
        WaitForSecondsRealtime => m_World.Time.realtimeSinceStartup + 1e-5 >= co.ResumeAt,
        WaitForEndOfFrame => true,
        YieldInstruction y => !y.KeepWaiting,
        _ => true,
    };

    private void Step(Coroutine co)
    {
        co.LastStepFrame = m_World.Time.frameCount;
        while (!co.IsDone)
        {
            if (EngineObject.IsAlive(co.Owner) is false) { co.IsDone = true; return; }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            var current = top.Current;
            switch (current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.ResumeAt = m_World.Time.time + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.ResumeAt = m_World.Time.realtimeSinceStartup + r.Seconds;
                    break;
            }
            co.Waiting = current;
            return;
        }
    }

    internal void Clear() => m_Running.Clear();
}
