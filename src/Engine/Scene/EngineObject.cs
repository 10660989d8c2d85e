namespace HostEngine;

/// <summary>Base of everything the engine owns: it has a name and can be destroyed; a destroyed object is "not alive".</summary>
public abstract class EngineObject
{
    private string m_Name = string.Empty;

    public virtual string name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>Set once the object has really been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed
    {
        get => m_Destroyed;
        internal set
        {
            if (m_Destroyed == value) return;
            m_Destroyed = value;
            SceneChanges.Touch();
        }
    }

    private bool m_Destroyed;

    /// <summary>Null or destroyed objects are not alive; framework code tests engine objects with this.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Require().Graph.ScheduleDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Require().Graph.DestroyNow(obj);
    }

    /// <summary>Marks a root object (or the object of a component) to survive scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.Persistent = true;
    }

    /// <summary>Builds a prefab asset's object tree in the running scene; null when it cannot be built.</summary>
    public static GameObject? Instantiate(HostEngine.Assets.Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    /// <summary>A copy of an object tree (or of the tree of a component, returning the copy's component) as a new root.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => ObjectCloner.Clone(original, null, true);

    /// <summary>
    /// A copy of an object tree under a parent. The copy keeps the original's local placement, or, with
    /// <paramref name="worldPositionStays"/>, its world position.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Clone(original, parent, false, position);

    public static T? FindObjectOfType<T>() where T : class => World.Require().Graph.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => World.Require().Graph.FindObjectsOfType<T>().ToArray();

    public override string ToString() => $"{name} ({GetType().Name})";

    private static int s_LastInstanceId;
    private readonly int m_InstanceId = Interlocked.Decrement(ref s_LastInstanceId);

    /// <summary>A number of this object, unique while the process runs (negative, like objects made at run time).</summary>
    public int GetInstanceID() => m_InstanceId;
}
