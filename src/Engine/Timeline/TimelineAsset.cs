namespace HostEngine.Playables;

/// <summary>A timeline: tracks over a duration.</summary>
public sealed class TimelineAsset : EngineObject
{
    public TimelineAsset(string name, double duration, params TrackAsset[] tracks)
    {
        this.name = name;
        this.duration = double.IsNaN(duration) || duration < 0 ? 0 : duration;
        this.tracks = tracks.ToList();
    }

    public double duration { get; set; }

    public List<TrackAsset> tracks { get; }
}
