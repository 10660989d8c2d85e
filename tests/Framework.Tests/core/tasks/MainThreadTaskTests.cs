/*
 * Tests the component that brings actions from other threads onto the main thread, here the test's
 * own, which calls Step. Queued actions wait for the next step and then run as one batch, in the
 * order each producer queued them.
 */
using HostEngine;
using Velbrook;

namespace Framework.Tests.Core.Tasks;

public class MainThreadTaskTests
{
    [Fact]
    public void Actions_from_many_threads_run_once_each_on_the_main_thread_in_per_thread_order()
    {
        using var w = new FrameworkWorld();
        var queue = new GameObject("Q").AddComponent<MainThreadTask>();
        // Needs no lock: producers only queue the actions, and the list is filled during Step on
        // this thread.
        var seen = new List<(int Producer, int Seq, int Thread)>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var seq = i;
                queue.RunOnMainThread(() => seen.Add((p, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in producers) t.Start();
        // All producers must end before the step, since a single step is expected to run all 4000
        // actions.
        foreach (var t in producers) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
        w.Step();
        Assert.Equal(4000, seen.Count);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        for (var p = 0; p < 4; p++)
            Assert.Equal(Enumerable.Range(0, 1000), seen.Where(s => s.Producer == p).Select(s => s.Seq));
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_next_frame_and_a_throwing_action_does_not_drop_the_batch()
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        var queue = new GameObject("Q").AddComponent<MainThreadTask>();
        var ran = new List<string>();
        queue.RunOnMainThread(() => ran.Add("first"));
        queue.RunOnMainThread(() => throw new InvalidOperationException("second failed"));
        // Null is ignored and must not break the batch around it.
        queue.RunOnMainThreadFromMobile(null);
        queue.RunOnMainThread(() =>
        {
            ran.Add("third");
            queue.RunOnMainThread(() => ran.Add("nested"));
        });
        // The batch runs "first", logs the failure of the second and still reaches "third".
        // "nested" was queued during this step, so it waits for the next one.
        w.Step();
        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.Single(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("second failed"));
        w.Step();
        Assert.Equal("nested", ran[^1]);
    }
}
