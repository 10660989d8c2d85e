namespace HostEngine;

/// <summary>Something a frame-stepped task can wait on; it resumes in the first frame in which this stops waiting.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
    internal override bool KeepWaiting => false; // handled by the scheduler's clock
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
    internal override bool KeepWaiting => false;
}

/// <summary>Resumes after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting => false;
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting => !predicate();
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting => predicate();
}

/// <summary>Base for waits of other parts of the engine (web requests, loading operations).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
    internal override bool KeepWaiting => keepWaiting;
}
