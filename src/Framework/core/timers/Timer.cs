using HostEngine;

namespace Framework.Core;

/// <summary>One timer of <see cref="TimerManager"/>, advanced once per fixed step; pooled and reused.</summary>
public class Timer
{
    /// <summary>An iteration count without end.</summary>
    public const uint INFINITE = 4294967295;

    public uint Id;
    public float delay;
    public float interval;
    public uint invokeCount;
    public uint currentInvokeCount;
    public float elapsedTime;
    public float currentCycleElapsedTime;
    public bool bIsPaused;
    public bool bIsEnd;
    public Action? finalDelegate;
    public Action<float>? updateDelegate;

    /// <summary>Set while the timer sits in the pool, so it is never stored twice.</summary>
    internal bool inPool;

    public void SetTimer(uint id, float delay, float interval, uint iterations, Action? finalAction, Action<float>? updateAction)
    {
        Id = id;
        this.delay = delay;
        this.interval = interval <= 0 ? 0 : interval;
        invokeCount = Math.Max(iterations, 1u);
        currentInvokeCount = 0;
        finalDelegate = finalAction;
        updateDelegate = updateAction;
        bIsPaused = false;
        bIsEnd = false;
        elapsedTime = 0;
        currentCycleElapsedTime = 0;
    }

    /// <summary>Advances by one fixed step; at most one update per step, late updates are not caught up.</summary>
    public void UpdateTimer(float fixedStep)
    {
        if (bIsPaused || bIsEnd) return;
        if (interval < 0)
        {
            interval = 0;
            return;
        }
        elapsedTime += fixedStep;
        if (elapsedTime < delay) return;
        if (currentInvokeCount == 0)
        {
            currentInvokeCount = 1;
            InvokeUpdate(delay);
            return;
        }
        if (currentInvokeCount >= invokeCount) return;
        currentCycleElapsedTime = elapsedTime - interval * (currentInvokeCount - 1) - delay;
        if (currentCycleElapsedTime >= interval)
        {
            currentCycleElapsedTime -= interval;
            currentInvokeCount++;
            InvokeUpdate(interval);
        }
    }

    public float RemainingTime()
    {
        if (invokeCount == INFINITE && interval > 0) return 4294967296.0f;
        return Math.Max(0f, interval * invokeCount + delay - elapsedTime);
    }

    public bool ShouldClear() => RemainingTime() == 0;

    /// <summary>Drops both callbacks so a stopped or pooled timer keeps nothing alive.</summary>
    internal void ReleaseCallbacks()
    {
        finalDelegate = null;
        updateDelegate = null;
    }

    private void InvokeUpdate(float value)
    {
        var update = updateDelegate;
        if (update is null) return;
        try
        {
            update(value);
        }
        catch (Exception ex)
        {
            Debug.LogError($"timer {Id} update failed: {ex}");
        }
    }
}
