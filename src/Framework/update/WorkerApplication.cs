using HostEngine;
using Framework.App;

namespace Framework.Update;

/// <summary>
/// One patch applied on the worker thread while the main thread polls it. Success is published before Finished, so
/// a reader that saw Finished reads a settled Success; an exception is logged as a failure.
/// </summary>
internal sealed class WorkerApplication(string owner, string path, Func<bool> apply)
{
    private volatile bool m_Success;
    private volatile bool m_Finished;

    public bool Success => m_Success;

    public bool Finished => m_Finished;

    /// <summary>Queues the work; false (logged) when there is no worker to run it.</summary>
    public bool Start()
    {
        var worker = GameStart.m_AsyncThreadTask;
        if (worker is null)
        {
            Debug.LogWarning(owner + ": no worker thread to apply the patch");
            return false;
        }
        worker.AsyncRun(Run);
        return true;
    }

    private void Run()
    {
        var ok = false;
        try
        {
            ok = apply();
        }
        catch (Exception ex)
        {
            Debug.LogWarning(owner + ": applying " + path + " failed: " + ex.Message);
        }
        finally
        {
            m_Success = ok;
            m_Finished = true;
        }
    }
}
