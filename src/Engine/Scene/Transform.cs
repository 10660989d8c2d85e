namespace HostEngine;

/// <summary>
/// The place of an object in the tree: a parent and ordered children, a local position and a local scale.
/// There is no rotation: world points are the parent's world point plus the scaled local position.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;
    private Vector3 m_LocalPosition;
    private Vector3 m_LocalScale = Vector3.One;

    public virtual Vector3 localPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public virtual Vector3 localScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    /// <summary>The world position (for screen-space UI: screen pixels, origin bottom left).</summary>
    public Vector3 position
    {
        get => m_Parent is null ? localPosition : m_Parent.TransformPoint(localPosition);
        set => localPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    /// <summary>The product of the local scales from the root down to this transform.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = m_Parent; p is not null; p = p.m_Parent) s = Vector3.Scale(s, p.localScale);
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Scale(lossyScale, local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var d = world - position;
        return new Vector3(Div(d.x, s.x), Div(d.y, s.y), Div(d.z, s.z));
    }

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public IReadOnlyList<Transform> Children => m_Children;

    /// <summary>The children as the list itself, for walks that must not box an enumerator.</summary>
    internal List<Transform> ChildList => m_Children;

    public Transform GetChild(int index) => m_Children[index];

    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t.m_Parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    /// <summary>Moves the transform under a new parent, keeping its world position and scale.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves the transform under a new parent. With <paramref name="worldPositionStays"/> the world position and
    /// scale are kept (the local values change); without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, m_Parent)) return;
        for (var p = newParent; p is not null; p = p.m_Parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent {name} under its own child");
        }
        var worldPos = worldPositionStays ? position : default;
        var worldScale = worldPositionStays ? lossyScale : default;
        var oldParent = m_Parent;
        var graph = World.Require().Graph;
        if (m_Parent is null) graph.RemoveRoot(gameObject);
        else m_Parent.m_Children.Remove(this);
        m_Parent = newParent;
        if (newParent is null) graph.AddRoot(gameObject);
        else newParent.m_Children.Add(this);
        SceneChanges.Touch();
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            position = worldPos;
        }
        gameObject.RefreshActiveInHierarchy();
        NotifyParentChanged(this);
        if (oldParent is not null) NotifyChildrenChanged(oldParent);
        if (newParent is not null) NotifyChildrenChanged(newParent);
    }

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null) return;
        m_Parent.m_Children.Remove(this);
        m_Parent.m_Children.Insert(Math.Clamp(index, 0, m_Parent.m_Children.Count), this);
        SceneChanges.Touch();
        NotifyChildrenChanged(m_Parent);
    }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? 0;

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.m_Children)
            {
                if (child.gameObject.name == part && !child.IsDestroyed) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachFromParentForDestroy()
    {
        m_Parent?.m_Children.Remove(this);
        m_Parent = null;
        SceneChanges.Touch();
    }

    /// <summary>Lets a replacement transform of the same object take this one's place in the tree.</summary>
    internal void HandOverTo(Transform replacement)
    {
        replacement.m_Parent = m_Parent;
        replacement.m_LocalScale = m_LocalScale;
        if (m_Parent is not null)
        {
            var i = m_Parent.m_Children.IndexOf(this);
            m_Parent.m_Children[i] = replacement;
        }
        foreach (var child in m_Children)
        {
            child.m_Parent = replacement;
            replacement.m_Children.Add(child);
        }
        m_Children.Clear();
        m_Parent = null;
        SceneChanges.Touch();
        replacement.localPosition = m_LocalPosition;
    }

    /// <summary>Attaches a freshly cloned transform under a parent without any notices (the clone is not live yet).</summary>
    internal void AttachQuietly(Transform parent)
    {
        m_Parent = parent;
        parent.m_Children.Add(this);
        SceneChanges.Touch();
    }

    private static void NotifyParentChanged(Transform t)
    {
        foreach (var c in t.gameObject.Components.ToArray())
        {
            if (!c.IsDestroyed && c.Awoken) SafeCall(c, static x => x.OnTransformParentChanged());
        }
        foreach (var child in t.m_Children.ToArray()) NotifyParentChanged(child);
    }

    private static void NotifyChildrenChanged(Transform t)
    {
        if (t.IsDestroyed) return;
        foreach (var c in t.gameObject.Components.ToArray())
        {
            if (!c.IsDestroyed && c.Awoken) SafeCall(c, static x => x.OnTransformChildrenChanged());
        }
    }

    private static void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public override string name
    {
        get => gameObject?.name ?? base.name;
        set { if (gameObject is not null) gameObject.name = value; }
    }
}
