/*
 * Chains jobs through their completion callbacks: Start runs the head, and when that job reports
 * completion, OnJobComplete removes it, tells the jobProcessed listeners and starts the new head,
 * or raises queueComplete when none is left. Pause and Resume act on the head alone and flip
 * running, which decides whether a completion starts the next job. No lock guards the queue or the
 * flags, so calls and job completions have to come from one thread.
 */
namespace Framework.Core;

/// <summary>Runs jobs one after another, starting the next when the head completes.</summary>
public class JobQueue
{
    /// <summary>
    /// The current job stays at the head until it completes or is taken out by Stop or Kill, so
    /// Peek yields the job being run.
    /// </summary>
    private readonly Queue<Job> m_jobQueue = new();
    private readonly Action<Job> m_OnJobComplete;
    private bool running;
    /// <summary>
    /// Stays true after the last job completes; Kill alone clears it, so a second Start before a
    /// Kill does nothing.
    /// </summary>
    private bool started;
    private Action? queueStarted;
    private Action? queueComplete;
    private Action<Job>? jobProcessed;

    public JobQueue()
    {
        m_OnJobComplete = OnJobComplete;
    }

    public JobQueue Enqueue(Job job)
    {
        job.NotifyOnJobComplete(m_OnJobComplete);
        m_jobQueue.Enqueue(job);
        return this;
    }

    public JobQueue Enqueue(Job[] jobs)
    {
        foreach (var job in jobs) Enqueue(job);
        return this;
    }

    public JobQueue Enqueue(List<Job> jobs)
    {
        foreach (var job in jobs) Enqueue(job);
        return this;
    }

    public JobQueue Start()
    {
        if (started) return this;
        queueStarted?.Invoke();
        if (m_jobQueue.Count > 0) m_jobQueue.Peek().Start();
        running = true;
        started = true;
        return this;
    }

    public JobQueue Pause()
    {
        if (running && m_jobQueue.Count > 0)
        {
            m_jobQueue.Peek().Pause();
            running = false;
        }
        return this;
    }

    public JobQueue Resume()
    {
        if (!running && m_jobQueue.Count > 0)
        {
            m_jobQueue.Peek().Resume();
            running = true;
        }
        return this;
    }

    public JobQueue Stop()
    {
        if (running && m_jobQueue.Count > 0)
        {
            var job = m_jobQueue.Dequeue();
            job.RemoveNotifyOnJobComplete(m_OnJobComplete);
            job.Stop();
            Job.Recycle(job);
        }
        return this;
    }

    public JobQueue Kill()
    {
        while (m_jobQueue.Count > 0)
        {
            var job = m_jobQueue.Dequeue();
            // The stopped head still completes once; that must not take a job out of the emptied queue.
            job.RemoveNotifyOnJobComplete(m_OnJobComplete);
            job.Stop();
            Job.Recycle(job);
        }
        running = false;
        started = false;
        return this;
    }

    public JobQueue NotifyOnQueueStarted(Action callback) { queueStarted += callback; return this; }

    public JobQueue NotifyOnQueueComplete(Action callback) { queueComplete += callback; return this; }

    public JobQueue NotifyOnJobProcessed(Action<Job> callback) { jobProcessed += callback; return this; }

    public JobQueue RemoveNotifyOnQueueStarted(Action callback) { queueStarted -= callback; return this; }

    public JobQueue RemoveNotifyOnQueueComplete(Action callback) { queueComplete -= callback; return this; }

    public JobQueue RemoveNotifyOnJobProcessed(Action<Job> callback) { jobProcessed -= callback; return this; }

    private void OnJobComplete(Job job)
    {
        job.RemoveNotifyOnJobComplete(m_OnJobComplete);
        // Only the head is being run; a queued job completed by someone else just leaves the chain.
        if (m_jobQueue.Count == 0 || !ReferenceEquals(m_jobQueue.Peek(), job)) return;
        // Removed before the listeners run, so they see a queue without the finished job. If A was
        // the last job and a listener enqueues B, the count below is 1: B starts when running is
        // true, and queueComplete is not raised.
        m_jobQueue.Dequeue();
        jobProcessed?.Invoke(job);
        if (m_jobQueue.Count > 0)
        {
            if (running) m_jobQueue.Peek().Start();
        }
        else if (running)
        {
            queueComplete?.Invoke();
            running = false;
        }
    }
}
