namespace HostEngine.Skeletal;

/// <summary>A named animation of a skeleton: a duration and the events along it, in time order.</summary>
public sealed class SkeletonAnimationData(string name, float duration, IReadOnlyList<SkeletonEvent> events)
{
    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public IReadOnlyList<SkeletonEvent> Events { get; } = events;
}
