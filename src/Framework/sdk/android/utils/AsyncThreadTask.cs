using HostEngine;
using HostEngine.Java;

namespace ZORVU.Scripts.Android.Utils;

/// <summary>
/// The analytics log worker "BILogThread": callers hand it an action and a map; the map is copied before
/// <see cref="AsyncRun"/> returns, so the caller may clear it at once. Tasks run one at a time in the order they
/// came; one that throws is logged and the next still runs. Tasks and map copies come from pools, so steady
/// logging allocates neither. The thread is a background thread: it never keeps the process alive at quit.
/// </summary>
public class AsyncThreadTask
{
    public const string ThreadName = "BILogThread";

    private readonly object m_StateLock = new();
    private AutoResetEvent? m_WaitHandle = new(false);
    private Thread? m_TaskThread;
    private readonly Queue<Task> m_QueueTasks = new();
    private volatile bool m_IsThreadStop;
    private volatile bool m_IsThreadAbort;
    // Set by the worker just before it sleeps: callers signal only then, so a busy worker costs them no wake-up.
    private volatile bool m_Idle;
    private readonly Queue<Task> m_Draining = new();
    private readonly SimpleObjectPool<Dictionary<string, object>> _dicPool = new(100, null, null);
    private readonly SimpleObjectPool<Task> _taskPool = new(100, null, null);

    public AsyncThreadTask()
    {
        m_TaskThread = new Thread(WorkProc) { Name = ThreadName, IsBackground = true };
        m_TaskThread.Start();
    }

    public Thread? TaskThread => m_TaskThread;

    /// <summary>Map copies waiting in the pool (tests check that failed tasks are not recycled).</summary>
    public int PooledDictionaries => _dicPool.CountInactive;

    public int PooledTasks => _taskPool.CountInactive;

    public void AsyncRun(Action<Dictionary<string, object>?> action, Dictionary<string, object>? param)
    {
        bool signal = false;
        lock (m_QueueTasks)
        {
            if (m_TaskThread is { IsAlive: true } && !m_IsThreadStop)
            {
                Dictionary<string, object>? copy = null;
                if (param is not null)
                {
                    copy = _dicPool.Get();
                    copy.EnsureCapacity(param.Count);
                    foreach (var (k, v) in param) copy[k] = v;
                }
                var task = _taskPool.Get();
                task.Action = action;
                task.Data = copy;
                m_QueueTasks.Enqueue(task);
                signal = true;
            }
        }
        if (signal)
        {
            if (m_Idle)
            {
                lock (m_StateLock) m_WaitHandle?.Set();
            }
            return;
        }
        // The worker is gone: log on the caller's thread rather than lose the event. The Java call happens
        // outside the queue's lock so a slow SDK cannot hold up other callers.
        action(param);
    }

    public void Stop()
    {
        m_IsThreadStop = true;
        lock (m_StateLock)
        {
            m_WaitHandle?.Set();
            m_WaitHandle?.Dispose();
            m_WaitHandle = null;
        }
    }

    /// <summary>Ends the worker without running what is queued (a thread abort does not exist on this runtime).</summary>
    public void Abort()
    {
        Debug.Log("关闭 Async 线程");
        m_IsThreadAbort = true;
        lock (m_QueueTasks) m_QueueTasks.Clear();
        Stop();
        m_TaskThread = null;
    }

    private void WorkProc()
    {
        bool attachedHere = !AndroidJNI.IsCurrentThreadAttached() && AndroidJNI.AttachCurrentThread() == AndroidJNI.JNI_OK;
        try
        {
            while (!m_IsThreadAbort)
            {
                AutoResetEvent? handle;
                lock (m_StateLock) handle = m_WaitHandle;
                if (handle is null) return;
                m_Idle = true;
                bool empty;
                lock (m_QueueTasks) empty = m_QueueTasks.Count == 0;
                try
                {
                    // A task queued after the check above finds m_Idle set and signals.
                    if (empty) handle.WaitOne();
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                finally
                {
                    m_Idle = false;
                }
                if (m_IsThreadStop) return;
                Drain();
            }
        }
        finally
        {
            if (attachedHere) AndroidJNI.DetachCurrentThread();
        }
    }

    private void Drain()
    {
        while (!m_IsThreadAbort)
        {
            // Everything queued so far is taken in one go, oldest first, so callers rarely meet the lock taken.
            lock (m_QueueTasks)
            {
                if (m_QueueTasks.Count == 0) return;
                while (m_QueueTasks.TryDequeue(out var queued)) m_Draining.Enqueue(queued);
            }
            while (!m_IsThreadAbort && m_Draining.TryDequeue(out var task)) Run(task);
        }
        m_Draining.Clear();
    }

    private void Run(Task task)
    {
        try
        {
            task.Action?.Invoke(task.Data);
            if (task.Data is { } data)
            {
                data.Clear();
                _dicPool.Release(data);
            }
            task.Action = null;
            task.Data = null;
            _taskPool.Release(task);
        }
        catch (Exception ex)
        {
            // The failed task and its map stay out of the pools: the Java side may still hold them.
            Debug.LogException(ex);
        }
    }

    /// <summary>One queued piece of work.</summary>
    public sealed class Task
    {
        public Action<Dictionary<string, object>?>? Action;
        public Dictionary<string, object>? Data;
    }
}
