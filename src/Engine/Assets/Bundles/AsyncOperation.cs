namespace HostEngine.Assets;

/// <summary>
/// Loading work that runs on a pool thread and is completed on the main thread: the first poll of
/// <see cref="isDone"/> on the main thread after the background part ends publishes the result. A frame-stepped task
/// can yield it. Reading a result before it is done finishes the work at once on the calling thread.
/// </summary>
public abstract class AsyncOperation : CustomYieldInstruction
{
    private readonly Task m_Work;
    private readonly object m_Lock = new();
    private volatile bool m_Finished;

    protected AsyncOperation(Task work) => m_Work = work;

    public bool isDone
    {
        get
        {
            if (!m_Finished && m_Work.IsCompleted && LogHub.IsMainThread) Finish();
            return m_Finished;
        }
    }

    /// <summary>0 while the background part runs, 0.9 once it is over, 1 when done.</summary>
    public float progress => isDone ? 1f : m_Work.IsCompleted ? 0.9f : 0f;

    public override bool keepWaiting => !isDone;

    /// <summary>Waits for the background part and publishes the result now.</summary>
    public void WaitForCompletion()
    {
        if (m_Finished) return;
        try
        {
            m_Work.Wait();
        }
        catch (AggregateException)
        {
            // The failure is read and reported by Complete.
        }
        Finish();
    }

    private void Finish()
    {
        lock (m_Lock)
        {
            if (m_Finished) return;
            Complete(m_Work);
            m_Finished = true;
        }
    }

    /// <summary>Publishes the result of the finished background work (its exception, if any, is a failure).</summary>
    protected abstract void Complete(Task work);
}
