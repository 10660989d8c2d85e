using Framework.Core;
using HostEngine;
using Velbrook;

namespace Framework.Ads;

/// <summary>
/// Brings ad events from the SDK's threads to the main thread: a component on the persistent object
/// "_zorvuadsdkdispatcher" that drains its <see cref="ActionQueue"/> each frame. On the main thread an action runs
/// at once; elsewhere it waits for the next frame. A queued action that throws is logged and the others still run.
/// </summary>
public class ZorvuAdSdkDispatcher : Component
{
    public const string ObjectName = "_zorvuadsdkdispatcher";

    private static readonly PerRun<Holder> s_Current = new(() => new Holder());

    /// <summary>The queue this component drains each frame.</summary>
    public ActionQueue Queue { get; } = new();

    /// <summary>Makes the dispatcher object when the scene has none.</summary>
    public static ZorvuAdSdkDispatcher InitDispatcher()
    {
        var holder = s_Current.Value;
        var current = holder.Dispatcher;
        if (current is not null && EngineObject.IsAlive(current)) return current;
        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        var dispatcher = go.GetComponent<ZorvuAdSdkDispatcher>() ?? go.AddComponent<ZorvuAdSdkDispatcher>();
        holder.Dispatcher = dispatcher;
        return dispatcher;
    }

    /// <summary>Runs the action on the main thread: at once when called there, else in the next frame.</summary>
    public static void InvokeAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (LogHub.IsMainThread)
        {
            Run(action);
            return;
        }
        var dispatcher = s_Current.TryPeek(out var holder) ? holder.Dispatcher : null;
        if (dispatcher is null || dispatcher.IsDestroyed)
        {
            Debug.LogError("No Dispatcher exists in the scene. Actions will not be invoked!");
            return;
        }
        dispatcher.Queue.Enqueue(action);
    }

    // The SDK may call back on the main thread itself; its listener must not see a script's error.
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

    protected override void Awake()
    {
        var holder = s_Current.Value;
        if (holder.Dispatcher is null || !EngineObject.IsAlive(holder.Dispatcher)) holder.Dispatcher = this;
    }

    protected override void Update() => Queue.Drain();

    protected override void OnDestroy()
    {
        if (s_Current.TryPeek(out var holder) && ReferenceEquals(holder.Dispatcher, this)) holder.Dispatcher = null;
    }

    private sealed class Holder
    {
        private ZorvuAdSdkDispatcher? m_Dispatcher;

        public ZorvuAdSdkDispatcher? Dispatcher
        {
            get => Volatile.Read(ref m_Dispatcher);
            set => Volatile.Write(ref m_Dispatcher, value);
        }
    }
}
