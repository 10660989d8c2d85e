/*
 * Tests ParticleSystem emission, movement, simulation space, direct particle access and rendering
 * in a world that advances 0.1 s a step. Tests start from the settings in System and switch off
 * timed emission where they need an exact number of particles.
 */
namespace HostEngine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestWorld m_World = new(0.1f);

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// With 0.1 s steps these settings emit about one particle a step, move each 10 units a step
    /// and let it live ten steps. The 10 s duration is longer than any test here runs.
    /// </summary>
    private static ParticleSystem System(Vector3 at)
    {
        var go = new GameObject("Fx");
        go.transform.position = at;
        var s = go.AddComponent<ParticleSystem>();
        s.main.startLifetime = 1f;
        s.main.startSpeed = 100f;
        s.main.duration = 10f;
        s.emission.rateOverTime = 10f;
        return s;
    }

    /// <summary>
    /// The ranges allow for a particle falling on either side of a step boundary. After Stop, 11
    /// steps make 1.1 s, longer than the 1 s lifetime, so the last particle has gone. Nothing calls
    /// Play: the system starts by itself.
    /// </summary>
    [Fact]
    public void It_emits_at_its_rate_and_particles_die_at_the_end_of_their_lifetime()
    {
        var s = System(new Vector3(100, 100, 0));
        m_World.Step(5); // 0.5 s at 10 a second
        Assert.True(s.isPlaying);
        Assert.InRange(s.particleCount, 4, 5);
        m_World.Step(20);
        Assert.InRange(s.particleCount, 9, 11); // a second's worth stays alive
        s.Stop();
        m_World.Step(11);
        Assert.Equal(0, s.particleCount);
        Assert.True(s.isStopped);
    }

    [Fact]
    public void Particles_move_at_their_speed_and_a_custom_space_carries_them_along()
    {
        var s = System(new Vector3(100, 100, 0));
        var space = new GameObject("Space");
        space.transform.position = new Vector3(500, 500, 0);
        s.main.simulationSpace = ParticleSystemSimulationSpace.Custom;
        s.main.customSimulationSpace = space.transform;
        s.emission.rateOverTime = 0;
        s.Play();
        s.Emit(1);
        var p = new Particle[4];
        Assert.Equal(1, s.GetParticles(p));
        // Positions are kept relative to the custom space: 100 - 500 = -400 on both axes.
        Assert.Equal(new Vector3(-400, -400, 0), p[0].position);
        m_World.Step();
        s.GetParticles(p);
        // Speed 100 over 0.1 s is 10 units; only the distance is checked, so the direction doesn't
        // matter.
        Assert.Equal(10f, (p[0].position - new Vector3(-400, -400, 0)).magnitude, 3);
        // With the space at the origin, local and world positions are the same.
        space.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(p[0].position, s.ToWorld(p[0].position));
    }

    [Fact]
    public void SetParticles_replaces_them_and_drops_the_dead()
    {
        var s = System(Vector3.Zero);
        s.emission.rateOverTime = 0;
        var p = new Particle[3];
        // The middle particle has no lifetime left, so three given become two kept. With
        // maxParticles at 1 the same array leaves one.
        for (var i = 0; i < 3; i++) p[i] = new Particle { position = new Vector3(i, 0, 0), remainingLifetime = i == 1 ? 0 : 5, startSize = 4 };
        s.SetParticles(p, 3);
        Assert.Equal(2, s.particleCount);
        s.main.maxParticles = 1;
        s.SetParticles(p, 3);
        Assert.Equal(1, s.particleCount);
    }

    [Fact]
    public void The_renderer_draws_each_particle_as_a_square_at_its_world_position_with_its_own_material_copy()
    {
        var s = System(new Vector3(200, 100, 0));
        s.main.startSpeed = 0;
        s.main.startSize = 8;
        s.emission.rateOverTime = 0;
        var shared = new Material(new Shader("fx"));
        var r = s.GetComponent<ParticleSystemRenderer>()!;
        r.sharedMaterial = shared;
        // Reading material gives the renderer a copy of its own, so the float set on it must not
        // reach the shared one.
        var own = r.material!;
        own.SetFloat("_UseClipRect", 1);
        s.Emit(2);
        m_World.Step();
        // Single requires both particles in one mesh, four vertices each. At speed 0 they
        // coincide, so the bounds are one square of side 8 around (200, 100).
        var mesh = m_World.Backend.Renderer.Meshes.Single();
        Assert.Equal(8, mesh.Vertices.Length);
        Assert.Equal(Rect.MinMaxRect(196, 96, 204, 104), mesh.Bounds);
        Assert.Same(own, mesh.Material);
        Assert.False(shared.HasProperty("_UseClipRect"));
    }
}
