namespace HostEngine.Assets;

/// <summary>A scene file: root object trees that replace the current scene when loaded.</summary>
public sealed class SceneAsset : EngineObject
{
    public SceneAsset(PrefabDocument document, string name = "", AssetBundle? bundle = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Kind != PrefabKind.Scene) throw new ArgumentException("not a scene document", nameof(document));
        Document = document;
        Bundle = bundle;
        this.name = name;
    }

    public PrefabDocument Document { get; }

    public AssetBundle? Bundle { get; }

    public static SceneAsset Parse(string json, string name = "") => new(PrefabReader.Parse(json, name, PrefabKind.Scene), name);

    /// <summary>Builds the scene's roots beside the objects already there.</summary>
    public GameObject[] Instantiate(PrefabAssetResolver? resolver = null)
    {
        if (IsDestroyed)
        {
            Debug.LogError($"Scene {name}: cannot load, the scene has been unloaded");
            return Array.Empty<GameObject>();
        }
        return PrefabInstantiator.Build(Document, name, null, Bundle, resolver);
    }

    /// <summary>Switches scenes: objects not marked to survive scene changes are destroyed, then the roots are built.</summary>
    public GameObject[] Load(PrefabAssetResolver? resolver = null)
    {
        if (IsDestroyed)
        {
            Debug.LogError($"Scene {name}: cannot load, the scene has been unloaded");
            return Array.Empty<GameObject>();
        }
        World.Require().Graph.LoadEmptyScene();
        return Instantiate(resolver);
    }
}
