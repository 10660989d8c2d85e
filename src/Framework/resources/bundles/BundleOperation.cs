using HostEngine;
using HostEngine.Assets;

namespace Framework.Resources;

/// <summary>
/// The shared load of one key's bundle file. Its reference count is the number of asset operations and dependent
/// bundle operations holding it; <see cref="dependencies"/> are the bundles of the key's dependencies, each retained
/// once by this operation. It counts as done once its file load is over and all its dependencies are done.
/// Each operation counts its dependencies still loading and knows the operations depending on it, so finishing and
/// failing travel up the graph once: a check of one operation costs the same whatever lies below it.
/// </summary>
public class BundleOperation : AssetOperation
{
    /// <summary>The engine's asynchronous load of the bundle file, null before it starts and after unloading.</summary>
    public AssetBundleCreateRequest? m_BundleRequest;

    public List<BundleOperation> dependencies = new();

    public AssetBundle? assetBundle => asset as AssetBundle;

    // Dependencies not yet Loaded (or Unload), counted once per entry of the list.
    private int m_PendingDeps;

    // The operations whose dependency lists hold this one, with how often.
    private Dictionary<BundleOperation, int>? m_Dependants;

    private bool m_Settled;

    /// <summary>The first error of any bundle this one depends on, directly or not.</summary>
    internal string? FailedDependency { get; private set; }

    public override string? error
    {
        get => base.error;
        set
        {
            var first = base.error is null;
            base.error = value;
            if (first && value is not null) SpreadFailure(value);
        }
    }

    /// <summary>Appends a dependency (already retained for this operation) and starts following it.</summary>
    internal void AddDependency(BundleOperation dep)
    {
        dependencies.Add(dep);
        var dependants = dep.m_Dependants ??= new Dictionary<BundleOperation, int>(ReferenceEqualityComparer.Instance);
        dependants[this] = dependants.GetValueOrDefault(this) + 1;
        if (!dep.m_Settled) m_PendingDeps++;
        if ((dep.error ?? dep.FailedDependency) is { } failed && FailedDependency is null)
        {
            FailedDependency = failed;
            SpreadFailure(failed);
        }
    }

    /// <summary>Stops following a dependency whose entries the dependant is dropping.</summary>
    internal void ForgetDependant(BundleOperation dependant) => m_Dependants?.Remove(dependant);

    /// <summary>The file load has started and is not over yet: only these hold one of the concurrent load slots.</summary>
    internal bool IsFileLoadRunning => loadState == LoadState.LoadAssetBundle && m_BundleRequest is { isDone: false };

    public override bool isDone
    {
        get
        {
            switch (loadState)
            {
                case LoadState.Init:
                    return false;
                case LoadState.Loaded:
                case LoadState.Unload:
                    return true;
            }
            if (m_PendingDeps > 0) return false;
            var request = m_BundleRequest;
            if (request is null) return true;
            // The load finishes on its own thread: ask once, so "done" is never reported before the bundle is taken.
            if (!request.isDone) return false;
            TakeFile(request);
            return true;
        }
    }

    private void TakeFile(AssetBundleCreateRequest request)
    {
        var bundle = request.assetBundle;
        if (bundle is null) error = string.Format("unable to load assetBundle:{0}", url);
        asset = bundle;
        Settle(LoadState.Loaded);
    }

    /// <summary>
    /// Enters Loaded or Unload and tells the dependants; those whose file is already in and that waited only on
    /// this one finish in the same step, and so on up.
    /// </summary>
    private void Settle(LoadState state)
    {
        loadState = state;
        if (m_Settled) return;
        m_Settled = true;
        var work = new Stack<BundleOperation>();
        work.Push(this);
        while (work.Count > 0)
        {
            var op = work.Pop();
            if (op.m_Dependants is not { Count: > 0 } dependants) continue;
            foreach (var (d, times) in dependants)
            {
                d.m_PendingDeps -= times;
                if (d.m_PendingDeps > 0 || d.m_Settled || d.loadState != LoadState.LoadAssetBundle) continue;
                if (d.m_BundleRequest is not { isDone: true } request) continue;
                var bundle = request.assetBundle;
                if (bundle is null) d.error = string.Format("unable to load assetBundle:{0}", d.url);
                d.asset = bundle;
                d.loadState = LoadState.Loaded;
                d.m_Settled = true;
                work.Push(d);
            }
        }
    }

    /// <summary>Marks every operation that depends on this one, directly or not, as failed by the error.</summary>
    private void SpreadFailure(string failure)
    {
        var work = new Stack<BundleOperation>();
        work.Push(this);
        while (work.Count > 0)
        {
            var op = work.Pop();
            if (op.m_Dependants is null) continue;
            foreach (var d in op.m_Dependants.Keys)
            {
                if (d.FailedDependency is not null) continue;
                d.FailedDependency = failure;
                work.Push(d);
            }
        }
    }

    /// <summary>The engine's file-load progress, 0 before the load starts.</summary>
    public override float progress => m_BundleRequest?.progress ?? 0f;

    /// <summary>Starts the asynchronous file load; a key without a bundle file is done at once with no bundle.</summary>
    public override void Load()
    {
        // Failed before loading (its dependencies cannot be had): its file is of no use.
        if (error is not null)
        {
            Settle(LoadState.Loaded);
            return;
        }
        var path = PathManager.GetBundlePath(BundleManager.GetAssetBundleName(url));
        if (string.IsNullOrEmpty(path))
        {
            Settle(LoadState.Loaded);
            return;
        }
        m_BundleRequest = AssetBundle.LoadFromFileAsync(path);
        if (m_BundleRequest is null)
        {
            error = " LoadFromFile failed. url=" + url;
            // Nothing is loading: done (failed), so that the operation can be collected.
            Settle(LoadState.Loaded);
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
        if (error is not null && m_BundleRequest is null)
        {
            Settle(LoadState.Loaded);
            return;
        }
        if (m_BundleRequest is not null)
        {
            TakeFile(m_BundleRequest);
            return;
        }
        var path = PathManager.GetBundlePath(BundleManager.GetAssetBundleName(url));
        if (!string.IsNullOrEmpty(path))
        {
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle is null) error = string.Format("unable to load assetBundle:{0}", url);
            asset = bundle;
        }
        Settle(LoadState.Loaded);
    }

    /// <summary>Forgets the file load and unloads the bundle together with every asset loaded from it.</summary>
    public override void Unload()
    {
        var request = m_BundleRequest;
        m_BundleRequest = null;
        Settle(LoadState.Unload);
        // A load still in flight (only when a run is torn down) is finished first, so its file is not left held.
        var bundle = assetBundle ?? request?.assetBundle;
        bundle?.Unload(true);
        asset = null;
        completed = null;
    }
}
