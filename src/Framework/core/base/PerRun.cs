using HostEngine;

namespace Framework.Core;

/// <summary>
/// What belongs to one run of the app, made lazily: a new engine world is a new run, so the next access after it
/// starts makes a fresh value. This is the one way to keep run state in statics: a class that keeps such state
/// holds it in a private <c>State</c> behind a <c>PerRun&lt;State&gt;</c> (or the whole instance, for a plain
/// singleton), so no accessor has to remember a check of its own. Safe from any thread.
/// </summary>
public sealed class PerRun<T>(Func<T> create, Action<T>? onReplace = null) where T : class
{
    private readonly object m_Gate = new();
    private Slot? m_Slot;

    /// <summary>The value of the current run, made on the first access in it.</summary>
    public T Value
    {
        get
        {
            var world = World.Current;
            var slot = Volatile.Read(ref m_Slot);
            if (slot is not null && ReferenceEquals(slot.World, world)) return slot.Value;
            lock (m_Gate)
            {
                slot = m_Slot;
                if (slot is not null && ReferenceEquals(slot.World, world)) return slot.Value;
                var next = new Slot(world, create());
                Volatile.Write(ref m_Slot, next);
                // The new value is in place first, so the hook may use the class again.
                if (slot is not null) onReplace?.Invoke(slot.Value);
                return next.Value;
            }
        }
    }

    /// <summary>The current run's value when one was made in it; never makes one.</summary>
    public bool TryPeek([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value)
    {
        var slot = Volatile.Read(ref m_Slot);
        value = slot is not null && ReferenceEquals(slot.World, World.Current) ? slot.Value : null;
        return value is not null;
    }

    /// <summary>Forgets the value without the replace hook; the next access makes a new one.</summary>
    public void Reset()
    {
        lock (m_Gate) m_Slot = null;
    }

    private sealed record Slot(World? World, T Value);
}
