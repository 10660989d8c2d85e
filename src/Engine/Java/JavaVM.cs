namespace HostEngine.Java;

/// <summary>The slot where the game (or a test) plugs in the Java VM that the interop API talks to.</summary>
public static class JavaVM
{
    private static IJavaVM? s_Current;

    /// <summary>The VM in use; null until one is plugged in, and then every class lookup fails.</summary>
    public static IJavaVM? Current
    {
        get => Volatile.Read(ref s_Current);
        set => Volatile.Write(ref s_Current, value);
    }

    /// <summary>Plugs in a VM until the returned scope is disposed, then puts the previous one back.</summary>
    public static IDisposable Use(IJavaVM? vm)
    {
        var previous = Current;
        Current = vm;
        return new Scope(previous);
    }

    /// <summary>Without a VM a call fails the way it does for a class the VM lacks.</summary>
    internal static IJavaVM Require(string className) => Current ?? throw AndroidJavaException.ClassNotFound(className);

    private sealed class Scope(IJavaVM? previous) : IDisposable
    {
        private bool m_Done;

        public void Dispose()
        {
            if (m_Done) return;
            m_Done = true;
            Current = previous;
        }
    }
}
