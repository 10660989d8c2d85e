/*
 * Posts numbered work to a looper and checks its order and thread after the work has drained.
 */
using HostDevice.Ads;
using HostDevice.Java;

namespace HostDevice.Tests.Ads;

public sealed class StandInLooperTests
{
    [Fact]
    public void Work_runs_in_posting_order_on_one_named_thread_and_a_failure_stops_nothing()
    {
        var vm = new StandInVm();
        var looper = new StandInLooper(vm, "Sdk");
        var seen = new List<(int, string?)>();
        for (int i = 0; i < 50; i++)
        {
            // The lambda needs its own copy, since all closures of a for loop share the single
            // variable i.
            int n = i;
            looper.Post(() =>
            {
                if (n == 10) throw new InvalidOperationException("fault");
                lock (seen) seen.Add((n, Thread.CurrentThread.Name));
            });
        }
        // Delayed work joins the queue behind what was posted before it, however busy the machine is.
        looper.PostDelayed(30, () => { lock (seen) seen.Add((-1, Thread.CurrentThread.Name)); });
        // The list is complete only once the threads are idle; item 10 threw before recording, so
        // it is missing from the expected order.
        Assert.True(vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(0, 50).Where(i => i != 10).Append(-1), seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Equal("Sdk", s.Item2));
    }
}
