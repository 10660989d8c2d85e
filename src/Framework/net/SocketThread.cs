using HostEngine;

namespace Tevrin.Engine;

/// <summary>
/// The I/O thread: runs passes of its multiplexer until asked to stop. A background thread, so it never keeps
/// the process alive; a pass never blocks longer than one select or one idle sleep, so a stop is honoured quickly.
/// </summary>
public class SocketThread
{
    /// <summary>
    /// How long a stop waits for the current pass; past it the thread is left to finish that pass on its own (and to
    /// run the cleanup handed to <see cref="StopThen"/>).
    /// </summary>
    public static TimeSpan StopWaitLimit = TimeSpan.FromSeconds(5);

    private readonly Thread m_RunThread;
    private readonly IOMultiplex m_Multiplex;
    private volatile bool m_IsStop;
    private volatile bool m_IsPause;
    private readonly object m_ExitLock = new();
    private bool m_Exited;
    private Action? m_OnExit;

    public SocketThread(IOMultiplex multiplex)
    {
        m_Multiplex = multiplex;
        m_RunThread = new Thread(Run) { IsBackground = true, Name = "SocketThread" };
        m_RunThread.Start();
    }

    /// <summary>Kept for the scripts; the loop does not consult it.</summary>
    public bool Pause
    {
        get => m_IsPause;
        set => m_IsPause = value;
    }

    internal Thread RunThread => m_RunThread;

    private void Run()
    {
        try
        {
            while (!m_IsStop)
            {
                try
                {
                    m_Multiplex.Update();
                }
                catch (Exception ex)
                {
                    // Nothing escapes the thread: an unhandled exception would end the process.
                    Debug.LogException(ex);
                    Thread.Sleep(20);
                }
            }
        }
        finally
        {
            Action? cleanup;
            lock (m_ExitLock)
            {
                m_Exited = true;
                cleanup = m_OnExit;
                m_OnExit = null;
            }
            if (cleanup != null) RunCleanup(cleanup);
        }
    }

    public void WaitStop() => StopThen(null);

    /// <summary>
    /// Stops the thread, then runs <paramref name="cleanup"/> once nothing of the thread's pass can still be
    /// running: on the caller's thread when the thread ended within <see cref="StopWaitLimit"/>, else on the I/O
    /// thread itself as it leaves its loop. True when the thread had ended by the time this returns.
    /// </summary>
    public bool StopThen(Action? cleanup)
    {
        m_IsStop = true;
        var self = m_RunThread == Thread.CurrentThread;
        if (!self && m_RunThread.IsAlive) m_RunThread.Join(StopWaitLimit);
        lock (m_ExitLock)
        {
            if (!m_Exited)
            {
                // Still inside a pass (or called from it): what the pass works on stays whole until it leaves.
                m_OnExit = cleanup;
                if (!self) Debug.LogWarning("SocketThread: the I/O thread did not stop in time; its connections close when it stops");
                return false;
            }
        }
        if (cleanup != null) RunCleanup(cleanup);
        return true;
    }

    private static void RunCleanup(Action cleanup)
    {
        try
        {
            cleanup();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}
