/*
 * Drives coroutine jobs, their manager and the job queue in a headless world whose frame counter
 * starts at 0. Steps and callbacks write to one shared log with the frame they ran in, so a single
 * comparison fixes both order and timing. Jobs are pooled: Job.Make may hand out a used object,
 * and a finished or stopped job goes back once its stepping has ended. Several tests therefore
 * read ids before running a job and check that no object is pooled twice.
 */
using System.Collections;
using Framework.Core;
using HostEngine;

namespace Framework.Tests.Core.Jobs;

public class JobTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly JobManager m_Jobs;
    private readonly List<string> m_Log = new();

    public JobTests()
    {
        // The reset must come before Instance is read, so that the manager belongs to this test's
        // world and holds no jobs from an earlier one.
        JobManager.ResetForNewWorld();
        m_Jobs = JobManager.Instance!;
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>A task that notes the frame of each of its steps and waits a frame between them.</summary>
    private IEnumerator Steps(string name, int count, List<int>? frames = null)
    {
        // A frame is also waited after the last step, so a job with one step that begins in frame
        // 1 completes in frame 2.
        for (var i = 0; i < count; i++)
        {
            m_Log.Add($"{name}{i}@{Time.frameCount}");
            frames?.Add(i);
            yield return null;
        }
    }

    private IEnumerator Forever(List<int> steps)
    {
        // Has no end of its own, so a job running it completes only when something stops it.
        for (var i = 0; ; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    /// <summary>
    /// Each callback returns the job, so the calls chain and the result can be used in place of the
    /// job. Hooks share the log with the steps, which shows for example that "started" comes before
    /// the first step.
    /// </summary>
    private Job Watch(Job job, string name) => job
        .NotifyOnJobStarted(_ => m_Log.Add($"{name}:started@{Time.frameCount}"))
        .NotifyOnJobPaused(_ => m_Log.Add($"{name}:paused@{Time.frameCount}"))
        .NotifyOnJobResumed(_ => m_Log.Add($"{name}:resumed@{Time.frameCount}"))
        .NotifyOnJobComplete(_ => m_Log.Add($"{name}:complete@{Time.frameCount}"));

    /// <summary>
    /// Starts a job from within a frame's update. Tests that call Start themselves do so between
    /// frames, where the job begins in the very next frame, so they cannot show this case.
    /// </summary>
    private sealed class StartInFrame : Component
    {
        public int Frame;
        public Job? Job;
        protected override void Update()
        {
            if (Time.frameCount == Frame) Job!.Start();
        }
    }

    [Fact]
    public void Job_started_in_a_frame_begins_in_the_next_one_and_nested_waits_are_honoured()
    {
        IEnumerator Task()
        {
            m_Log.Add($"s0@{Time.frameCount}");
            yield return Steps("n", 2); // another task: the job waits for it
            m_Log.Add($"s1@{Time.frameCount}");
            yield return null;
            m_Log.Add($"s2@{Time.frameCount}");
        }
        var job = Watch(Job.Make(Task()), "j");
        Assert.NotEqual(0u, job.id);
        m_Jobs.AddJob(job);
        var starter = new GameObject("Starter").AddComponent<StartInFrame>();
        starter.Frame = 3;
        starter.Job = job;
        m_World.Step(10);
        // Started during frame 3, the job begins in frame 4 and enters the nested task at once.
        // That task steps in frames 4 and 5 and ends in 6, where the outer task goes on without
        // losing a frame. Nothing is yielded after s2, so completion falls in the same frame 7.
        Assert.Equal(
            new[] { "j:started@4", "s0@4", "n0@4", "n1@5", "s1@6", "s2@7", "j:complete@7" },
            m_Log);
        Assert.False(m_Jobs.HasJob(job.id));
    }

    [Fact]
    public void Adding_a_job_twice_registers_it_once()
    {
        var added = new List<uint>();
        m_Jobs.NotifyOnJobAdded(j => added.Add(j.id));
        var job = Watch(Job.Make(Steps("t", 1)), "j");
        var id = job.id;
        m_Jobs.AddJob(job);
        m_Jobs.AddJob(new[] { job });
        m_Jobs.AddJob(new List<Job> { job, new Job() }); // a job never made has id 0: ignored
        Assert.Equal(new[] { id }, added);

        m_Jobs.StartCoroutine(id);
        Assert.True(m_Jobs.IsRunning(id));
        m_World.Step(5);
        Assert.Equal(new[] { "j:started@1", "t0@1", "j:complete@2" }, m_Log);
        Assert.False(m_Jobs.HasJob(id));
        // The finished job is back in the pool by now. Had the repeated adds returned it more than
        // once, both calls would get the same object.
        Assert.NotSame(Job.Make(Steps("a", 1)), Job.Make(Steps("b", 1)));
    }

    [Fact]
    public void Paused_job_holds_its_place_and_resumes_where_it_stopped()
    {
        var done = new List<int>();
        var job = Watch(Job.Make(Steps("t", 5, done)), "j");
        m_Jobs.AddJob(job);
        job.Start();
        m_World.Step(2);
        // Steps 0 and 1 ran in frames 1 and 2. The pause lasts ten frames without a step; resuming
        // is logged at once in frame 12, and step 2 follows in frame 13.
        m_Jobs.PauseCoroutine(job.id);
        Assert.True(m_Jobs.IsPaused(job.id));
        m_World.Step(10);
        Assert.Equal(new[] { 0, 1 }, done);
        m_Jobs.ResumeCoroutine(job.id);
        m_World.Step(10);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, done);
        Assert.Equal(
            new[] { "j:started@1", "t0@1", "t1@2", "j:paused@2", "j:resumed@12", "t2@13", "t3@14", "t4@15", "j:complete@16" },
            m_Log);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. "unregistered" is a job the
    /// manager never got, which RemoveJob must still stop, even when called twice.
    /// </summary>
    public static TheoryData<string> StopWays => new() { "StopCoroutine", "RemoveJob", "RemoveJob(id)", "StopAll", "unregistered" };

    [Theory]
    [MemberData(nameof(StopWays))]
    public void Job_stopped_while_stepping_completes_once_and_returns_to_the_pool_once(string how)
    {
        var steps = new List<int>();
        var complete = 0;
        var job = Job.Make(Forever(steps)).NotifyOnJobComplete(_ => complete++);
        // Read now because the manager is asked for this id after the job has been stopped and
        // recycled.
        var id = job.id;
        if (how != "unregistered") m_Jobs.AddJob(job);
        job.Start();
        m_World.Step(3);
        Assert.Equal(new[] { 0, 1, 2 }, steps);

        switch (how)
        {
            case "StopCoroutine": m_Jobs.StopCoroutine(id); break;
            case "RemoveJob": m_Jobs.RemoveJob(job); break;
            case "RemoveJob(id)": m_Jobs.RemoveJob(id); break;
            case "StopAll": m_Jobs.StopAll(); break;
            case "unregistered": m_Jobs.RemoveJob(job); m_Jobs.RemoveJob(job); break;
        }
        m_Jobs.StopCoroutine(id);       // already gone: nothing
        Job.Recycle(job);               // a second recycle while its stepping runs: still one return
        Assert.False(m_Jobs.HasJob(id));
        Assert.False(job.running);

        // Before the stepping has ended the job is not handed out again.
        var early = Job.Make(Steps("e", 1));
        Assert.NotSame(job, early);

        // These frames let the stopped stepping wind down. No further step may run, and completion
        // is reported once however many stop and recycle calls were made.
        m_World.Step(3);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
        Assert.Equal(1, complete);

        // Two jobs are taken because one of them must be the returned object while both must
        // differ: a job pooled twice would come out as a and b alike.
        var a = Job.Make(Steps("a", 1));
        var b = Job.Make(Steps("b", 1));
        Assert.NotSame(a, b);
        Assert.True(ReferenceEquals(a, job) || ReferenceEquals(b, job), "the stopped job went back to the pool");
        Assert.NotEqual(a.id, b.id);
    }

    [Fact]
    public void Recycled_job_comes_back_without_its_old_listeners()
    {
        var job = Watch(Job.Make(Steps("t", 1)), "old");
        m_Jobs.AddJob(job);
        job.Start();
        m_World.Step(3);
        Assert.Equal(new[] { "old:started@1", "t0@1", "old:complete@2" }, m_Log);

        var reused = Job.Make(Steps("u", 1));
        // The same object returns, so callbacks kept from its first use would write "old" entries.
        // The log holds only u0, in frame 4 because three frames have passed.
        Assert.Same(job, reused);
        m_Log.Clear();
        m_Jobs.AddJob(reused);
        reused.Start();
        m_World.Step(3);
        Assert.Equal(new[] { "u0@4" }, m_Log);
    }

    [Fact]
    public void Queue_runs_its_jobs_one_after_another()
    {
        var processed = new List<uint>();
        var queue = new JobQueue()
            .NotifyOnQueueStarted(() => m_Log.Add($"q:started@{Time.frameCount}"))
            .NotifyOnQueueComplete(() => m_Log.Add($"q:complete@{Time.frameCount}"))
            .NotifyOnJobProcessed(j => processed.Add(j.id));
        var first = Job.Make(Steps("a", 2));
        var second = Job.Make(Steps("b", 1));
        // The ids are copied before the run, since the jobs go back to the pool once processed.
        var ids = new[] { first.id, second.id };
        // The second Start must do nothing: the log holds one queue start. Job a steps in frames 1
        // and 2 and ends in 3, b begins in 4, and the queue completes in 5.
        queue.Enqueue(new[] { first, second }).Start().Start();
        m_World.Step(8);
        Assert.Equal(new[] { "q:started@0", "a0@1", "a1@2", "b0@4", "q:complete@5" }, m_Log);
        Assert.Equal(ids, processed);

        // A killed queue's stopped head still completes, without touching the emptied queue.
        var third = Job.Make(Forever(new List<int>()));
        // Killing a queue that has already run dry is allowed, and the queue can be filled and
        // started again afterwards.
        queue.Kill();
        using var log = new LogCapture();
        queue.Enqueue(third).Start();
        m_World.Step(2);
        queue.Kill();
        // The stopped job winds down here, when the queue is already empty. An empty log shows
        // that its completion raised no error.
        m_World.Step(2);
        Assert.False(third.running);
        Assert.Empty(log.Lines);
    }
}
