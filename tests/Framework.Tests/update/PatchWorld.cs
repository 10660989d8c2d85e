using ContentFormats;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update;

/// <summary>
/// A started core (the real libgamecore.so) on a fresh persistent folder, with helpers to lay out installed
/// content, write patch files and read the patch folder back.
/// </summary>
internal sealed class PatchWorld : IDisposable
{
    public const string StagingFolder = ".patch-staging";

    public PatchWorld()
    {
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
        Fw = new FrameworkWorld();
        Log = new LogCapture();
        Start();
    }

    public FrameworkWorld Fw { get; }
    public LogCapture Log { get; }
    public string PatchDir => DizazoUtil.DizazoPatchFullDir;
    public string Staging => Path.Combine(PatchDir, StagingFolder);

    /// <summary>What a new run does first: start the core and hand it the paths.</summary>
    public void Start()
    {
        CoreLib.InitCore();
        CoreLib.core_SetAppPath(Fw.Dir, DizazoUtil.BasePersistentDataPath);
    }

    /// <summary>Quit and start again in the same process.</summary>
    public void Restart()
    {
        CoreLib.DestroyCore();
        Start();
    }

    /// <summary>Makes the patch folder hold exactly these files.</summary>
    public void Install(IReadOnlyDictionary<string, byte[]> files)
    {
        if (Directory.Exists(PatchDir)) Directory.Delete(PatchDir, true);
        Directory.CreateDirectory(PatchDir);
        foreach ((string rel, byte[] content) in files)
        {
            string full = Path.Combine(PatchDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }
    }

    public string WritePatch(IReadOnlyList<PatchEntry> entries, bool entryMd5 = false, string name = "1.patch")
    {
        string dir = DizazoUtil.DizazoPatchTempFullDir;
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        PatchFile.WriteFile(path, entries, entryMd5);
        return path;
    }

    /// <summary>Every file of the patch folder by relative path; the library's staging folder is not content.</summary>
    public SortedDictionary<string, byte[]> Files() => Snapshot(PatchDir);

    public static SortedDictionary<string, byte[]> Snapshot(string dir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return files;
        foreach (string full in Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            string rel = Path.GetRelativePath(dir, full).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.StartsWith(StagingFolder + "/", StringComparison.Ordinal)) continue;
            files.Add(rel, File.ReadAllBytes(full));
        }
        return files;
    }

    public static bool SameFiles(IReadOnlyDictionary<string, byte[]> expected, IReadOnlyDictionary<string, byte[]> actual) =>
        expected.Count == actual.Count &&
        expected.All(kv => actual.TryGetValue(kv.Key, out byte[]? bytes) && bytes.AsSpan().SequenceEqual(kv.Value));

    public static void AssertFiles(IReadOnlyDictionary<string, byte[]> expected, IReadOnlyDictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach ((string rel, byte[] bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[rel]), "content of " + rel);
    }

    public static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        if (CoreLib.IsCoreInitialised)
        {
            CoreLib.SetFaultInjection(0, CoreLib.FaultMode.None);
            CoreLib.DestroyCore();
        }
        Log.Dispose();
        Fw.Dispose();
    }
}
