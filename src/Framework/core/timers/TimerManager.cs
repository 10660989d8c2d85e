using Base.Pool;
using HostEngine;

namespace Framework.Core;

/// <summary>
/// Timers by id, advanced on every fixed step of the engine in the order they were started, so they run in game
/// time (none advance while the time scale is 0). Ids start at 1 and are never reused.
/// </summary>
public class TimerManager : MonoSingleton<TimerManager>
{
    public const int initTimerNum = 8;
    public const uint INFINITE = Timer.INFINITE;

    // Built here as well as in Init, so a manager used before the boot's Init works.
    internal ObjectPool<Timer> timerPool = new(initTimerNum);
    internal List<uint> timerKeys = new(initTimerNum);
    internal Dictionary<uint, Timer> timersDict = new(initTimerNum);
    internal List<uint> removeKeys = new(initTimerNum);
    private bool bPaused;
    private uint autoTimerId;

    // Timers stopped or ended during a step go back to the pool only when the step is over, so a timer started
    // from a callback never gets an object that the running step still looks at.
    private readonly List<Timer> m_Released = new(initTimerNum);
    private bool m_InStep;

    public void Init(int count)
    {
        timerPool = new ObjectPool<Timer>(count);
        timerKeys = new List<uint>(initTimerNum);
        timersDict = new Dictionary<uint, Timer>(initTimerNum);
        removeKeys = new List<uint>(initTimerNum);
        bPaused = false;
    }

    public uint StartTimer(float delay, Action? finalAction) => Start(delay, 0, 1, finalAction, null);

    public uint StartTimer(float delay, float interval, uint iterations, Action? finalAction, Action<float>? updataAction)
        => Start(delay, interval, iterations, finalAction, updataAction);

    public uint StartLoopableTimer(float interval, Action<float>? updataAction)
        => Start(interval, interval, INFINITE, null, updataAction);

    public uint StartLoopableTimer(float delay, float interval, Action<float>? updataAction)
        => Start(delay, interval, INFINITE, null, updataAction);

    /// <summary>Ends a live timer without its final callback; unknown ids are ignored.</summary>
    public void StopTimer(uint id)
    {
        if (!timersDict.TryGetValue(id, out var timer)) return;
        timersDict.Remove(id);
        Release(id, timer);
    }

    public bool IsPaused(uint id) => timersDict.TryGetValue(id, out var timer) && timer.bIsPaused;

    public bool IsPaused(Action? finalAction) => FindByFinal(finalAction)?.bIsPaused ?? false;

    public void SetPaused(uint id, bool bPause)
    {
        if (timersDict.TryGetValue(id, out var timer)) timer.bIsPaused = bPause;
    }

    public void SetPaused(Action? finalAction, bool bPause)
    {
        var timer = FindByFinal(finalAction);
        if (timer is not null) timer.bIsPaused = bPause;
    }

    /// <summary>Drops every live timer without running it again; the manager stays usable.</summary>
    public void Dispose()
    {
        foreach (var (id, timer) in timersDict) Release(id, timer);
        timersDict.Clear();
    }

    protected override void FixedUpdate()
    {
        if (bPaused) return;
        var step = Time.fixedDeltaTime;
        m_InStep = true;
        try
        {
            // Timers started by callbacks are appended and advance in this step too.
            for (var i = 0; i < timerKeys.Count; i++)
            {
                var id = timerKeys[i];
                if (!timersDict.TryGetValue(id, out var timer)) continue;
                timer.UpdateTimer(step);
                // A callback may have stopped this timer; a paused one waits, whatever its remaining time.
                if (!IsLive(id, timer) || timer.bIsPaused || !timer.ShouldClear()) continue;
                RunFinal(timer);
                if (!IsLive(id, timer)) continue;
                timersDict.Remove(id);
                Release(id, timer);
            }
        }
        finally
        {
            m_InStep = false;
            foreach (var id in removeKeys) timerKeys.Remove(id);
            removeKeys.Clear();
            foreach (var timer in m_Released) ToPool(timer);
            m_Released.Clear();
        }
    }

    private uint Start(float delay, float interval, uint iterations, Action? finalAction, Action<float>? updateAction)
    {
        var timer = timerPool.New();
        timer.inPool = false;
        var id = ++autoTimerId;
        timer.SetTimer(id, delay, interval, iterations, finalAction, updateAction);
        timerKeys.Add(id);
        timersDict.Add(id, timer);
        return id;
    }

    private bool IsLive(uint id, Timer timer) => timersDict.TryGetValue(id, out var live) && ReferenceEquals(live, timer);

    /// <summary>Hands a timer already taken out of the map back to the pool, at once or when the step is over.</summary>
    private void Release(uint id, Timer timer)
    {
        timer.ReleaseCallbacks();
        if (m_InStep)
        {
            removeKeys.Add(id);
            m_Released.Add(timer);
        }
        else
        {
            timerKeys.Remove(id);
            ToPool(timer);
        }
    }

    private void ToPool(Timer timer)
    {
        if (timer.inPool) return;
        timer.inPool = true;
        timerPool.Store(timer);
    }

    private static void RunFinal(Timer timer)
    {
        var final = timer.finalDelegate;
        if (final is not null)
        {
            try
            {
                final();
            }
            catch (Exception ex)
            {
                Debug.LogError($"timer {timer.Id} final callback failed: {ex}");
            }
        }
        timer.bIsEnd = true;
    }

    private Timer? FindByFinal(Action? finalAction)
    {
        if (finalAction is null) return null;
        foreach (var timer in timersDict.Values)
        {
            if (finalAction.Equals(timer.finalDelegate)) return timer;
        }
        return null;
    }
}
