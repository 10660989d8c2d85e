/*
 * Checks the small Android bridge helpers (JSON object, toast, runnable proxy and log worker
 * thread) against the simulated Java VM inside SdkWorld. Each test acts through the C# helper and
 * reads the outcome back, mostly from the VM's own records: the toasts shown or the journal of
 * calls.
 */
using HostDevice.Java;
using HostEngine.Java;
using Script.Android;
using ZORVU.Scripts.Android.Utils;

namespace Framework.Tests.Sdk.Android.Bean;

public sealed class BridgeBeansTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void The_small_helpers_reach_their_Java_classes()
    {
        var json = new Assets.ZORVU.Scripts.Android.Bean.JSONObject();
        json.put("a", "x");
        json.put("n", 3);
        Assert.Equal("""{"a":"x","n":3}""", json.ToString());

        using (var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer"))
            ToastUtils.Init(player.GetStatic<AndroidJavaObject>("currentActivity"));
        ToastUtils.ShowToast("hello");
        Assert.Equal(new[] { "hello" }, m_World.Vm.Sdk!.Toasts.Shown);

        int ran = 0;
        var runnable = new JavaRunnable(() => ran++);
        m_World.Vm.InvokeProxy(runnable, "run");
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_log_thread_attaches_itself_once_and_detaches_only_what_it_attached()
    {
        var worker = new AsyncThreadTask();
        using var done = new ManualResetEventSlim();
        worker.AsyncRun(_ => done.Set(), null);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        // The thread is taken before Stop, so the Join below holds a reference whatever Stop does
        // to TaskThread.
        var thread = worker.TaskThread!;
        worker.Stop();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        // Filtering by thread id drops the calls of the test thread, so the worker must show
        // exactly one attach followed by one detach.
        var mine = m_World.Vm.Journal.Entries.Where(e => e.ThreadId == thread.ManagedThreadId).Select(e => e.Kind).ToArray();
        Assert.Equal(new[] { JavaCallKind.Attach, JavaCallKind.Detach }, mine);
    }
}
