namespace HostEngine.Playables;

/// <summary>A timeline: tracks over a duration. Plain data, so prefabs can carry it.</summary>
public sealed class TimelineAsset
{
    public TimelineAsset() { }

    public TimelineAsset(string name, double duration, params TrackAsset[] tracks)
    {
        this.name = name;
        this.duration = duration;
        this.tracks = tracks.ToList();
    }

    public string name = "";

    private double m_Duration;

    /// <summary>Seconds; a negative or missing length counts as 0.</summary>
    public double duration
    {
        get => m_Duration;
        set => m_Duration = double.IsNaN(value) || value < 0 ? 0 : value;
    }

    public List<TrackAsset> tracks = new();
}
