namespace HostEngine;

/// <summary>The place of an object in the tree: a parent and ordered children, plus a local position.</summary>
public class Transform : Component
{
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;

    public Vector3 localPosition { get; set; }

    public Vector3 localScale { get; set; } = Vector3.One;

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

    public Transform GetChild(int index) => m_Children[index];

    public void SetParent(Transform? newParent)
    {
        if (ReferenceEquals(newParent, m_Parent)) return;
        for (var p = newParent; p is not null; p = p.m_Parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent {name} under its own child");
        }
        var graph = World.Require().Graph;
        if (m_Parent is null) graph.RemoveRoot(gameObject);
        else m_Parent.m_Children.Remove(this);
        m_Parent = newParent;
        if (newParent is null) graph.AddRoot(gameObject);
        else newParent.m_Children.Add(this);
        gameObject.RefreshActiveInHierarchy();
    }

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null) return;
        m_Parent.m_Children.Remove(this);
        m_Parent.m_Children.Insert(Math.Clamp(index, 0, m_Parent.m_Children.Count), this);
    }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? 0;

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
    }

    public override string name
    {
        get => gameObject?.name ?? base.name;
        set { if (gameObject is not null) gameObject.name = value; }
    }
}
