using HostEngine;

namespace ZORVUSDK;

/// <summary>
/// The SDK's own main-thread queue, a component of the persistent object "_zorvusdkdispatcher": an action handed
/// in on the main thread runs at once, one from another thread runs at the next frame. One action that throws is
/// logged and the rest still run.
/// </summary>
public class ZorvuSdkDispatcher : Component
{
    public const string ObjectName = "_zorvusdkdispatcher";

    private static ZorvuSdkDispatcher? s_Instance;
    private readonly Queue<Action> m_Queue = new();
    private readonly List<Action> m_Running = new();

    /// <summary>The dispatcher, made on first use on the main thread; null when none exists yet off it.</summary>
    public static ZorvuSdkDispatcher? Instance => IsAlive(s_Instance) ? s_Instance : null;

    /// <summary>Makes sure the dispatcher object exists (main thread).</summary>
    public static ZorvuSdkDispatcher Ensure()
    {
        if (IsAlive(s_Instance)) return s_Instance!;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        s_Instance = go.AddComponent<ZorvuSdkDispatcher>();
        return s_Instance;
    }

    public static void InvokeAsync(Action action)
    {
        var dispatcher = Instance;
        if (dispatcher is null)
        {
            Debug.LogError("ZorvuSdkDispatcher: no dispatcher to answer on, answer dropped");
            return;
        }
        if (LogHub.IsMainThread)
        {
            Run(action);
            return;
        }
        lock (dispatcher.m_Queue) dispatcher.m_Queue.Enqueue(action);
    }

    protected override void Update()
    {
        lock (m_Queue)
        {
            if (m_Queue.Count == 0) return;
            m_Running.AddRange(m_Queue);
            m_Queue.Clear();
        }
        foreach (var action in m_Running) Run(action);
        m_Running.Clear();
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}
