using System.Text;
using Framework.Resources;
using HostEngine;
using HostEngine.Assets;

namespace Framework.Tests.Resources.Bundles;

/// <summary>
/// A headless world in bundle mode whose packaged folder holds bundles written by the test and their manifest.
/// Bundle files are named after their key; keys are given without the "Assets/ResourcesAb/" prefix.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public const string Prefix = "Assets/ResourcesAb/";

    private readonly bool m_SavedMode;
    private readonly BundleManifest m_Manifest = new();

    public BundleWorld()
    {
        m_SavedMode = ResourceManager.useBundleMode;
        ResourceManager.useBundleMode = true;
        World = new FrameworkWorld();
        Log = new LogCapture();
        Directory.CreateDirectory(PackagedDir);
        ComponentRegistry.RegisterAssembly(typeof(BundleProbe).Assembly);
    }

    public FrameworkWorld World { get; }

    public LogCapture Log { get; }

    public string PackagedDir => Path.Combine(Application.streamingAssetsPath, "android");

    public static string Key(string shortKey) => Prefix + shortKey;

    public static string FileOf(string shortKey) => shortKey.ToLowerInvariant().Replace('/', '_') + ".bundle";

    /// <summary>A bundle for the key holding the entries, listed in the manifest with the given dependencies.</summary>
    public void Add(string shortKey, string[]? deps, params BundleEntry[] entries)
    {
        new BundleFile(Key(shortKey), entries).WriteFile(Path.Combine(PackagedDir, FileOf(shortKey)));
        List(shortKey, deps);
    }

    /// <summary>A key whose one entry is a text asset named like the key's last part.</summary>
    public void AddText(string shortKey, params string[] deps) =>
        Add(shortKey, deps, new BundleEntry(AssetReference.LastSegment(shortKey) + ".txt", BundleEntryKind.Text, Encoding.UTF8.GetBytes(shortKey)));

    /// <summary>An atlas: one picture with a sprite per name.</summary>
    public void AddAtlas(string shortKey, params string[] sprites)
    {
        var table = "{\"sprites\": [" + string.Join(",", sprites.Select((s, i) => $"{{\"name\": \"{s}\", \"x\": {i}, \"y\": 0, \"width\": 1, \"height\": 1}}")) + "]}";
        Add(shortKey, null, new BundleEntry(AssetReference.LastSegment(shortKey) + ".png", BundleEntryKind.Texture,
            TestPng.Solid(Math.Max(1, sprites.Length), 1, Color.White), Encoding.UTF8.GetBytes(table)));
    }

    /// <summary>A manifest entry only (its file may be missing).</summary>
    public void List(string shortKey, string[]? deps) =>
        m_Manifest.BundleMap[Key(shortKey)] = new BundleInfo { path = FileOf(shortKey), deps = (deps ?? []).Select(Key).ToList() };

    /// <summary>A manifest entry with a bundle path of the test's choosing.</summary>
    public void ListPath(string shortKey, string path) => m_Manifest.BundleMap[Key(shortKey)] = new BundleInfo { path = path };

    /// <summary>Writes the manifest and initialises the resource manager with it.</summary>
    public ResourceManager Init()
    {
        BundleManifest.WriteMainfest(Path.Combine(PackagedDir, "manifest.txt"), m_Manifest);
        var rm = ResourceManager.Instance!;
        rm.Initialize(ResourceManager.manifestFileName);
        return rm;
    }

    public BundleOperation Bundle(string shortKey) => BundleManager.Bundles[Key(shortKey)];

    public bool HasBundle(string shortKey) => BundleManager.Bundles.ContainsKey(Key(shortKey));

    public int Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps frames until the condition holds, giving the loads' pool threads real time, up to a bound.</summary>
    public bool StepUntil(Func<bool> condition, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            World.Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        ResourceManager.useBundleMode = m_SavedMode;
        Log.Dispose();
        World.Dispose();
    }
}
