using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// Draws the particles of the system on its object towards a target widget: each fixed step moves every
/// particle a share (<see cref="speed"/>) of its remaining way. <see cref="Play"/> calls back when the first
/// particle arrives (within 50 units) and when <see cref="parSumNum"/> have, or when none is left to arrive.
/// </summary>
[LuaExport(Members = [nameof(Play), nameof(SetTarget), nameof(target), nameof(speed), nameof(parSumNum)])]
public class ParMove : Component
{
    public const float ReachDistance = 50f;

    protected ParticleSystem? m_System;
    protected Particle[] m_Particles = [];
    public bool isComplete;
    protected int m_Count;
    public RectTransform? target;
    public float speed = 0.04f;
    public int parSumNum = 1;
    protected Action? firstReach;
    protected Action? lastReach;
    protected bool haveCallFirst;
    protected int reachCount;
    protected float reachDuring;

    protected override void Awake() => TakeSystem();

    private void TakeSystem()
    {
        m_System = GetComponent<ParticleSystem>();
        if (m_System is null) return;
        m_Particles = new Particle[m_System.main.maxParticles];
        reachDuring = m_System.main.duration;
    }

    public void SetTarget(RectTransform? rect)
    {
        if (m_System is null) TakeSystem();
        target = rect;
        if (m_System is not null && rect is not null)
        {
            m_System.main.simulationSpace = ParticleSystemSimulationSpace.Custom;
            m_System.main.customSimulationSpace = rect;
        }
        ResetFlight();
    }

    public void Play(Action? firstReach, Action? lastReach)
    {
        ResetFlight();
        this.firstReach = firstReach;
        this.lastReach = lastReach;
        m_System?.Play();
    }

    protected void ResetFlight()
    {
        if (m_System is not null)
        {
            m_System.Stop();
            m_System.Clear();
        }
        reachCount = 0;
        firstReach = null;
        lastReach = null;
        haveCallFirst = false;
    }

    protected override void FixedUpdate()
    {
        if (!IsAlive(target) || m_System is null || !m_System.isPlaying && m_System.particleCount == 0) return;
        if (m_Particles.Length < m_System.main.maxParticles) m_Particles = new Particle[m_System.main.maxParticles];
        m_Count = m_System.GetParticles(m_Particles);
        var arrivedThisStep = Step(m_Particles, m_Count);
        m_System.SetParticles(m_Particles, m_Count);
        Report(arrivedThisStep, m_System.particleCount);
    }

    /// <summary>Moves the particles; returns how many count as arrived in this step.</summary>
    protected virtual int Step(Particle[] particles, int count)
    {
        reachCount = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            p.position = Vector3.Lerp(p.position, Vector3.Zero, speed);
            particles[i] = p;
            // Arrived particles stay, so this step's count is everyone who has arrived so far.
            if (p.position.magnitude < ReachDistance) reachCount++;
        }
        return reachCount;
    }

    protected void Report(int arrived, int liveAfter)
    {
        if (arrived > 0 && !haveCallFirst)
        {
            haveCallFirst = true;
            firstReach?.Invoke();
        }
        var done = reachCount >= parSumNum || liveAfter == 0;
        if (!haveCallFirst || !done) return;
        var last = lastReach;
        ResetFlight();
        last?.Invoke();
    }
}
