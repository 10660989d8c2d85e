using HostEngine;
using HostEngine.Assets;

namespace Framework.Resources;

/// <summary>
/// The shared load of one key's bundle file. Its reference count is the number of asset operations and dependent
/// bundle operations holding it; <see cref="dependencies"/> are the bundles of the key's dependencies, each retained
/// once by this operation. It counts as done once its file load is over and all its dependencies are done.
/// </summary>
public class BundleOperation : AssetOperation
{
    /// <summary>The engine's asynchronous load of the bundle file, null before it starts and after unloading.</summary>
    public AssetBundleCreateRequest? m_BundleRequest;

    public List<BundleOperation> dependencies = new();

    public AssetBundle? assetBundle => asset as AssetBundle;

    /// <summary>The file load has started and is not over yet: only these hold one of the concurrent load slots.</summary>
    internal bool IsFileLoadRunning => loadState == LoadState.LoadAssetBundle && m_BundleRequest is { isDone: false };

    public override bool isDone
    {
        get
        {
            if (loadState == LoadState.Init) return false;
            if (loadState == LoadState.Loaded) return true;
            foreach (var dep in dependencies)
            {
                if (!dep.isDone) return false;
            }
            var request = m_BundleRequest;
            if (request is null) return true;
            // The load finishes on its own thread: ask once, so "done" is never reported before the bundle is taken.
            if (!request.isDone) return false;
            if (loadState == LoadState.LoadAssetBundle)
            {
                var bundle = request.assetBundle;
                if (bundle is null) error = string.Format("unable to load assetBundle:{0}", url);
                asset = bundle;
                loadState = LoadState.Loaded;
            }
            return true;
        }
    }

    /// <summary>The engine's file-load progress, 0 before the load starts.</summary>
    public override float progress => m_BundleRequest?.progress ?? 0f;

    /// <summary>Starts the asynchronous file load; a key without a bundle file is done at once with no bundle.</summary>
    public override void Load()
    {
        var path = PathManager.GetBundlePath(BundleManager.GetAssetBundleName(url));
        if (string.IsNullOrEmpty(path))
        {
            loadState = LoadState.Loaded;
            return;
        }
        m_BundleRequest = AssetBundle.LoadFromFileAsync(path);
        if (m_BundleRequest is null)
        {
            error = " LoadFromFile failed. url=" + url;
            // Nothing is loading: done (failed), so that the operation can be collected.
            loadState = LoadState.Loaded;
            return;
        }
        loadState = LoadState.LoadAssetBundle;
    }

    /// <summary>
    /// Loads the file now. An operation already loaded keeps its bundle; one whose asynchronous load is in flight
    /// takes that load over (a file is never loaded twice at once); one still queued leaves the queue.
    /// </summary>
    public override void LoadSync()
    {
        if (loadState == LoadState.Loaded) return;
        BundleManager.ForgetQueued(this);
        if (m_BundleRequest is not null)
        {
            var taken = m_BundleRequest.assetBundle;
            if (taken is null) error = string.Format("unable to load assetBundle:{0}", url);
            asset = taken;
            loadState = LoadState.Loaded;
            return;
        }
        var path = PathManager.GetBundlePath(BundleManager.GetAssetBundleName(url));
        if (!string.IsNullOrEmpty(path))
        {
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle is null) error = string.Format("unable to load assetBundle:{0}", url);
            asset = bundle;
        }
        loadState = LoadState.Loaded;
    }

    /// <summary>Forgets the file load and unloads the bundle together with every asset loaded from it.</summary>
    public override void Unload()
    {
        var request = m_BundleRequest;
        m_BundleRequest = null;
        loadState = LoadState.Unload;
        // A load still in flight (only when a run is torn down) is finished first, so its file is not left held.
        var bundle = assetBundle ?? request?.assetBundle;
        bundle?.Unload(true);
        asset = null;
        completed = null;
    }
}
