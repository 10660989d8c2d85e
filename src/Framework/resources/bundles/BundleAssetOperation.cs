using HostEngine;
using HostEngine.Assets;

namespace Framework.Resources;

/// <summary>
/// The load of an asset from its key's bundle: waits for the bundle and its dependencies, then loads the asset
/// named by the key's last path part (or, for an array type, every asset of the bundle). An error of the bundle or
/// of any bundle it depends on ends the wait at once.
/// </summary>
public class BundleAssetOperation : AssetOperation
{
    /// <summary>The bundle operation of the key, retained by this operation.</summary>
    public BundleOperation? bundle;

    /// <summary>The engine's asynchronous asset load from the bundle.</summary>
    public AssetBundleRequest? _request;

    private bool IsArrayRequest => assetType is { IsArray: true };

    private string AssetName => AssetReference.LastSegment(url);

    public override bool isDone
    {
        get
        {
            if (error is not null) return true;
            if (bundle?.error is { } bundleError)
            {
                error = bundleError;
                return true;
            }
            if (loadState == LoadState.Loaded) return true;
            if (bundle is not null && FailedDependency(bundle) is { } depError)
            {
                error = depError;
                return true;
            }
            if (loadState is LoadState.Init or LoadState.Unload || bundle is null) return false;
            if (loadState == LoadState.LoadAssetBundle)
            {
                if (!bundle.isDone) return false;
                // The bundle may only now have learnt that its file failed.
                if (bundle.error is { } late)
                {
                    error = late;
                    return true;
                }
                var ab = bundle.assetBundle;
                if (ab is null)
                {
                    error = "assetBundle == null";
                    return true;
                }
                _request = IsArrayRequest ? ab.LoadAllAssetsAsync() : ab.LoadAssetAsync(AssetName, assetType ?? typeof(EngineObject));
                loadState = LoadState.LoadAsset;
            }
            if (loadState == LoadState.LoadAsset)
            {
                if (_request is null || !_request.isDone) return false;
                if (IsArrayRequest) assets = bundle.assetBundle?.LoadAllAssets() ?? Array.Empty<EngineObject>();
                else asset = _request.asset;
                loadState = LoadState.Loaded;
                CheckFound();
                return true;
            }
            return false;
        }
    }

    public override void Load()
    {
        bundle = BundleManager.LoadBundleAsync(url);
        loadState = LoadState.LoadAssetBundle;
    }

    /// <summary>Loads the bundle, its dependencies first, and the asset at once.</summary>
    public override void LoadSync()
    {
        bundle = BundleManager.LoadBundleSync(url);
        loadState = LoadState.LoadAssetBundle;
        if (bundle is null)
        {
            error = "assetBundle == null";
            loadState = LoadState.Loaded;
            return;
        }
        foreach (var op in DependenciesFirst(bundle))
        {
            if (op.loadState != LoadState.Loaded) op.LoadSync();
        }
        loadState = LoadState.Loaded;
        if ((bundle.error ?? FailedDependency(bundle)) is { } failed)
        {
            error = failed;
            return;
        }
        var ab = bundle.assetBundle;
        if (ab is null)
        {
            error = "assetBundle == null";
            return;
        }
        if (IsArrayRequest) assets = ab.LoadAllAssets();
        else asset = ab.LoadAsset(AssetName);
        CheckFound();
    }

    public override void Unload()
    {
        _request = null;
        loadState = LoadState.Unload;
        if (bundle is not null) BundleManager.UnloadBundle(bundle);
        bundle = null;
        asset = null;
        assets = null;
        completed = null;
    }

    // A bundle without the asset is a failure the callback must hear about, not a success with nothing.
    private void CheckFound()
    {
        if (IsArrayRequest || asset is not null) return;
        error = $"asset {AssetName} not found in assetBundle:{url}";
    }

    /// <summary>The first error among the bundles the bundle depends on, directly or not.</summary>
    private static string? FailedDependency(BundleOperation root) => root.FailedDependency;

    /// <summary>The bundle's dependency closure, dependencies of dependencies first, the bundle itself last.</summary>
    private static List<BundleOperation> DependenciesFirst(BundleOperation root)
    {
        var order = new List<BundleOperation>();
        var seen = new HashSet<BundleOperation>(ReferenceEqualityComparer.Instance) { root };
        var stack = new Stack<(BundleOperation Op, int Next)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (op, next) = stack.Pop();
            if (next < op.dependencies.Count)
            {
                stack.Push((op, next + 1));
                var dep = op.dependencies[next];
                if (seen.Add(dep)) stack.Push((dep, 0));
                continue;
            }
            order.Add(op);
        }
        return order;
    }
}
