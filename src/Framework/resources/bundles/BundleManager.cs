using Framework.Core;
using HostEngine;

namespace Framework.Resources;

/// <summary>
/// The bundle side of loading: the manifest, one shared reference-counted bundle operation per key, a queue from
/// which at most <see cref="k_MaxBundleLoadPerframe"/> bundle files load at the same time, dependencies, and the
/// unloading of bundles nothing references any more. Main thread only.
/// </summary>
public static class BundleManager
{
    /// <summary>The most bundle files loading at the same time.</summary>
    public const int k_MaxBundleLoadPerframe = 4;

    // The tables belong to one run: a new engine world starts with none, and the bundles the last run held are let go.
    private static readonly PerRun<State> s_Run = new(() => new State(), UnloadPreviousRun);

    public static BundleManifest? bundleManifest
    {
        get => s_Run.Value.Manifest;
        set => s_Run.Value.Manifest = value;
    }

    private static Dictionary<string, BundleOperation> s_Bundles => s_Run.Value.Bundles;
    private static List<BundleOperation> s_BundleRequests => s_Run.Value.BundleRequests;
    private static List<BundleOperation> s_Bundles2Load => s_Run.Value.Bundles2Load;
    private static List<BundleOperation> s_BundlesByLoading => s_Run.Value.BundlesByLoading;
    private static List<BundleOperation> s_UnusedBundles => s_Run.Value.UnusedBundles;

    /// <summary>Reads the manifest found through the search roots; false when the path resolves to nothing.</summary>
    public static bool Init(string path)
    {
        var resolved = PathManager.GetBundlePath(path);
        if (string.IsNullOrEmpty(resolved)) return false;
        try
        {
            bundleManifest = BundleManifest.ReadMainfest(resolved);
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A missing or broken manifest fails the loads that need it; it must not stop the launch.
            Debug.LogError("BundleManager: " + ex.Message);
            return false;
        }
    }

    /// <summary>The manifest's bundle file for the key, "" for an unknown key.</summary>
    public static string GetAssetBundleName(string key)
    {
        return bundleManifest?.Get(key)?.path ?? string.Empty;
    }

    public static BundleOperation? LoadBundleAsync(string key) => Obtain(key, sync: false);

    /// <summary>
    /// A bundle operation loaded on the calling thread's terms: added to the table only, neither queued nor stepped,
    /// so it and its bundle stay for the rest of the run.
    /// </summary>
    public static BundleOperation? LoadBundleSync(string key) => Obtain(key, sync: true);

