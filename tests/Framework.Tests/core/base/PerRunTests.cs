/*
 * Shows when a per-run value is rebuilt: on the first read in a new world and after Reset, but not
 * on repeated reads in one world. A counter in the factory numbers the values, so an unwanted
 * rebuild shows up as a wrong Id.
 */
using Framework.Core;

namespace Framework.Tests.Core.Base;

public sealed class PerRunTests
{
    private sealed class Box
    {
        public int Id;
    }

    [Fact]
    public void A_new_world_makes_a_fresh_value_and_hands_the_old_one_to_the_replace_hook()
    {
        var made = 0;
        var replaced = new List<int>();
        var run = new PerRun<Box>(() => new Box { Id = ++made }, old => replaced.Add(old.Id));

        using (new FrameworkWorld())
        {
            Assert.Same(run.Value, run.Value);
            Assert.Equal(1, run.Value.Id);
        }
        using (new FrameworkWorld())
        {
            Assert.Equal(2, run.Value.Id);
            // Reset drops value 2 without calling the replace hook, so only value 1, ousted by the
            // new world, ends up in the list.
            run.Reset();
            Assert.Equal(3, run.Value.Id);
        }

        Assert.Equal([1], replaced);
    }

    [Fact]
    public void Threads_that_reach_a_new_run_together_share_one_value()
    {
        using var w = new FrameworkWorld();
        var made = 0;
        var run = new PerRun<Box>(() =>
        {
            Interlocked.Increment(ref made);
            // The pause keeps the factory busy while the other threads released by the barrier
            // arrive, so a missing lock would show as more than one value made.
            Thread.Sleep(5);
            return new Box();
        });
        using var start = new Barrier(8);
        var seen = new Box?[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = run.Value;
        })).ToArray();

        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(1, made);
        Assert.All(seen, b => Assert.Same(seen[0], b));
    }
}
