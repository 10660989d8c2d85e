using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentFormats;
using Framework.Update;

namespace Benchmarks;

/// <summary>
/// Applying and saving a 50 MB patch (50 bundles of 1 MB) through the native library against the least any
/// installer does with the same bytes and the same durability: read the patch file once while hashing it with MD5,
/// and write its bytes as 50 files, each synced to disk under a temporary name and renamed into place. The apply
/// reads the file twice (check, then stage), hashes it once, writes and syncs every file, and renames them.
/// </summary>
[BenchJob(launchCount: 1, warmupCount: 2, iterationCount: 10, RunStrategy.Monitoring)]
public class PatchApplyBenchmark
{
    private const int Files = 50;
    private const int FileSize = 1 << 20;
    private string m_Dir = null!;
    private string m_Patch = null!;
    private string m_CopyDir = null!;
    private byte[] m_Buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "bench-patch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Dir);
        var random = new Random(11);
        var entries = new List<PatchEntry>();
        for (int i = 0; i < Files; i++)
        {
            var content = new byte[FileSize];
            random.NextBytes(content);
            entries.Add(PatchEntry.Write($"assets/bundles/b{i:D2}.bundle", content));
        }
        m_Patch = Path.Combine(m_Dir, "bench.patch");
        PatchFile.WriteFile(m_Patch, entries);
        m_CopyDir = Path.Combine(m_Dir, "copy");
        Directory.CreateDirectory(m_CopyDir);
        m_Buffer = new byte[1 << 20];

        CoreLib.InitCore();
        CoreLib.core_SetAppPath(m_Dir, m_Dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CoreLib.DestroyCore();
        Directory.Delete(m_Dir, true);
    }

    [Benchmark(Baseline = true)]
    public byte[] CopyAndMd5()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var source = new FileStream(m_Patch, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var file = 0;
        int read;
        while ((read = source.ReadAtLeast(m_Buffer, m_Buffer.Length, throwOnEndOfStream: false)) > 0)
        {
            md5.AppendData(m_Buffer, 0, read);
            var final = Path.Combine(m_CopyDir, $"b{file++ % Files:D2}.bundle");
            var temp = final + ".tmp";
            using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                target.Write(m_Buffer, 0, read);
                target.Flush(flushToDisk: true);
            }
            File.Move(temp, final, overwrite: true);
        }
        return md5.GetHashAndReset();
    }

    [Benchmark]
    public bool ApplyAndSave()
    {
        if (!CoreLib.core_ApplyPatch(m_Patch, null) || !CoreLib.core_SaveFilePackPatch())
        {
            throw new InvalidOperationException("the patch did not go in (the log says why)");
        }
        return true;
    }
}
