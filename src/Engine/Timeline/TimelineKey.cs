namespace HostEngine.Playables;

/// <summary>A value of a track at a time (seconds); between two keys the value is interpolated linearly.</summary>
public struct TimelineKey
{
    public float time;
    public Vector3 value;

    public TimelineKey(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}
