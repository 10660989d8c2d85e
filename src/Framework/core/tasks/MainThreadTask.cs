using HostEngine;

namespace Velbrook;

/// <summary>
/// The queue through which any thread hands an action to the main thread: an <see cref="ActionQueue"/> drained
/// once per frame. Actions queued before a frame's drain run in that drain, in order; actions queued while the
/// drain runs wait for the next frame.
/// </summary>
public class MainThreadTask : Component
{
    /// <summary>The queue this component drains each frame.</summary>
    public ActionQueue Queue { get; } = new();

    public void RunOnMainThread(Action action) => Queue.Enqueue(action);

    /// <summary>The form the SDK and ad bridges use for Java callbacks: a null action is skipped.</summary>
    public void RunOnMainThreadFromMobile(Action? action)
    {
        if (action != null) Queue.Enqueue(action);
    }

    protected override void Update() => Queue.Drain();
}
