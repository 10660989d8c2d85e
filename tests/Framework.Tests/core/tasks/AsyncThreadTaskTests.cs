/*
 * Tests a component that runs tasks one after another on a background thread of its own. AsyncRun
 * queues a task and returns at once; a task that throws is logged and the thread goes on. When the
 * world quits, the running task is waited for, queued ones are dropped and later calls only log a
 * warning.
 */
using HostEngine;
using Velbrook;

namespace Framework.Tests.Core.Tasks;

public class AsyncThreadTaskTests
{
    [Fact]
    public void Tasks_run_in_call_order_one_at_a_time_on_the_worker_and_a_throwing_task_is_logged()
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        var worker = new GameObject("W").AddComponent<AsyncThreadTask>();
        var order = new List<int>();
        var running = 0;
        var overlap = false;
        var threads = new HashSet<int>();
        using var done = new ManualResetEventSlim();
        for (var i = 0; i < 10; i++)
        {
            var n = i;
            worker.AsyncRun(() =>
            {
                // The counter is above 1 only while two tasks are inside at the same time.
                if (Interlocked.Increment(ref running) > 1) overlap = true;
                Thread.Sleep(1);
                lock (order) order.Add(n);
                threads.Add(Environment.CurrentManagedThreadId);
                Interlocked.Decrement(ref running);
                // Thrown last, after the number is recorded and the counter lowered, so the other
                // checks still hold; tasks 5 to 9 must run regardless.
                if (n == 4) throw new InvalidOperationException("task 4 failed");
            });
        }
        worker.AsyncRun(null);
        // Tasks run in order, so once this one signals, the ten before it have ended and their
        // results can be read without a lock. It also shows that the null task before it did not
        // stop the worker.
        worker.AsyncRun(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(0, 10), order);
        Assert.False(overlap);
        Assert.Single(threads);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("task 4 failed"));
    }

    [Fact]
    public void Quit_drops_queued_tasks_waits_for_the_running_one_and_refuses_later_ones()
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        var worker = new GameObject("W").AddComponent<AsyncThreadTask>();
        using var started = new ManualResetEventSlim();
        var finished = false;
        var queuedRan = false;
        worker.AsyncRun(() =>
        {
            started.Set();
            Thread.Sleep(200);
            finished = true;
        });
        worker.AsyncRun(() => queuedRan = true);
        // Waiting for the signal makes sure that Quit meets a task already running, not one still
        // queued; the sleep keeps it running meanwhile.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        // Taken before quitting, so that the thread can still be examined afterwards.
        var thread = worker.TaskThread!;
        w.World.Quit();
        Assert.True(finished); // the running task was allowed to end
        Assert.False(thread.IsAlive);
        Assert.False(queuedRan);
        Assert.Contains("游戏结束，关闭 Async 线程", log.Texts(LogType.Log));
        worker.AsyncRun(() => queuedRan = true); // no crash, just a warning
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("AsyncThreadTask:"));
        Assert.False(queuedRan);
    }
}
