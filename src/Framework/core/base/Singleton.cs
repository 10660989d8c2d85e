namespace Framework.Core;

/// <summary>Base of plain singletons; the instance is built on first use, safely from any thread.</summary>
public class Singleton<T> where T : class, new()
{
    public static T Instance => SingletonCreator.instance;

    private static class SingletonCreator
    {
        // The explicit static constructor keeps the type from being initialised before first use.
        static SingletonCreator() { }

        internal static readonly T instance = new();
    }
}
