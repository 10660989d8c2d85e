using HostEngine;

namespace Framework.Core;

/// <summary>
/// A lazily made instance that belongs to one run of the app: a new engine world is a new run, so the next
/// access after it starts makes a fresh instance.
/// </summary>
public sealed class PerRun<T>(Func<T> create) where T : class
{
    private T? m_Value;
    private World? m_World;

    public T Value
    {
        get
        {
            var world = World.Current;
            if (m_Value is null || !ReferenceEquals(m_World, world))
            {
                m_World = world;
                m_Value = create();
            }
            return m_Value;
        }
    }

    /// <summary>Forgets the instance; the next access makes a new one.</summary>
    public void Reset() => m_Value = null;
}
