/*
 * Tests the action queue that carries work from many threads to the one that drains it. Enqueue
 * may be called from anywhere; Drain runs the actions present when it began, on the calling
 * thread, and returns how many it ran. Anything queued meanwhile waits for the next drain, so an
 * action that keeps queuing itself cannot hold a drain forever.
 */
using HostEngine;
using Velbrook;

namespace Framework.Tests.Core.Tasks;

/// <summary>The queue on its own, drained by the test's thread: no world needed.</summary>
public class ActionQueueTests
{
    [Fact]
    public void A_drain_runs_what_was_queued_before_it_in_order_and_leaves_later_actions_for_the_next_even_when_asked_from_inside()
    {
        var queue = new ActionQueue();
        var ran = new List<int>();
        queue.Enqueue(() => ran.Add(1));
        queue.Enqueue(() =>
        {
            ran.Add(2);
            queue.Enqueue(() => ran.Add(3));
            Assert.Equal(0, queue.Drain()); // a drain inside a drain leaves the new action for the next one
        });

        // The first drain counts its two actions; the one added from inside stays behind, so Count
        // is 1 until the second drain.
        Assert.Equal(2, queue.Drain());
        Assert.Equal([1, 2], ran);
        Assert.Equal(1, queue.Count);
        Assert.Equal(1, queue.Drain());
        Assert.Equal([1, 2, 3], ran);
        Assert.Equal(0, queue.Drain());
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_its_batch_runs()
    {
        var queue = new ActionQueue();
        using var log = new LogCapture();
        var ran = new List<string>();
        // Queued first on purpose: "after" can only run if the exception is caught for each action
        // and not for the whole batch.
        queue.Enqueue(() => throw new InvalidOperationException("broken callback"));
        queue.Enqueue(() => ran.Add("after"));

        queue.Drain();

        Assert.Equal(["after"], ran);
        Assert.Single(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("broken callback"));
    }

    [Fact]
    public void Producers_racing_a_draining_thread_lose_nothing_and_keep_their_order()
    {
        var queue = new ActionQueue();
        // A plain list is enough because the actions run only inside Drain, on this thread.
        var seen = new List<(int Producer, int Seq)>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 5000; i++)
            {
                // The loop variable is shared by all lambdas of the loop, so without this copy an
                // action would record a later number.
                var seq = i;
                queue.Enqueue(() => seen.Add((p, seq)));
            }
        })).ToArray();
        foreach (var t in producers) t.Start();
        while (producers.Any(t => t.IsAlive)) queue.Drain();
        foreach (var t in producers) Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        // Picks up what was queued after the loop's last drain, to reach 4 × 5000 = 20000.
        queue.Drain();

        Assert.Equal(20000, seen.Count);
        for (var p = 0; p < 4; p++)
            Assert.Equal(Enumerable.Range(0, 5000), seen.Where(s => s.Producer == p).Select(s => s.Seq));
    }
}
