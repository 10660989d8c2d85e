using Framework.Core;
using HostEngine;
using HostEngine.Assets;

namespace Framework.Resources;

/// <summary>
/// The single entry point for loading assets by key. It hands out one shared, reference-counted
/// <see cref="AssetOperation"/> per key: every request retains it, <see cref="UnloadAsset"/> releases it, and an
/// operation nobody holds is unloaded in the first per-frame update in which it is done. Completion callbacks
/// never run inside a request; they run in the per-frame update. Each frame steps the asset operations first and
/// the bundles after, so a bundle goes in the same frame as the last asset that held it.
/// </summary>
public class ResourceManager : MonoSingleton<ResourceManager>
{
    public static string manifestFileName = "manifest.txt";

    /// <summary>False until the boot reads the package mode; every shipped build then runs in bundle mode.</summary>
    public static bool useBundleMode;

    private readonly Dictionary<string, AssetOperation> m_Assets = new();
    private readonly List<AssetOperation> m_AssetRequests = new();
    private readonly List<AssetOperation> m_UnusedAssets = new();

    /// <summary>Bundle mode reads the manifest (patch folder first); <paramref name="callback"/> hears whether that worked.</summary>
    public void Initialize(string path, Action<bool>? callback = null)
    {
        // Prefabs may name the framework's own components.
        ComponentRegistry.RegisterAssembly(typeof(ResourceManager).Assembly);
        var success = !useBundleMode || BundleManager.Init(path);
        callback?.Invoke(success);
    }

    /// <summary>
    /// Requests the asset of a key. A key already live returns its operation as it stands (the type and
    /// <paramref name="sync"/> of later requests are not looked at); its callback runs in the next update.
    /// </summary>
    public AssetOperation? LoadAssetAsync(string path, Type type, Action<AssetOperation>? onLoadCompleted = null, bool sync = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("LoadAssetAsync: path = null");
            return null;
        }
        if (m_Assets.TryGetValue(path, out var existing))
        {
            existing.completed += onLoadCompleted;
            existing.Retain();
            existing.DelayAsync();
            return existing;
        }
        AssetOperation op = useBundleMode ? new BundleAssetOperation() : new AssetOperation();
        op.assetType = type;
        op.url = path;
        op.Retain();
        op.completed += onLoadCompleted;
        m_Assets.Add(path, op);
        m_AssetRequests.Add(op);
        if (sync) op.LoadSync();
        else op.Load();
        return op;
    }

    /// <summary>Every sprite of the key's bundle.</summary>
    public AssetOperation? LoadSpriteAtlas(string path, Action<AssetOperation>? onLoadCompleted = null, bool sync = false) =>
        LoadAssetAsync(path, typeof(Sprite[]), onLoadCompleted, sync);

    /// <summary>
    /// Releases one hold on the operation. A release beyond the holds taken is refused with a warning: the count never
    /// goes below zero, so a later request cannot end up holding an operation that is unloaded under it.
    /// </summary>
    public void UnloadAsset(AssetOperation? asset)
    {
        if (asset is null) return;
        if (asset.RefCount <= 0)
        {
            Debug.LogWarning($"UnloadAsset: {asset.url} is released more often than it was requested");
            return;
        }
        asset.Release();
    }

    protected override void Update()
    {
        UpdateAssets();
        BundleManager.UpdateBundles();
    }

    /// <summary>Steps every live operation in request order, then unloads the finished ones nobody holds.</summary>
    public void UpdateAssets()
    {
        for (var i = 0; i < m_AssetRequests.Count;)
        {
            var op = m_AssetRequests[i];
            if (!op.Update() && op.RefCount <= 0)
            {
                m_AssetRequests.RemoveAt(i);
                m_UnusedAssets.Add(op);
                continue;
            }
            i++;
        }
        if (m_UnusedAssets.Count == 0) return;
        foreach (var op in m_UnusedAssets)
        {
            m_Assets.Remove(op.url);
            op.Unload();
        }
        m_UnusedAssets.Clear();
    }

    internal int LiveCount => m_Assets.Count;

    internal bool IsLive(string key) => m_Assets.ContainsKey(key);
}
