namespace HostEngine.Skeletal;

/// <summary>An event an animation raises at a time.</summary>
public sealed class SkeletonEvent(EventData data, float time)
{
    public EventData Data { get; } = data;
    public float Time { get; } = time;
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; } = "";
}
