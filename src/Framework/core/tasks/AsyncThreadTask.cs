using HostEngine;

namespace Velbrook;

/// <summary>
/// The one general worker thread: a FIFO of actions run one at a time. Creating the component starts the thread.
/// At quit the tasks not yet started are dropped and the running one is given a bounded time to finish.
/// </summary>
public class AsyncThreadTask : Component
{
    /// <summary>How long quitting waits for a running task before leaving the (background) thread behind.</summary>
    public static TimeSpan QuitWaitLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long <see cref="WaitThreadStop"/> waits for the worker's current action to end.</summary>
    public static TimeSpan StopWaitLimit { get; set; } = TimeSpan.FromSeconds(60);

    private readonly AutoResetEvent m_WaitHandle = new(false);
    private readonly Queue<Action?> m_QueueTasks = new();
    private Thread? m_TaskThread;
    private volatile bool m_IsThreadStop;
    private volatile bool m_IsThreadAbort;
    private volatile bool m_Disposed;
    private int m_Queued;

    public AsyncThreadTask()
    {
        m_TaskThread = new Thread(WorkProc) { IsBackground = true, Name = "AsyncThreadTask" };
        m_TaskThread.Start();
    }

    /// <summary>The worker thread, while it runs (tests look at it).</summary>
    public Thread? TaskThread => m_TaskThread;

    public void AsyncRun(Action? task)
    {
        if (m_IsThreadStop || m_IsThreadAbort || m_Disposed)
        {
            Debug.LogWarning("AsyncThreadTask: the worker has stopped, task not run");
            return;
        }
        lock (m_QueueTasks)
        {
            m_QueueTasks.Enqueue(task);
            m_Queued = m_QueueTasks.Count;
        }
        try
        {
            m_WaitHandle.Set();
        }
        catch (ObjectDisposedException)
        {
            Debug.LogWarning("AsyncThreadTask: the worker has stopped, task not run");
        }
    }

    public void Stop()
    {
        m_IsThreadStop = true;
        if (m_Disposed) return;
        try { m_WaitHandle.Set(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Stops the worker and waits for it; a worker still busy after <see cref="StopWaitLimit"/> is logged and left.</summary>
    public void WaitThreadStop()
    {
        Stop();
        if (m_TaskThread is { } thread && !thread.Join(StopWaitLimit))
            Debug.LogError($"AsyncThreadTask: the worker did not stop within {StopWaitLimit.TotalSeconds:0} s");
    }

    private void WorkProc()
    {
        while (!m_IsThreadAbort)
        {
            if (!SpinForTask()) m_WaitHandle.WaitOne();
            if (m_IsThreadStop) return;
            while (true)
            {
                if (m_IsThreadAbort) return;
                Action? task;
                lock (m_QueueTasks)
                {
                    if (m_QueueTasks.Count == 0) break;
                    task = m_QueueTasks.Dequeue();
                    m_Queued = m_QueueTasks.Count;
                }
                if (task == null) continue;
                try
                {
                    task();
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                }
            }
        }
    }

    // A worker put to sleep takes tens of microseconds to wake again, which a chain of short tasks (each handed
    // over by the main thread when the previous one has answered, like the database commits) pays every time:
    // before sleeping, it looks for the next task for a moment.
    private static readonly long s_SpinTicks = System.Diagnostics.Stopwatch.Frequency / 20_000; // 50 us

    private bool SpinForTask()
    {
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + s_SpinTicks;
        var spin = new SpinWait();
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            if (Volatile.Read(ref m_Queued) > 0 || m_IsThreadStop || m_IsThreadAbort) return true;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        return false;
    }

    protected override void OnApplicationQuit() => Shutdown();

    /// <summary>Stops the worker: drops tasks not yet started and waits (bounded) for the running one.</summary>
    public void Shutdown()
    {
        if (m_Disposed) return;
        Debug.Log("游戏结束，关闭 Async 线程");
        m_IsThreadAbort = true;
        lock (m_QueueTasks)
        {
            m_QueueTasks.Clear();
            m_Queued = 0;
        }
        Stop();
        var thread = m_TaskThread;
        m_TaskThread = null;
        if (thread is not null && thread != Thread.CurrentThread && !thread.Join(QuitWaitLimit))
            Debug.LogWarning("AsyncThreadTask: the running task did not finish in time; leaving it behind");
        m_Disposed = true;
        m_WaitHandle.Dispose();
    }
}
