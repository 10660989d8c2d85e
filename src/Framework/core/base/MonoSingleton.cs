using HostEngine;

namespace Framework.Core;

/// <summary>
/// Base of components that are their own singleton. The instance is the first one found in the scene, or a new
/// object named after the type that survives scene changes. Once a component of the type is destroyed the
/// instance stays null for the rest of the run, so nothing recreates it during shutdown.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    protected static T? s_Instance;
    protected static bool applicationIsQuitting;

    // The run these statics belong to: a new engine world is a new run of the app.
    private static World? s_World;

    public static T? Instance
    {
        get
        {
            if (!ReferenceEquals(s_World, World.Current)) ResetForNewWorld();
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
        if (ReferenceEquals(s_World, World.Current)) applicationIsQuitting = true;
    }

    /// <summary>Forgets the instance and the quitting state: a fresh run begins.</summary>
    internal static void ResetForNewWorld()
    {
        s_Instance = null;
        applicationIsQuitting = false;
        s_World = World.Current;
    }
}
