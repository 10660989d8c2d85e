using System.Collections;
using Base.Pool;
using HostEngine;

namespace Framework.Core;

/// <summary>
/// A frame-stepped task with an id that can be started later, paused, resumed and stopped from outside, telling
/// its listeners when it starts, pauses, resumes and completes. Its stepping runs on the <see cref="JobManager"/>.
/// A job goes back to the pool only once its stepping has ended, however often it is stopped or recycled.
/// </summary>
public class Job
{
    private static uint s_AutoAddId;
    private static readonly ObjectPool<Job> s_JobPools = new(16);

    private IEnumerator? m_Task;
    private Action<Job>? jobStarted;
    private Action<Job>? jobPaused;
    private Action<Job>? jobResumed;
    private Action<Job>? jobComplete;
    private bool m_Stepping;
    private bool m_RecyclePending;
    private bool m_InPool;

    public uint id { get; private set; }

    public bool running { get; private set; }

    public bool paused { get; private set; }

    public static Job Make(IEnumerator task)
    {
        var job = s_JobPools.New();
        job.m_InPool = false;
        job.id = ++s_AutoAddId;
        job.m_Task = task;
        return job;
    }

    /// <summary>
    /// Stops the job and returns it to the pool; while its stepping still runs, the return waits for the
    /// stepping's end (which still raises jobComplete).
    /// </summary>
    public static void Recycle(Job? job)
    {
        if (job is null || job.m_InPool) return;
        job.running = false;
        job.paused = false;
        job.m_Task = null;
        if (job.m_Stepping)
        {
            job.m_RecyclePending = true;
            return;
        }
        job.ToPool();
    }

    public Job Start()
    {
        running = true;
        // One stepping per job: a second one would advance the task twice and complete it twice.
        if (m_Stepping) return this;
        var host = JobManager.Instance;
        if (host is null)
        {
            running = false;
            Debug.LogError($"job {id}: no JobManager to run on");
            return this;
        }
        m_Stepping = true;
        host.StartCoroutine(Stepping());
        return this;
    }

    public Job Pause()
    {
        paused = true;
        Raise(jobPaused);
        return this;
    }

    public Job Resume()
    {
        paused = false;
        Raise(jobResumed);
        return this;
    }

    public void Stop()
    {
        running = false;
        paused = false;
        m_Task = null;
    }

    public Job NotifyOnJobStarted(Action<Job> callback) { jobStarted += callback; return this; }

    public Job NotifyOnJobPaused(Action<Job> callback) { jobPaused += callback; return this; }

    public Job NotifyOnJobResumed(Action<Job> callback) { jobResumed += callback; return this; }

    public Job NotifyOnJobComplete(Action<Job> callback) { jobComplete += callback; return this; }

    public Job RemoveNotifyOnJobStarted(Action<Job> callback) { jobStarted -= callback; return this; }

    public Job RemoveNotifyOnJobPaused(Action<Job> callback) { jobPaused -= callback; return this; }

    public Job RemoveNotifyOnJobResumed(Action<Job> callback) { jobResumed -= callback; return this; }

    public Job RemoveNotifyOnJobComplete(Action<Job> callback) { jobComplete -= callback; return this; }

    private IEnumerator Stepping()
    {
        // Never work in the frame the job was started in.
        yield return null;
        Raise(jobStarted);
        while (true)
        {
            if (!running)
            {
                Raise(jobComplete);
                break;
            }
            if (paused)
            {
                yield return null;
                continue;
            }
            var task = m_Task;
            if (!Advance(task))
            {
                running = false;
                Raise(jobComplete);
                break;
            }
            yield return task!.Current;
        }
        m_Stepping = false;
        if (m_RecyclePending) ToPool();
    }

    private bool Advance(IEnumerator? task)
    {
        if (task is null) return false;
        try
        {
            return task.MoveNext();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
            return false;
        }
    }

    private void Raise(Action<Job>? chain)
    {
        if (chain is null) return;
        try
        {
            chain(this);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private void ToPool()
    {
        m_RecyclePending = false;
        running = false;
        paused = false;
        m_Task = null;
        // A job handed out again starts with no listeners of its former use.
        jobStarted = null;
        jobPaused = null;
        jobResumed = null;
        jobComplete = null;
        m_InPool = true;
        s_JobPools.Store(this);
    }
}
