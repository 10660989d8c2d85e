using HostDevice.Java;
using HostEngine;

namespace HostDevice.Ads;

/// <summary>
/// The one thread on which a stand-in SDK calls its listeners, in the order its work was posted, as an Android SDK
/// calls back on one looper. Delayed work waits on a thread of its own and then joins the queue.
/// </summary>
public sealed class StandInLooper(StandInVm vm, string name)
{
    private readonly Queue<Action> m_Queue = new();
    private bool m_Running;

    public string Name { get; } = name;

    public void Post(Action work)
    {
        lock (m_Queue)
        {
            m_Queue.Enqueue(work);
            if (m_Running) return;
            m_Running = true;
        }
        vm.StartThread(Name, Drain);
    }

    public void PostDelayed(int milliseconds, Action work)
    {
        if (milliseconds <= 0)
        {
            Post(work);
            return;
        }
        vm.StartThread(Name + "-timer", () =>
        {
            Thread.Sleep(milliseconds);
            Post(work);
        });
    }

    private void Drain()
    {
        while (true)
        {
            Action work;
            lock (m_Queue)
            {
                if (m_Queue.Count == 0)
                {
                    m_Running = false;
                    return;
                }
                work = m_Queue.Dequeue();
            }
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Debug.LogError(Name + ": " + ex.Message);
            }
        }
    }
}
