/*
 * Checks two utilities: a worker that runs queued actions on its own named thread, and a bounded
 * object pool that refuses duplicates. The worker tests cover AsyncRun while the thread is alive,
 * with a dictionary argument, and again after Stop. The pool test fills, duplicates and drains,
 * and reads the refusals back from the captured error log.
 */
using HostEngine;
using ZORVU.Scripts.Android.Utils;

namespace Framework.Tests.Sdk.Android.Utils;

public sealed class AsyncThreadTaskTests
{
    [Fact]
    public void Tasks_run_in_order_on_the_log_thread_with_copies_the_caller_may_clear_at_once()
    {
        var worker = new AsyncThreadTask();
        try
        {
            Assert.True(worker.TaskThread!.IsBackground);
            var seen = new List<string>();
            using var done = new CountdownEvent(3);
            var map = new Dictionary<string, object>();
            foreach (var name in new[] { "A", "B", "C" })
            {
                map["name"] = name;
                map["n"] = 1;
                worker.AsyncRun(m =>
                {
                    lock (seen) seen.Add($"{m!["name"]}{m.Count} {Thread.CurrentThread.Name}");
                    done.Signal();
                }, map);
                // One dictionary is refilled and cleared for each name, so "A2" (name A, two
                // entries) shows that the action got its own copy and not this map.
                map.Clear();
            }
            Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
            Assert.Equal(new[] { "A2 BILogThread", "B2 BILogThread", "C2 BILogThread" }, seen);
        }
        finally
        {
            worker.Stop();
        }
    }

    [Fact]
    public void After_stop_a_task_runs_on_the_callers_thread_rather_than_being_lost()
    {
        var worker = new AsyncThreadTask();
        worker.Stop();
        string? ranOn = null;
        // The assignment inside the action is the evidence: ranOn stays null if the action is
        // dropped, and it must be set by the time AsyncRun returns.
        worker.AsyncRun(_ => ranOn = Thread.CurrentThread.Name ?? "caller", null);
        Assert.NotNull(ranOn);
        Assert.NotEqual(AsyncThreadTask.ThreadName, ranOn);
    }

    [Fact]
    public void The_pool_keeps_at_most_its_size_and_never_holds_one_object_twice()
    {
        using var log = new LogCapture();
        var pool = new SimpleObjectPool<List<int>>(100, null, null);
        for (int i = 0; i < 101; i++) pool.Release(new List<int>());
        Assert.Equal(100, pool.CountInactive);

        var small = new SimpleObjectPool<List<int>>(10, null, null);
        var one = new List<int>();
        small.Release(one);
        small.Release(one);
        Assert.Equal(1, small.CountInactive);
        Assert.Contains(SimpleObjectPool<List<int>>.DoubleReleaseError, log.Texts(LogType.Error));
        // A duplicate below the top is found too, so the object is never handed out twice.
        var two = new List<int>();
        small.Release(two);
        small.Release(one);
        Assert.Equal(2, small.CountInactive);
        Assert.Equal(2, log.Texts(LogType.Error).Count(t => t == SimpleObjectPool<List<int>>.DoubleReleaseError));
        // Get hands back the last released object first: two, then one, then a different list once
        // the pool is empty.
        Assert.Same(two, small.Get());
        Assert.Same(one, small.Get());
        Assert.NotSame(one, small.Get());
    }
}
