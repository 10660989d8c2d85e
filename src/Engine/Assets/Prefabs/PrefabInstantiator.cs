namespace HostEngine.Assets;

/// <summary>
/// Builds the objects of a prefab document in the running scene. The trees are built while their roots are
/// inactive, every component is created and every field set, and only then are the roots placed and activated, so
/// components wake (Awake, OnEnable) with their fields and references already in place. A component whose type is
/// unknown or not allowed is reported and left out; everything else of the tree is still built.
/// </summary>
internal static class PrefabInstantiator
{
    public static GameObject[] Build(PrefabDocument document, string source, Transform? parent, AssetBundle? bundle, PrefabAssetResolver? resolver)
    {
        var ids = new Dictionary<int, EngineObject>();
        var pending = new List<(Component Component, PrefabComponent Data, PrefabPath Where)>();
        var roots = new List<(GameObject Root, bool Active)>();
        foreach (var data in document.Roots)
        {
            var root = new GameObject(data.Name);
            root.SetActive(false);
            BuildContents(root, data, PrefabPath.Root(data.Name), source, ids, pending);
            roots.Add((root, data.Active));
        }

        var writer = new PrefabFieldWriter(source, ids, bundle, resolver);
        foreach (var (component, data, where) in pending)
        {
            try
            {
                writer.Apply(component, data.Fields, where);
            }
            catch (Exception ex)
            {
                Debug.LogError($"Prefab {source}: setting the fields of {data.Type} on {where} failed: {ex.Message}");
            }
        }

        foreach (var (root, active) in roots)
        {
            if (parent is not null) root.transform.SetParent(parent, false);
            if (active) root.SetActive(true);
        }
        return roots.Select(r => r.Root).ToArray();
    }

    private static void BuildContents(GameObject go, PrefabObject data, PrefabPath path, string source, Dictionary<int, EngineObject> ids,
        List<(Component, PrefabComponent, PrefabPath)> pending)
    {
        if (data.Id is { } id) ids[id] = go;
        foreach (var c in data.Components)
        {
            var component = CreateComponent(go, c, path, source);
            if (component is null) continue;
            if (c.Id is { } cid) ids[cid] = component;
            pending.Add((component, c, path));
        }
        foreach (var childData in data.Children)
        {
            var child = new GameObject(childData.Name, go.transform);
            if (!childData.Active) child.SetActive(false);
            BuildContents(child, childData, path.Child(childData.Name), source, ids, pending);
        }
    }

    private static Component? CreateComponent(GameObject go, PrefabComponent c, PrefabPath path, string source)
    {
        if (!ComponentRegistry.TryResolve(c.Type, out var type, out var error))
        {
            Debug.LogError($"Prefab {source}: {error} on object {path}; the component is left out");
            return null;
        }
        try
        {
            if (typeof(Transform).IsAssignableFrom(type!))
            {
                // Every object has its transform; naming a rect transform turns it into one.
                if (type!.IsInstanceOfType(go.transform)) return go.transform;
                var made = go.AddComponent(type);
                return made;
            }
            return go.AddComponent(type!);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Debug.LogError($"Prefab {source}: cannot add {c.Type} to object {path}: {ex.Message}; the component is left out");
            return null;
        }
    }
}
