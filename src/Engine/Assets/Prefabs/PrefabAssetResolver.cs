namespace HostEngine.Assets;

/// <summary>
/// Supplies the asset an asset reference of a prefab names, as the given type; null lets the default lookup (the
/// prefab's own bundle, then the loaded bundle of the key) try.
/// </summary>
public delegate EngineObject? PrefabAssetResolver(AssetReference reference, Type type);
