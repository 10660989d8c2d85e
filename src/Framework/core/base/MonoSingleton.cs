using HostEngine;

namespace Framework.Core;

/// <summary>
/// Base of components that are their own singleton. The instance is the first one found in the scene, or a new
/// object named after the type that survives scene changes. Once a component of the type is destroyed the
/// instance stays null for the rest of the run, so nothing recreates it during shutdown.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    // These belong to one run: a new engine world is a new run of the app.
    private static readonly PerRun<State> s_Run = new(() => new State());

    protected static T? s_Instance
    {
        get => s_Run.Value.Instance;
        set => s_Run.Value.Instance = value;
    }

    protected static bool applicationIsQuitting
    {
        get => s_Run.Value.Quitting;
        set => s_Run.Value.Quitting = value;
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            if (IsAlive(s_Instance)) return s_Instance;
            s_Instance = FindObjectOfType<T>();
            if (s_Instance is not null) return s_Instance;
            var go = new GameObject(typeof(T).Name);
            s_Instance = go.AddComponent<T>();
            DontDestroyOnLoad(go);
            return s_Instance;
        }
    }

    protected override void OnDestroy()
    {
        // A component of an earlier run going away later leaves the current run alone.
        if (s_Run.TryPeek(out var state)) state.Quitting = true;
    }

    /// <summary>Forgets the instance and the quitting state: a fresh run begins.</summary>
    internal static void ResetForNewWorld()
    {
        s_Run.Reset();
        _ = s_Run.Value;
    }

    private sealed class State
    {
        public T? Instance;
        public bool Quitting;
    }
}
