using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Resources;
using HostEngine;
using HostEngine.Assets;
using HostEngine.Backends;

namespace Benchmarks;

/// <summary>
/// The manifest check on hostile shapes and the loading of a long chain: a 50,000-key dependency chain (no cycle;
/// its upper keys are over-deep), 20,000 keys each pointing on and back half-way up (one ring holding thousands of
/// distinct cycles), and an asynchronous load of a chain as deep as allowed through the resource manager. Each should
/// cost in proportion to its manifest.
/// </summary>
[MemoryDiagnoser]
[BenchJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BundleManifestBenchmark : HeadlessBenchmark
{
    private const int ChainKeys = 50_000;
    private const int BackEdgeKeys = 20_000;
    private const int LoadDepth = BundleManifest.MaxDependencyDepth;

    private string m_Chain = null!;
    private string m_BackEdges = null!;
    private bool m_SavedMode;
    private LogCapture m_Log = null!;

    protected override void SetUp()
    {
        m_Chain = Manifest(ChainKeys, i => i + 1 < ChainKeys ? [i + 1] : []);
        m_BackEdges = Manifest(BackEdgeKeys, i => i == 0 ? [1] : i < BackEdgeKeys - 1 ? [i + 1, i / 2] : [i / 2]);

        var packaged = Path.Combine(Dir, "StreamingAssets", "android");
        Directory.CreateDirectory(packaged);
        var manifest = new BundleManifest();
        for (var i = 0; i < LoadDepth; i++)
        {
            var key = $"Assets/ResourcesAb/Chain/k{i}";
            new BundleFile(key, [new BundleEntry($"k{i}.txt", BundleEntryKind.Text, Encoding.UTF8.GetBytes(key))]).WriteFile(Path.Combine(packaged, $"k{i}.bundle"));
            manifest.BundleMap[key] = new BundleInfo { path = $"k{i}.bundle", deps = i + 1 < LoadDepth ? [$"Assets/ResourcesAb/Chain/k{i + 1}"] : [] };
        }
        BundleManifest.WriteMainfest(Path.Combine(packaged, "manifest.txt"), manifest);
        m_SavedMode = ResourceManager.useBundleMode;
        ResourceManager.useBundleMode = true;
        ResourceManager.Instance!.Initialize(ResourceManager.manifestFileName);
        // The manifest's error lines are kept out of the console.
        m_Log = new LogCapture();
    }

    protected override void TearDown()
    {
        m_Log.Dispose();
        ResourceManager.useBundleMode = m_SavedMode;
    }

    [Benchmark]
    public int ParseChainOf50000Keys()
    {
        m_Log.Clear();
        return BundleManifest.Parse(m_Chain).GetDependencyError("k0")?.Length ?? 0;
    }

    [Benchmark]
    public int ParseBackEdgesOf20000Keys()
    {
        m_Log.Clear();
        return BundleManifest.Parse(m_BackEdges).GetCycle("k1")?.Length ?? 0;
    }

    [Benchmark]
    public int LoadChainOf4096BundlesAsync()
    {
        var rm = ResourceManager.Instance!;
        var done = false;
        var op = rm.LoadAssetAsync("Assets/ResourcesAb/Chain/k0", typeof(TextAsset), _ => done = true)!;
        var frames = 0;
        while (!done)
        {
            Backend.Step();
            frames++;
        }
        if (op.error is not null) throw new InvalidOperationException(op.error);
        rm.UnloadAsset(op);
        // One level of the chain is unloaded per frame.
        for (var i = 0; i <= LoadDepth; i++) Backend.Step();
        return frames;
    }

    private static string Manifest(int n, Func<int, IEnumerable<int>> deps)
    {
        var sb = new StringBuilder("{\"keys\": [");
        for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append('"');
        sb.Append("], \"values\": [");
        for (var i = 0; i < n; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append("{\"_path\": \"b").Append(i).Append("\", \"_deps\": [");
            sb.AppendJoin(",", deps(i).Select(d => $"\"k{d}\""));
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }
}
