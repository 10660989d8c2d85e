namespace HostEngine;

/// <summary>How many particles a system emits: a burst when it starts, then a rate per second.</summary>
public sealed class ParticleSystemEmissionModule
{
    public bool enabled { get; set; } = true;

    public float rateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int burstCount { get; set; }

    /// <summary>Radius of the circle particles start in, around the system's position.</summary>
    public float radius { get; set; }
}
