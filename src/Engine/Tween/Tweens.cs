/*
 * Builds tweens from a getter, a setter and an end value and registers them with TweenRunner,
 * which drives them from its Update. The getter and setter are not called until the first Advance.
 */
namespace HostEngine.Tweening;

/// <summary>Makes tweens and sequences; each starts running in the next frame unless a sequence takes it.</summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var start = 0f;
        // Both lambdas share the captured start, which the first one fills when the tween begins;
        // from 2 to 10, an eased t of 0.25 sets 4.
        var tween = new Tween(duration, () => start = getter(), t => setter(start + (endValue - start) * t));
        TweenRunner.Add(tween);
        return tween;
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var start = Vector3.Zero;
        var tween = new Tween(duration, () => start = getter(), t => setter(new Vector3(
            start.x + (endValue.x - start.x) * t,
            start.y + (endValue.y - start.y) * t,
            start.z + (endValue.z - start.z) * t)));
        TweenRunner.Add(tween);
        return tween;
    }

    /// <summary>Scales a transform uniformly to the given size.</summary>
    public static Tween ScaleTo(Transform target, float endScale, float duration) =>
        To(() => target.localScale, v => target.localScale = v, new Vector3(endScale, endScale, endScale), duration);

    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        // Registered like a plain tween; appending it to another sequence takes it off the runner
        // again.
        TweenRunner.Add(sequence);
        return sequence;
    }
}
