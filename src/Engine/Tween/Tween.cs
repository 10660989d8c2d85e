namespace HostEngine.Tweening;

/// <summary>
/// A value moving from where it is to a target over a duration. The start value is read when the tween starts
/// (not when it is made), so a tween appended to a sequence starts from what the steps before it left.
/// </summary>
public class Tween
{
    private readonly Action<float>? m_Apply;
    private float m_Elapsed;
    private bool m_Started;

    internal Tween(float duration, Action? onBegin, Action<float>? apply)
    {
        Duration = Math.Max(0f, duration);
        OnBegin = onBegin;
        m_Apply = apply;
    }

    public float Duration { get; }

    public Ease EaseType { get; private set; } = Ease.Linear;

    /// <summary>Real time instead of game time (not frozen by a time scale of 0).</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsActive { get; internal set; } = true;

    public bool IsComplete { get; private set; }

    private protected void SetComplete() => IsComplete = true;

    internal Action? OnBegin;
    internal Action? StartCallback;
    internal Action? CompleteCallback;

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        StartCallback = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        CompleteCallback = callback;
        return this;
    }

    /// <summary>Stops the tween; with complete set it jumps to its end and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Advance(float.MaxValue);
        IsActive = false;
    }

    /// <summary>Moves the tween on; returns the time left over once it has ended.</summary>
    internal virtual float Advance(float delta)
    {
        if (IsComplete) return delta;
        if (!m_Started)
        {
            m_Started = true;
            OnBegin?.Invoke();
            StartCallback?.Invoke();
        }
        var remaining = Duration - m_Elapsed;
        var used = Math.Min(delta, remaining);
        m_Elapsed += used;
        var t = Duration <= 0 ? 1f : Math.Clamp(m_Elapsed / Duration, 0f, 1f);
        m_Apply?.Invoke(Easing.Apply(EaseType, t));
        if (m_Elapsed >= Duration)
        {
            IsComplete = true;
            CompleteCallback?.Invoke();
            return delta - used;
        }
        return 0f;
    }
}
