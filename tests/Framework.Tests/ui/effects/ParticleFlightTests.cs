/*
 * Checks how ParMove and ParticleMove bring particles to a target, remove them and report the
 * arrivals. Flight plays a burst and then overwrites the particle positions, so the distances are
 * known before the first step. Positions are relative to the target, which makes zero the goal.
 * The callbacks add "first" and "last" to m_Calls, where the tests check their order and number.
 */
using Framework.UI;
using HostEngine;

namespace Framework.Tests.UI.Effects;

/// <summary>Particles placed by hand around a target at (600, 400), stepped one fixed step (0.02 s) a frame.</summary>
public sealed class ParticleFlightTests : IDisposable
{
    private readonly UiScene m_Scene = new();
    private readonly RectTransform m_Target;
    private readonly List<string> m_Calls = new();

    /// <summary>
    /// The rectangle's centre is 600,400, but the particles measure from its pivot at the bottom
    /// left, 550,350.
    /// </summary>
    public ParticleFlightTests() => m_Target = m_Scene.Add<HostEngine.UI.Image>("Target", new Rect(550, 350, 100, 100)).rectTransform;

    public void Dispose() => m_Scene.Dispose();

    private T Flight<T>(params Vector3[] relative) where T : ParMove, new()
    {
        var go = new GameObject("Fx");
        var system = go.AddComponent<ParticleSystem>();
        system.main.playOnAwake = false;
        // Far longer than any test here runs (200 steps are 4 seconds), so a particle that
        // disappears has arrived and not aged out.
        system.main.startLifetime = 100;
        system.main.startSpeed = 0;
        system.emission.rateOverTime = 0;
        system.emission.burstCount = relative.Length;
        var move = go.AddComponent<T>();
        move.SetTarget(m_Target);
        move.Play(() => m_Calls.Add("first"), () => m_Calls.Add("last"));
        var particles = new Particle[relative.Length];
        // The burst must already exist right after Play, without a step; otherwise there would be
        // nothing to reposition.
        Assert.Equal(relative.Length, system.GetParticles(particles));
        for (var i = 0; i < relative.Length; i++) particles[i].position = relative[i];
        system.SetParticles(particles, relative.Length);
        return move;
    }

    [Fact]
    public void ParMove_closes_four_percent_of_the_way_per_step_and_calls_both_when_the_one_arrives()
    {
        // One step takes 51 to 51 * 0.96 = 48.96, close enough to count as arrived. Being the only
        // particle, it is both first and last.
        Flight<ParMove>(new Vector3(51, 0, 0));
        m_Scene.Step();
        Assert.Equal(["first", "last"], m_Calls);
        // Further steps must not call either callback again.
        m_Scene.Step(10);
        Assert.Equal(2, m_Calls.Count);
    }

    [Fact]
    public void ParMove_particle_positions_are_relative_to_the_target()
    {
        var move = Flight<ParMove>(new Vector3(1000, 0, 0));
        var system = move.GetComponent<ParticleSystem>()!;
        m_Scene.Step();
        var p = new Particle[1];
        system.GetParticles(p);
        // Four percent of 1000 is 40, which leaves 960; in world units that is 550 + 960 = 1510.
        Assert.Equal(960, p[0].position.x, 2);
        // The target's pivot (its bottom-left corner here) is the origin.
        Assert.Equal(new Vector3(1510, 350, 0), system.ToWorld(p[0].position));
    }

    [Fact]
    public void ParticleMove_adds_arrivals_up_over_the_steps_before_the_last_callback()
    {
        var move = Flight<ParticleMove>(new Vector3(40, 0, 0), new Vector3(0, 200, 0));
        // Set after Play but before the first step, which is early enough for the flight to use
        // them.
        move.parSumNum = 2;
        move.speed = 5000; // 100 units per fixed step
        // The particle 40 away arrives in this step and is removed. The one 200 away needs two
        // steps, so the sum reaches 2 only later.
        m_Scene.Step();
        Assert.Equal(["first"], m_Calls);
        Assert.Equal(1, move.GetComponent<ParticleSystem>()!.particleCount);
        m_Scene.Step(3);
        Assert.Equal(["first", "last"], m_Calls);
    }

    [Fact]
    public void When_fewer_arrive_than_asked_the_last_callback_comes_once_none_is_left()
    {
        var move = Flight<ParticleMove>(new Vector3(40, 0, 0));
        // One particle can never add up to five, so the end is reported because no particle is
        // left.
        move.parSumNum = 5;
        m_Scene.Step();
        Assert.Equal(["first", "last"], m_Calls);
    }

    [Fact]
    public void A_reset_drops_the_callbacks()
    {
        var move = Flight<ParMove>(new Vector3(500, 0, 0));
        // Setting the target again after Play is the reset. Had the flight gone on, 200 steps
        // would have brought 500 down to about 0.14, so the empty list is not a matter of
        // distance.
        move.SetTarget(m_Target);
        m_Scene.Step(200);
        Assert.Empty(m_Calls);
    }

    /// <summary>
    /// 0.04 is the speed a new component starts with; zero and negative times leave it as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.04f)]
    [InlineData(-1f, 0.04f)]
    [InlineData(2f, 900f)] // 10 units in 2 s
    public void GetMoveSpeed_sets_the_speed_only_for_a_positive_time(float time, float expected)
    {
        var move = new GameObject("Fx").AddComponent<ParticleMove>();
        move.GetMoveSpeed(Vector3.Zero, new Vector3(10, 0, 0), time);
        Assert.Equal(expected, move.speed, 3);
    }
}
