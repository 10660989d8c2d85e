namespace HostEngine.Skeletal;

/// <summary>A named event of a skeleton, with its default values.</summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; } = "";
}
