/*
 * Carries components through their lifecycle and destroys them. OnComponentAdded files each one by
 * its Kind flags and activates it if its object is active; Activate calls Awake and OnEnable and
 * queues the component for RunPendingStarts, which calls Start. The flags on the component
 * (Awoken, EnabledCalled, PendingStart, Started, IsDestroyed) record how far it has come and keep
 * repeated calls harmless. Destruction is immediate through DestroyNow or queued through
 * ScheduleDestroy, and FlushDestroyQueue later drops the dead entries from the per-frame lists.
 */
namespace HostEngine;

/// <summary>
/// Holds the objects of the running scene and drives component lifecycles. Per-frame calls walk flat lists of the
/// components that override them; removals are compacted after the frame so adding or destroying during a call
/// never disturbs the walk.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<GameObject> m_Roots = new();
    private readonly List<Component> m_Updates = new();
    private readonly List<Component> m_FixedUpdates = new();
    private readonly List<Component> m_LateUpdates = new();
    private readonly List<Component> m_PendingStarts = new();
    private readonly List<EngineObject> m_DestroyQueue = new();
    private readonly World m_World;
    /// <summary>
    /// Set when a component is destroyed; until FlushDestroyQueue clears it, the per-frame lists
    /// may still hold destroyed components.
    /// </summary>
    private bool m_NeedsCompaction;

    internal SceneGraph(World world) => m_World = world;

    public IReadOnlyList<GameObject> Roots => m_Roots;

    internal List<GameObject> RootList => m_Roots;

    internal void AddRoot(GameObject go)
    {
        if (m_Roots.Contains(go)) return;
        m_Roots.Add(go);
        SceneChanges.Touch();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (m_Roots.Remove(go)) SceneChanges.Touch();
    }

    /// <summary>
    /// Files the component even when its object is inactive, since the walks test Live before each
    /// call. One with several flags lands in several lists.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        if (c.Kind.HasFlag(ComponentKind.Update)) m_Updates.Add(c);
        if (c.Kind.HasFlag(ComponentKind.FixedUpdate)) m_FixedUpdates.Add(c);
        if (c.Kind.HasFlag(ComponentKind.LateUpdate)) m_LateUpdates.Add(c);
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        // Walks a copy because the callbacks may add or remove components; IsDestroyed is tested
        // per step because an earlier callback may have destroyed a later component.
        foreach (var c in go.Components.ToArray())
        {
            if (c is Transform || c.IsDestroyed) continue;
            if (active) Activate(c);
            else Deactivate(c);
        }
    }

    /// <summary>
    /// Before Awake a change of enabled needs no action here: Activate reads the value when the
    /// object becomes active.
    /// </summary>
    internal void RefreshEnabled(Component c)
    {
        if (!c.Awoken || !c.gameObject.activeInHierarchy || c.IsDestroyed) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call, so a nested Activate from inside Awake cannot run it twice.
            // Awake runs for disabled components too; enabled only decides about OnEnable.
            c.Awoken = true;
            Safe(c, static x => x.Awake());
            // Awake may have destroyed the component or deactivated its object, and then OnEnable
            // must not follow.
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.OnEnable());
            // Start comes once in a component's life, so enabling it again after Start queues
            // nothing, and PendingStart prevents a second entry while one is waiting.
            if (!c.Started && !c.PendingStart)
            {
                c.PendingStart = true;
                m_PendingStarts.Add(c);
            }
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, static x => x.OnDisable());
        m_World.Scheduler.StopAll(c);
    }

    internal void RunPendingStarts()
    {
        if (m_PendingStarts.Count == 0) return;
        // Works on a copy, so a component first enabled inside a Start waits for the next call
        // instead of changing this walk.
        var batch = m_PendingStarts.ToArray();
        m_PendingStarts.Clear();
        foreach (var c in batch)
        {
            // Cleared before the checks so that a component skipped as disabled can be queued
            // again. Enabled, then disabled before this call: it is skipped here with Started
            // still false, and the next Activate queues it anew.
            c.PendingStart = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.EnabledCalled) continue; // disabled before its start: starts when enabled again
            c.Started = true;
            Safe(c, static x => x.Start());
        }
    }

    internal void RunFixedUpdate() => Run(m_FixedUpdates, static c => c.FixedUpdate());

    /// <summary>One update pass over the live components (exposed for measuring the loop).</summary>
    public void RunUpdatePass() => RunUpdate();

    internal void RunUpdate()
    {
        // Hot path: no delegate per component, and the exception guard sits outside the loop so the loop
        // itself stays tight; after a throw the walk resumes with the next component.
        var list = m_Updates;
        // Declared outside the try so the position survives a throw.
        var i = 0;
        while (i < list.Count)
        {
            try
            {
                for (; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Live) c.Update();
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                // The throw skipped the loop's own increment; without this one the same component
                // would be called again and could throw forever.
                i++;
            }
        }
    }

    internal void RunLateUpdate() => Run(m_LateUpdates, static c => c.LateUpdate());

    private static void Run(List<Component> list, Action<Component> call)
    {
        // Count is read on each step, so components appended during the walk are reached in the
        // same pass.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Live) Safe(c, call);
        }
    }

    /// <summary>Calls a method on every live component (pause, focus and quit notices).</summary>
    public void Broadcast(Action<Component> call)
    {
        // The copy is needed because AllComponents reads the tree lazily and a callback may change
        // it. Disabled components are called too, provided they have had Awake.
        foreach (var c in AllComponents().ToArray())
        {
            if (!c.IsDestroyed && c.Awoken) Safe(c, call);
        }
    }

    private static void Safe(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        if (!m_DestroyQueue.Contains(obj)) m_DestroyQueue.Add(obj);
    }

    internal void FlushDestroyQueue()
    {
        // Callbacks during destruction may schedule further objects, so rounds repeat until the
        // queue stays empty.
        while (m_DestroyQueue.Count > 0)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
        // Must not run inside a per-frame walk: RemoveAll moves later entries down, and a walk by
        // index would then skip some.
        if (m_NeedsCompaction)
        {
            m_NeedsCompaction = false;
            m_Updates.RemoveAll(static c => c.IsDestroyed);
            m_FixedUpdates.RemoveAll(static c => c.IsDestroyed);
            m_LateUpdates.RemoveAll(static c => c.IsDestroyed);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                // Children go first, while the parent is still in the tree. The copy is needed
                // because each destroyed child takes itself out of Children.
                foreach (var child in go.transform.Children.ToArray()) DestroyNow(child.gameObject);
                foreach (var c in go.Components.ToArray()) DestroyComponent(c);
                go.transform.DetachFromParentForDestroy();
                RemoveRoot(go);
                go.IsDestroyed = true;
                break;
            // A transform cannot go alone, so its whole object is destroyed. This case must
            // precede Component, from which Transform derives.
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    /// <summary>
    /// Pairs the callbacks: OnDisable only after OnEnable, OnDestroy only after Awake. IsDestroyed
    /// is set last, so both callbacks still see the component as not destroyed.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, static x => x.OnDisable());
        }
        if (c.Awoken) Safe(c, static x => x.OnDestroy());
        m_World.Scheduler.StopAll(c);
        c.IsDestroyed = true;
        m_NeedsCompaction = true;
    }

    /// <summary>
    /// Yields parents before children, in sibling order, inactive objects included. Pushing in
    /// reverse makes the first child pop first: roots A (children B, C) and D come out as A, B, C,
    /// D. The walk is lazy, so tree changes between steps can affect it.
    /// </summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = m_Roots.Count - 1; i >= 0; i--) stack.Push(m_Roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed) continue;
            yield return t.gameObject;
            for (var i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
        }
    }

    private IEnumerable<Component> AllComponents() => AllObjects().SelectMany(go => go.Components);

    /// <summary>
    /// A path starts at a root: "/Menu/Panel/Button" looks for active roots named "Menu", then for
    /// "Panel/Button" below each until an active match is found. A name without an inner slash
    /// matches at any depth, even with a leading slash.
    /// </summary>
    internal GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var trimmed = nameOrPath.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = trimmed[..slash];
            foreach (var root in m_Roots)
            {
                if (root.name != rootName || !root.activeInHierarchy) continue;
                var found = root.transform.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.gameObject.activeInHierarchy) return found.gameObject;
            }
            return null;
        }
        return AllObjects().FirstOrDefault(go => go.name == trimmed && go.activeInHierarchy);
    }

    internal T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>
    /// Evaluated lazily, so the tree is walked while the caller enumerates. T may be an interface,
    /// as OfType tests each component.
    /// </summary>
    internal IEnumerable<T> FindObjectsOfType<T>() where T : class =>
        AllObjects().Where(go => go.activeInHierarchy)
            .SelectMany(go => go.Components)
            .Where(c => !c.IsDestroyed && c.enabled)
            .OfType<T>();

    /// <summary>Switches to an empty scene: every root object not marked to survive scene changes is destroyed.</summary>
    public void LoadEmptyScene()
    {
        // Copied because DestroyNow removes each root from m_Roots.
        foreach (var root in m_Roots.ToArray())
        {
            if (!root.Persistent) DestroyNow(root);
        }
    }

    /// <summary>Destroys everything (used when the world shuts down).</summary>
    internal void DestroyAll()
    {
        foreach (var root in m_Roots.ToArray()) DestroyNow(root);
        // Also handles objects queued earlier or by callbacks just now, and compacts the lists.
        FlushDestroyQueue();
    }
}
