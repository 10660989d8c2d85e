/*
 * Plays lists of tweens as steps: Append opens a step, Join adds to the last one, and Advance
 * works on from the step it has reached. The sequence takes its tweens off TweenRunner and drives
 * them itself, carrying unused time into the next step.
 */
namespace HostEngine.Tweening;

/// <summary>Tweens one after another (Append) or alongside the one before (Join); intervals wait.</summary>
public sealed class Sequence : Tween
{
    private readonly List<List<Tween>> m_Steps = new();
    private int m_Step;

    internal Sequence()
        : base(0f, null, null)
    {
    }

    public Sequence Append(Tween tween)
    {
        Detach(tween);
        m_Steps.Add(new List<Tween> { tween });
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Detach(tween);
        // A Join before any Append opens the first step itself.
        if (m_Steps.Count == 0) m_Steps.Add(new List<Tween>());
        m_Steps[^1].Add(tween);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new Tween(seconds, null, null));

    public Sequence AppendCallback(Action callback) => Append(new Tween(0f, callback, null));

    /// <summary>The length of the whole sequence: each step lasts as long as its longest tween.</summary>
    public float TotalDuration => m_Steps.Sum(step => step.Count == 0 ? 0f : step.Max(t => t is Sequence s ? s.TotalDuration : t.Duration));

    private static void Detach(Tween tween) => TweenRunner.Remove(tween);

    internal override float Advance(float delta)
    {
        if (IsComplete) return delta;
        if (m_Step == 0 && StartCallback is { } start)
        {
            // Cleared before the call, since Advance comes back here each frame while the first
            // step runs.
            StartCallback = null;
            start();
        }
        var left = delta;
        while (m_Step < m_Steps.Count)
        {
            var step = m_Steps[m_Step];
            var stepLeft = float.MaxValue;
            // The smallest leftover belongs to the tween that ends last: with 0.5 passed to tweens
            // needing 0.2 and 0.3, the next step gets 0.2.
            foreach (var t in step) stepLeft = Math.Min(stepLeft, t.Advance(left));
            if (step.Any(t => !t.IsComplete)) return 0f;
            m_Step++;
            left = step.Count == 0 ? left : stepLeft;
        }
        MarkComplete();
        return left;
    }

    private void MarkComplete()
    {
        if (IsComplete) return;
        SetComplete();
        CompleteCallback?.Invoke();
    }
}
