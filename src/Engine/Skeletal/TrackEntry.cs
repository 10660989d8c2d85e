namespace HostEngine.Skeletal;

/// <summary>An animation playing on a track: its time, and notices when it completes a pass and when it raises an event.</summary>
public sealed class TrackEntry(int trackIndex, SkeletonAnimationData animation, bool loop)
{
    public int TrackIndex { get; } = trackIndex;
    public SkeletonAnimationData Animation { get; } = animation;
    public bool Loop { get; set; } = loop;
    public float TrackTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised at the end of every pass (once for an animation that does not loop).</summary>
    public event TrackEntryDelegate? Complete;

    public event TrackEntryEventDelegate? Event;

    internal bool Completed;

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);
}
