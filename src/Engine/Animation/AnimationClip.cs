namespace HostEngine;

/// <summary>
/// A timed animation asset: a length, whether it loops, and events along it. Clips are shared: an event added
/// to a clip is seen by every animator that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationEvent> m_Events = new();

    public AnimationClip(string name, float length, bool isLooping = false)
    {
        this.name = name;
        this.length = MathF.Max(0, float.IsNaN(length) ? 0 : length);
        this.isLooping = isLooping;
    }

    public float length { get; set; }

    public bool isLooping { get; set; }

    /// <summary>Copies of the events, in time order.</summary>
    public AnimationEvent[] events
    {
        get => m_Events.Select(e => e.Copy()).ToArray();
        set
        {
            m_Events.Clear();
            if (value is null) return;
            foreach (var e in value) AddEvent(e);
        }
    }

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var copy = e.Copy();
        var at = m_Events.FindLastIndex(x => x.time <= copy.time) + 1;
        m_Events.Insert(at, copy);
    }

    internal IReadOnlyList<AnimationEvent> EventList => m_Events;
}
