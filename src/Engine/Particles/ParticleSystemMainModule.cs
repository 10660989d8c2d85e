namespace HostEngine;

/// <summary>The main settings of a particle system.</summary>
public sealed class ParticleSystemMainModule
{
    private int m_MaxParticles = 1000;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration { get; set; } = 5f;

    public bool loop { get; set; } = true;

    public bool playOnAwake { get; set; } = true;

    public float startLifetime { get; set; } = 5f;

    /// <summary>Speed in units per second, in a random direction of the emission circle.</summary>
    public float startSpeed { get; set; } = 5f;

    public float startSize { get; set; } = 10f;

    public Color startColor { get; set; } = Color.White;

    /// <summary>Live particles at most; emission stops at this count (at most 100,000).</summary>
    public int maxParticles
    {
        get => m_MaxParticles;
        set => m_MaxParticles = Math.Clamp(value, 0, 100_000);
    }

    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>The transform particles live in when <see cref="simulationSpace"/> is Custom.</summary>
    public Transform? customSimulationSpace { get; set; }
}
