namespace HostEngine.Assets;

/// <summary>
/// A template of an object tree, loaded from a bundle or from JSON text. Instantiating it builds a new tree in the
/// running scene; references to assets are looked up at that moment, in the prefab's own bundle or in the loaded
/// bundle their key names.
/// </summary>
public sealed class Prefab : EngineObject
{
    public Prefab(PrefabDocument document, string name = "", AssetBundle? bundle = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Kind != PrefabKind.Prefab || document.Roots.Count != 1)
            throw new ArgumentException("a prefab has exactly one root object", nameof(document));
        Document = document;
        Bundle = bundle;
        this.name = name;
    }

    public PrefabDocument Document { get; }

    /// <summary>The bundle the prefab came from (its own assets are looked up there), or null.</summary>
    public AssetBundle? Bundle { get; }

    /// <summary>Reads a prefab from its JSON text; a malformed text raises <see cref="InvalidDataException"/>.</summary>
    public static Prefab Parse(string json, string name = "") => new(PrefabReader.Parse(json, name, PrefabKind.Prefab), name);

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (a root object when null) and returns its root; null when the
    /// prefab has been unloaded.
    /// </summary>
    public GameObject? Instantiate(Transform? parent = null, PrefabAssetResolver? resolver = null)
    {
        if (IsDestroyed)
        {
            Debug.LogError($"Prefab {name}: cannot instantiate, the prefab has been unloaded");
            return null;
        }
        return PrefabInstantiator.Build(Document, name, parent, Bundle, resolver)[0];
    }
}
