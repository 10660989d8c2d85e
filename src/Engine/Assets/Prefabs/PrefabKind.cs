namespace HostEngine.Assets;

/// <summary>A prefab has one root object; a scene has any number of roots.</summary>
public enum PrefabKind
{
    Prefab,
    Scene,
}
