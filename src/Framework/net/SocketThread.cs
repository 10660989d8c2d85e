using HostEngine;

namespace Tevrin.Engine;

/// <summary>
/// The I/O thread: runs passes of its multiplexer until asked to stop. A background thread, so it never keeps
/// the process alive; a pass never blocks longer than one select or one idle sleep, so a stop is honoured quickly.
/// </summary>
public class SocketThread
{
    /// <summary>How long <see cref="WaitStop"/> waits for the current pass before leaving the thread behind.</summary>
    public static TimeSpan StopWaitLimit = TimeSpan.FromSeconds(5);

    private readonly Thread m_RunThread;
    private readonly IOMultiplex m_Multiplex;
    private volatile bool m_IsStop;
    private volatile bool m_IsPause;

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

    public void WaitStop()
    {
        m_IsStop = true;
        if (!m_RunThread.IsAlive || m_RunThread == Thread.CurrentThread) return;
        if (!m_RunThread.Join(StopWaitLimit)) Debug.LogWarning("SocketThread: the I/O thread did not stop in time");
    }
}
