namespace HostEngine;

/// <summary>
/// Emits particles that move in a straight line at their velocity until their lifetime ends. Positions are
/// kept in the simulation space (the system's transform, the world, or a custom transform) and can be read and
/// written back (<see cref="GetParticles"/>, <see cref="SetParticles"/>). It steps with the scaled frame time;
/// a <see cref="ParticleSystemRenderer"/> on the same object draws it.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] m_Particles = [];
    private int m_Count;
    private float m_Time;
    private float m_EmitDebt;
    private Random m_Random = new(1);
    private uint m_Seed = 1;

    public ParticleSystemMainModule main { get; } = new();

    public ParticleSystemEmissionModule emission { get; } = new();

    public bool isPlaying { get; private set; }

    public bool isStopped => !isPlaying && m_Count == 0;

    public int particleCount => m_Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => m_Time;

    /// <summary>Seed of the random start directions and positions; setting it restarts the sequence.</summary>
    public uint randomSeed
    {
        get => m_Seed;
        set
        {
            m_Seed = value;
            m_Random = new Random(unchecked((int)value));
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
    }

    protected internal override void Start()
    {
        if (main.playOnAwake && !isPlaying && m_Time == 0) Play();
    }

    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        m_Time = 0;
        m_EmitDebt = 0;
        if (emission.enabled && emission.burstCount > 0) Emit(emission.burstCount);
    }

    /// <summary>Stops emitting; live particles go on to the end of their lifetime.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => m_Count = 0;

    /// <summary>Emits particles now at the system's position.</summary>
    public void Emit(int count)
    {
        var space = SpaceOrNull();
        var origin = transform.position;
        var local = space is null ? origin : space.InverseTransformPoint(origin);
        for (var i = 0; i < count && m_Count < main.maxParticles; i++)
        {
            var angle = (float)(m_Random.NextDouble() * Math.PI * 2);
            var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            var offset = dir * (emission.radius * (float)Math.Sqrt(m_Random.NextDouble()));
            EnsureCapacity(m_Count + 1);
            m_Particles[m_Count++] = new Particle
            {
                position = local + offset,
                velocity = dir * main.startSpeed,
                remainingLifetime = main.startLifetime,
                startLifetime = main.startLifetime,
                startSize = main.startSize,
                startColor = main.startColor,
            };
        }
    }

    /// <summary>Copies the live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        var n = Math.Min(particles.Length, m_Count);
        Array.Copy(m_Particles, particles, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of the buffer (dead ones dropped).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        size = Math.Clamp(size, 0, Math.Min(particles.Length, main.maxParticles));
        EnsureCapacity(size);
        m_Count = 0;
        for (var i = 0; i < size; i++)
        {
            if (particles[i].remainingLifetime > 0) m_Particles[m_Count++] = particles[i];
        }
    }

    /// <summary>Steps the system by a time: emission, motion, ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || float.IsNaN(dt)) return;
        var write = 0;
        for (var i = 0; i < m_Count; i++)
        {
            var p = m_Particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.position += p.velocity * dt;
            m_Particles[write++] = p;
        }
        m_Count = write;
        if (!isPlaying) return;
        m_Time += dt;
        if (emission.enabled && emission.rateOverTime > 0)
        {
            m_EmitDebt += emission.rateOverTime * dt;
            var n = (int)m_EmitDebt;
            m_EmitDebt -= n;
            Emit(n);
        }
        if (m_Time >= main.duration)
        {
            if (main.loop)
            {
                m_Time -= main.duration;
                if (emission.enabled && emission.burstCount > 0) Emit(emission.burstCount);
            }
            else
            {
                isPlaying = false;
            }
        }
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>A particle position in world space.</summary>
    public Vector3 ToWorld(Vector3 simulated)
    {
        var space = SpaceOrNull();
        return space is null ? simulated : space.TransformPoint(simulated);
    }

    internal ReadOnlySpan<Particle> LiveParticles => m_Particles.AsSpan(0, m_Count);

    private Transform? SpaceOrNull() => main.simulationSpace switch
    {
        ParticleSystemSimulationSpace.World => null,
        ParticleSystemSimulationSpace.Custom when main.customSimulationSpace is { IsDestroyed: false } t => t,
        _ => transform,
    };

    private void EnsureCapacity(int n)
    {
        if (m_Particles.Length >= n) return;
        Array.Resize(ref m_Particles, Math.Max(n, Math.Max(16, m_Particles.Length * 2)));
    }
}
