using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// Flies the particles of the system on its object to a target widget at a steady <c>speed</c>; a
/// particle that arrives (within 50 units) dies. Arrivals add up over the steps, so the last callback comes once
/// <c>parSumNum</c> particles have arrived in all, or once none is left to arrive.
/// </summary>
[LuaExport(Members = [nameof(Play), nameof(SetTarget), nameof(target), nameof(speed), nameof(parSumNum), nameof(GetMoveSpeed)])]
public class ParticleMove : ParMove
{
    public Vector3 zeroPoint = Vector3.Zero;

    protected override int Step(Particle[] particles, int count)
    {
        var arrived = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            var to = zeroPoint - p.position;
            var d = to.magnitude;
            p.velocity = d > 1e-6f ? to / d * speed : Vector3.Zero;
            if (d < ReachDistance)
            {
                p.velocity = Vector3.Zero;
                p.remainingLifetime = 0;
                arrived++;
            }
            particles[i] = p;
        }
        reachCount += arrived;
        return arrived;
    }

    /// <summary>Sets <c>speed</c> to cover the way from start to end in the time (seconds); no time leaves it.</summary>
    public void GetMoveSpeed(Vector3 start, Vector3 end, float time)
    {
        if (time > 0) speed = Vector3.Distance(start, end) * 1.8f / time * 100f;
    }
}
