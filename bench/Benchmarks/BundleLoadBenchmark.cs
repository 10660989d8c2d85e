using BenchmarkDotNet.Attributes;
using Framework.Resources;
using HostEngine;
using HostEngine.Assets;
using HostEngine.Backends;

namespace Benchmarks;

/// <summary>
/// 200 assets of 4 KB: read as 200 loose files, loaded from 20 bundles of 10 through the engine, and loaded by key
/// through the resource manager (one bundle per key, at most four file loads at once, frames stepped until every
/// callback ran). The same bytes every way; the differences are what the bundle format and the loader add.
/// </summary>
[MemoryDiagnoser]
// Warm-up runs until the timings settle (the default), so a cold file cache or JIT never reaches the figures.
[BenchJob(launchCount: 1, warmupCount: -1, iterationCount: 10)]
public class BundleLoadBenchmark : HeadlessBenchmark
{
    private const int Assets = 200;
    private const int PerBundle = 10;
    private const int Size = 4096;

    private string[] m_Files = null!;
    private string[] m_Bundles = null!;
    private string[] m_Keys = null!;
    private bool m_SavedMode;

    protected override void SetUp()
    {
        var loose = Path.Combine(Dir, "loose");
        var packaged = Path.Combine(Dir, "StreamingAssets", "android");
        Directory.CreateDirectory(loose);
        Directory.CreateDirectory(packaged);
        var random = new Random(7);
        var data = Enumerable.Range(0, Assets).Select(_ =>
        {
            var b = new byte[Size];
            random.NextBytes(b);
            return b;
        }).ToArray();

        m_Files = new string[Assets];
        for (var i = 0; i < Assets; i++)
        {
            m_Files[i] = Path.Combine(loose, $"a{i}.bytes");
            File.WriteAllBytes(m_Files[i], data[i]);
        }

        // The engine's view: 20 bundles of 10.
        m_Bundles = new string[Assets / PerBundle];
        for (var b = 0; b < m_Bundles.Length; b++)
        {
            m_Bundles[b] = Path.Combine(Dir, $"group{b}.bundle");
            var entries = Enumerable.Range(b * PerBundle, PerBundle).Select(i => new BundleEntry($"a{i}.bytes", BundleEntryKind.Text, data[i])).ToArray();
            new BundleFile($"Bench/group{b}", entries).WriteFile(m_Bundles[b]);
        }

        // The framework's view: one bundle per key.
        var manifest = new BundleManifest();
        m_Keys = new string[Assets];
        for (var i = 0; i < Assets; i++)
        {
            m_Keys[i] = $"Assets/ResourcesAb/Bench/a{i}";
            new BundleFile(m_Keys[i], [new BundleEntry($"a{i}.bytes", BundleEntryKind.Text, data[i])]).WriteFile(Path.Combine(packaged, $"a{i}.bundle"));
            manifest.BundleMap[m_Keys[i]] = new BundleInfo { path = $"a{i}.bundle" };
        }
        BundleManifest.WriteMainfest(Path.Combine(packaged, "manifest.txt"), manifest);

        m_SavedMode = ResourceManager.useBundleMode;
        ResourceManager.useBundleMode = true;
        ResourceManager.Instance!.Initialize(ResourceManager.manifestFileName);
    }

    protected override void TearDown() => ResourceManager.useBundleMode = m_SavedMode;

    [Benchmark(Baseline = true)]
    public long ReadLooseFiles()
    {
        long total = 0;
        foreach (var f in m_Files) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark]
    public long LoadFromEngineBundles()
    {
        long total = 0;
        for (var b = 0; b < m_Bundles.Length; b++)
        {
            var bundle = AssetBundle.LoadFromFile(m_Bundles[b])!;
            for (var i = b * PerBundle; i < (b + 1) * PerBundle; i++) total += bundle.LoadAsset<TextAsset>($"a{i}")!.bytes.Length;
            bundle.Unload(true);
        }
        return total;
    }

    [Benchmark]
    public long LoadByKeyThroughResourceManager()
    {
        var rm = ResourceManager.Instance!;
        var ops = new AssetOperation[Assets];
        var completed = 0;
        for (var i = 0; i < Assets; i++) ops[i] = rm.LoadAssetAsync(m_Keys[i], typeof(TextAsset), _ => completed++)!;
        while (completed < Assets) Backend.Step();
        long total = 0;
        foreach (var op in ops)
        {
            total += ((TextAsset)op.asset!).bytes.Length;
            rm.UnloadAsset(op);
        }
        // The unload pass runs in the next frame; every bundle goes with its asset.
        Backend.Step();
        return total;
    }
}
