/*
 * World.RunFrame advances these clocks at the start of each frame, then runs fixed steps from the
 * accumulated scaled time.
 */
namespace HostEngine;

/// <summary>The clock values of one world; read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private float m_TimeScale = 1f;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>
    /// With 0.02, a first frame of 0.05 scaled seconds runs two steps and carries 0.01 over; zero
    /// or less runs none.
    /// </summary>
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public int frameCount { get; internal set; }
    public double time { get; internal set; }
    public double unscaledTime { get; internal set; }
    public double fixedTime { get; internal set; }
    public double realtimeSinceStartup { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }

    public float timeScale
    {
        get => m_TimeScale;
        // NaN needs its own test because NaN < 0 is false.
        set => m_TimeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    internal double FixedAccumulator;
}
