/*
 * Tracks jobs by id so that callers can control them without holding the Job. AddJob only
 * registers a job; StartCoroutine or StartAll sets it going, and Job.Start then runs its stepping
 * as a coroutine on this component. When the stepping ends, the job's completion event reaches
 * OnJobComplete, which drops the entry and recycles the job. Removing or stopping a job recycles
 * it too, so a caller should not keep using the reference afterwards, as the pool may hand the
 * object out under a new id.
 */
namespace Framework.Core;

/// <summary>Keeps jobs by id and hosts their stepping on its own object.</summary>
public class JobManager : MonoSingleton<JobManager>
{
    private readonly Dictionary<uint, Job> m_OwnedAllJobs = new();
    private readonly Action<Job> m_OnJobComplete;
    private Action<Job>? m_jobAdded;
    private Action<Job>? m_jobRemoved;
    private Action? m_allJobsKilled;
    private Action? m_allJobsResumed;
    private Action? m_allJobsPaused;
    private Action? m_allJobsCleared;

    public JobManager()
    {
        m_OnJobComplete = OnJobComplete;
    }

    public void AddJob(Job? job)
    {
        // Job.Make numbers jobs from 1, so id 0 marks one that did not come from there.
        if (job is null || job.id == 0 || m_OwnedAllJobs.ContainsKey(job.id)) return;
        m_OwnedAllJobs.Add(job.id, job);
        job.NotifyOnJobComplete(m_OnJobComplete);
        m_jobAdded?.Invoke(job);
    }

    public void AddJob(List<Job> jobs)
    {
        foreach (var job in jobs) AddJob(job);
    }

    public void AddJob(Job[] jobs)
    {
        foreach (var job in jobs) AddJob(job);
    }

    public void RemoveJob(Job? job)
    {
        if (job is null) return;
        // Comparing the object as well as the id leaves another job registered under that id
        // alone. The removed event is raised here while the job still has its task and listeners;
        // completion, StopCoroutine and StopAll do not raise it.
        if (m_OwnedAllJobs.TryGetValue(job.id, out var owned) && ReferenceEquals(owned, job))
        {
            m_OwnedAllJobs.Remove(job.id);
            m_jobRemoved?.Invoke(job);
        }
        Job.Recycle(job);
    }

    public void RemoveJob(uint id)
    {
        if (m_OwnedAllJobs.TryGetValue(id, out var job)) RemoveJob(job);
    }

    public bool HasJob(uint id) => m_OwnedAllJobs.ContainsKey(id);

    public bool IsRunning(uint id) => m_OwnedAllJobs.TryGetValue(id, out var job) && job.running;

    public bool IsPaused(uint id) => m_OwnedAllJobs.TryGetValue(id, out var job) && job.paused;

    /// <summary>
    /// Overloads the inherited method by argument type: Job.Start passes an IEnumerator and so
    /// reaches the engine's version, not this one.
    /// </summary>
    public void StartCoroutine(uint id)
    {
        if (m_OwnedAllJobs.TryGetValue(id, out var job)) job.Start();
    }

    public void PauseCoroutine(uint id)
    {
        if (m_OwnedAllJobs.TryGetValue(id, out var job)) job.Pause();
    }

    public void ResumeCoroutine(uint id)
    {
        if (m_OwnedAllJobs.TryGetValue(id, out var job)) job.Resume();
    }

    public void StopCoroutine(uint id)
    {
        if (!m_OwnedAllJobs.TryGetValue(id, out var job)) return;
        job.Stop();
        // A job that is still stepping is pooled later, after it raises jobComplete; one that was
        // never started is pooled at once without that event.
        Job.Recycle(job);
        m_OwnedAllJobs.Remove(id);
    }

    public void StartAll()
    {
        foreach (var job in m_OwnedAllJobs.Values.ToArray()) job.Start();
    }

    public void PauseAll()
    {
        // Pause calls the job's listeners, which may add or remove jobs, so the loop walks a
        // snapshot.
        foreach (var job in m_OwnedAllJobs.Values.ToArray()) job.Pause();
        m_allJobsPaused?.Invoke();
    }

    public void ResumeAll()
    {
        foreach (var job in m_OwnedAllJobs.Values.ToArray()) job.Resume();
        m_allJobsResumed?.Invoke();
    }

    public void StopAll()
    {
        var jobs = m_OwnedAllJobs.Values.ToArray();
        // Cleared first, so when a stepping job completes in a later frame OnJobComplete finds no
        // entry. The killed event below can therefore come before those completions.
        m_OwnedAllJobs.Clear();
        foreach (var job in jobs)
        {
            job.Stop();
            Job.Recycle(job);
        }
        m_allJobsKilled?.Invoke();
    }

    public JobManager NotifyOnJobAdded(Action<Job> callback) { m_jobAdded += callback; return this; }

    public JobManager NotifyOnJobRemoved(Action<Job> callback) { m_jobRemoved += callback; return this; }

    public JobManager NotifyOnAllJobsPaused(Action callback) { m_allJobsPaused += callback; return this; }

    public JobManager NotifyOnAllJobsResumed(Action callback) { m_allJobsResumed += callback; return this; }

    public JobManager NotifyOnAllJobsKilled(Action callback) { m_allJobsKilled += callback; return this; }

    public JobManager NotifyOnAllJobsCleared(Action callback) { m_allJobsCleared += callback; return this; }

    public JobManager RemoveNotifyOnJobAdded(Action<Job> callback) { m_jobAdded -= callback; return this; }

    public JobManager RemoveNotifyOnJobRemoved(Action<Job> callback) { m_jobRemoved -= callback; return this; }

    public JobManager RemoveNotifyOnAllJobsPaused(Action callback) { m_allJobsPaused -= callback; return this; }

    public JobManager RemoveNotifyOnAllJobsResumed(Action callback) { m_allJobsResumed -= callback; return this; }

    public JobManager RemoveNotifyOnAllJobsKilled(Action callback) { m_allJobsKilled -= callback; return this; }

    public JobManager RemoveNotifyOnAllJobsCleared(Action callback) { m_allJobsCleared -= callback; return this; }

    private void OnJobComplete(Job job)
    {
        job.RemoveNotifyOnJobComplete(m_OnJobComplete);
        if (m_OwnedAllJobs.TryGetValue(job.id, out var owned) && ReferenceEquals(owned, job)) m_OwnedAllJobs.Remove(job.id);
        // The job still counts as stepping while it raises this event, so Recycle only marks it,
        // and the stepping pools it on its way out.
        Job.Recycle(job);
    }
}
