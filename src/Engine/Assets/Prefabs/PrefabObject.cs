namespace HostEngine.Assets;

/// <summary>One object of a prefab tree: a name, an active flag, components and ordered children.</summary>
public sealed class PrefabObject
{
    public PrefabObject(int? id, string name, bool active, IReadOnlyList<PrefabComponent> components, IReadOnlyList<PrefabObject> children)
    {
        Id = id;
        Name = name;
        Active = active;
        Components = components;
        Children = children;
    }

    /// <summary>The local id other parts of the same file refer to it by, if any.</summary>
    public int? Id { get; }

    public string Name { get; }

    public bool Active { get; }

    public IReadOnlyList<PrefabComponent> Components { get; }

    public IReadOnlyList<PrefabObject> Children { get; }
}
