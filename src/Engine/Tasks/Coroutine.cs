using System.Collections;

namespace HostEngine;

/// <summary>A frame-stepped task started on a component; yield it from another task to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    internal IEnumerator Routine { get; }

    internal object? Waiting;
    internal double ResumeAt;
    internal int LastStepFrame = -1;

    /// <summary>True once the task has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal override bool KeepWaiting => !IsDone;
}
