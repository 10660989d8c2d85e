namespace HostEngine.Assets;

/// <summary>A parsed prefab or scene file: its root objects, each a tree of objects with components.</summary>
public sealed class PrefabDocument
{
    public PrefabDocument(PrefabKind kind, IReadOnlyList<PrefabObject> roots)
    {
        Kind = kind;
        Roots = roots;
    }

    public PrefabKind Kind { get; }

    public IReadOnlyList<PrefabObject> Roots { get; }

    /// <summary>Every object of the trees, parents before children.</summary>
    public IEnumerable<PrefabObject> AllObjects()
    {
        var stack = new Stack<PrefabObject>(Roots.Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }
}
