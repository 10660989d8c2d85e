/*
 * Checks when and where ZorvuAdSdkDispatcher runs an action: at once on the main thread, in the
 * next frame when it comes from another thread and a dispatcher object exists, and not at all when
 * that object is missing. Each test builds its own AdWorld, passes actions to InvokeAsync and
 * steps frames by hand, so queued work runs only when the test calls Step.
 */
using Framework.Ads;
using HostEngine;

namespace Framework.Tests.Ads;

public sealed class ZorvuAdSdkDispatcherTests
{
    [Fact]
    public void A_throwing_action_stops_neither_the_others_nor_the_next_frame()
    {
        using var w = new AdWorld();
        ZorvuAdSdkDispatcher.InitDispatcher();
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            ZorvuAdSdkDispatcher.InvokeAsync(() => ran.Add(1));
            ZorvuAdSdkDispatcher.InvokeAsync(() => throw new InvalidOperationException("boom"));
            ZorvuAdSdkDispatcher.InvokeAsync(() => ran.Add(3));
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // Join has returned, so all three calls are over; the empty list proves they were queued
        // and not run on the worker.
        Assert.Empty(ran);
        w.Fw.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        // A second batch shows that the exception in the first frame did not stop later frames
        // from draining the queue.
        worker = new Thread(() => ZorvuAdSdkDispatcher.InvokeAsync(() => ran.Add(4)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        w.Fw.Step();
        Assert.Equal(new[] { 1, 3, 4 }, ran);
        Assert.Contains(w.Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void On_the_main_thread_an_action_runs_at_once_and_its_failure_stays_inside()
    {
        using var w = new AdWorld();
        bool ran = false;
        ZorvuAdSdkDispatcher.InvokeAsync(() => ran = true);
        ZorvuAdSdkDispatcher.InvokeAsync(() => throw new InvalidOperationException("boom"));
        Assert.True(ran);
    }

    [Fact]
    public void Without_a_dispatcher_object_a_foreign_action_is_dropped_with_the_message()
    {
        using var w = new AdWorld();
        bool ran = false;
        var worker = new Thread(() => ZorvuAdSdkDispatcher.InvokeAsync(() => ran = true));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // Two frames pass, so an action that was merely late would still be noticed.
        w.Fw.Step(2);
        Assert.False(ran);
        Assert.Contains("No Dispatcher exists in the scene. Actions will not be invoked!", w.Errors);
    }

    [Fact]
    public void InitDispatcher_makes_one_persistent_object()
    {
        using var w = new AdWorld();
        var first = ZorvuAdSdkDispatcher.InitDispatcher();
        Assert.Same(first, ZorvuAdSdkDispatcher.InitDispatcher());
        Assert.Equal(ZorvuAdSdkDispatcher.ObjectName, first.gameObject.name);
    }
}