    /// <summary>The key's shared operation, retained once more; a new one is queued for stepping unless loaded in sync.</summary>
    private static BundleOperation? Obtain(string key, bool sync)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (s_Bundles.TryGetValue(key, out var existing))
        {
            existing.Retain();
            return existing;
        }
        var op = Create(key, sync);
        LoadDependencies(op, key, sync);
        return op;
    }

    private static BundleOperation Create(string key, bool sync)
    {
        var op = new BundleOperation { url = key };
        op.Retain();
        s_Bundles.Add(key, op);
        if (!sync)
        {
            s_BundleRequests.Add(op);
            s_Bundles2Load.Add(op);
        }
        return op;
    }

    /// <summary>
    /// Obtains the bundles of the key's dependencies, in manifest order, and theirs in turn: each new operation is
    /// queued before its own dependencies. The walk keeps its own stack, so a long chain cannot exhaust the thread's.
    /// A key that lies on or leads into a dependency cycle, or heads an over-deep chain, gets none and fails instead.
    /// </summary>
    public static void LoadDependencies(BundleOperation bundle, string key, bool sync)
    {
        var manifest = bundleManifest;
        if (manifest is null) return;
        var walk = new Stack<(BundleOperation Op, List<string> Deps, int Next)>();
        if (!Expand(manifest, bundle, key, walk)) return;
        while (walk.Count > 0)
        {
            var (op, deps, next) = walk.Pop();
            if (next >= deps.Count) continue;
            walk.Push((op, deps, next + 1));
            var dep = deps[next];
            if (string.IsNullOrEmpty(dep)) continue;
            if (s_Bundles.TryGetValue(dep, out var existing))
            {
                existing.Retain();
                op.AddDependency(existing);
                continue;
            }
            var child = Create(dep, sync);
            op.AddDependency(child);
            Expand(manifest, child, dep, walk);
        }
    }

    /// <summary>Pushes the key's dependencies for the walk; false when it has none or must fail instead.</summary>
    private static bool Expand(BundleManifest manifest, BundleOperation op, string key, Stack<(BundleOperation, List<string>, int)> walk)
    {
        if (!manifest.TryGetDeps(key, out var deps) || deps is null || deps.Count == 0) return false;
        if (manifest.GetDependencyError(key) is { } why)
        {
            op.error = why;
            return false;
        }
        walk.Push((op, deps, 0));
        return true;
    }

    public static void UnloadDependencies(BundleOperation bundle)
    {
        foreach (var dep in bundle.dependencies)
        {
            dep.ForgetDependant(bundle);
            dep.Release();
        }
        bundle.dependencies.Clear();
    }

    public static void UnloadBundle(BundleOperation bundle) => bundle.Release();

    /// <summary>The per-frame step: start queued loads, drop finished ones, step the operations, unload unused ones.</summary>
    public static void UpdateBundles()
    {
        // 1. Start queued loads while slots are free. Entries that left Init some other way (a synchronous load
        // took them over) leave the queue too, or they would block its head for good.
        if (s_Bundles2Load.Count > 0 && s_BundlesByLoading.Count < k_MaxBundleLoadPerframe)
        {
            var i = 0;
            while (i < Math.Min(k_MaxBundleLoadPerframe - s_BundlesByLoading.Count, s_Bundles2Load.Count))
            {
                var op = s_Bundles2Load[i];
                s_Bundles2Load.RemoveAt(i);
                if (op.loadState != LoadState.Init) continue;
                op.Load();
                s_BundlesByLoading.Add(op);
            }
        }

        // 2. A slot is held only while the file itself loads: an operation whose file is in but whose
        // dependencies are still coming frees its slot, so a chain deeper than the slots cannot stall.
        s_BundlesByLoading.RemoveAll(static op => op.loadState is LoadState.Loaded or LoadState.Unload || !op.IsFileLoadRunning);

        // 3. Step every operation; the finished ones nobody holds are collected.
        for (var i = 0; i < s_BundleRequests.Count;)
        {
            var op = s_BundleRequests[i];
            if (!op.Update() && op.RefCount <= 0)
            {
                s_BundleRequests.RemoveAt(i);
                s_UnusedBundles.Add(op);
                continue;
            }
            i++;
        }

        // 4. Unload them; their dependencies may drop to zero and go in a later frame.
        if (s_UnusedBundles.Count == 0) return;
        foreach (var op in s_UnusedBundles)
        {
            s_Bundles.Remove(op.url);
            UnloadDependencies(op);
            op.Unload();
        }
        s_UnusedBundles.Clear();
    }

    /// <summary>A queued operation that a synchronous load took over leaves the queue.</summary>
    internal static void ForgetQueued(BundleOperation op) => s_Bundles2Load.Remove(op);

    internal static IReadOnlyDictionary<string, BundleOperation> Bundles => s_Bundles;
    internal static int QueuedCount => s_Bundles2Load.Count;
    internal static int LoadingCount => s_BundlesByLoading.Count;
    internal static int SteppedCount => s_BundleRequests.Count;

    private static void UnloadPreviousRun(State previous)
    {
        // Let go so their files can be loaded again.
        foreach (var op in previous.Bundles.Values)
        {
            try
            {
                op.Unload();
            }
            catch (Exception ex)
            {
                Debug.LogWarning($"BundleManager: unloading {op.url} of the previous run failed: {ex.Message}");
            }
        }
    }

    private sealed class State
    {
        public BundleManifest? Manifest;
        public readonly Dictionary<string, BundleOperation> Bundles = new(32);
        public readonly List<BundleOperation> BundleRequests = new(32);
        public readonly List<BundleOperation> Bundles2Load = new(8);
        public readonly List<BundleOperation> BundlesByLoading = new(8);
        public readonly List<BundleOperation> UnusedBundles = new(8);
    }
}
