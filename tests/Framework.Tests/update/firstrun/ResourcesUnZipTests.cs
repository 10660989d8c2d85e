/*
 * Drives the first-run copy through ResourcesUnZip.Instance in a fresh world. A copy test writes
 * packaged files and a filelist.txt, calls MoveResFile with a counting callback and steps the
 * world until that callback has come. The outcome is then read from the persistent folder, the
 * rewritten list, the log and the finish mark in PlayerPrefs. The singleton and the debug flag are
 * static, so the constructor sets them up and Dispose puts them back; xunit builds a new instance
 * for each test case.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Framework.Core;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.FirstRun;

/// <summary>The first-run copier: packaged files whose persistent copy differs are copied, and only what is in place is listed.</summary>
public sealed class ResourcesUnZipTests : IDisposable
{
    private readonly FrameworkWorld m_W = new();
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Read by the initialiser, which runs before the constructor body sets the flag to true, so
    /// Dispose restores the earlier value.
    /// </summary>
    private readonly bool m_Debug = GlobalGameSet.isDebugMode;

    public ResourcesUnZipTests()
    {
        GlobalGameSet.isDebugMode = true;
        JobManager.ResetForNewWorld();
        ResourcesUnZip.ResetInstance();
    }

    public void Dispose()
    {
        GlobalGameSet.isDebugMode = m_Debug;
        ResourcesUnZip.ResetInstance();
        m_Log.Dispose();
        m_W.Dispose();
    }

    private string Packaged(string rel) => Path.Combine(Application.streamingAssetsPath, "android", rel);

    private string Persistent(string rel) => Path.Combine(Application.persistentDataPath, "android", rel);

    /// <summary>
    /// Upper-case hex over the UTF-8 bytes. File.WriteAllText writes UTF-8 without a byte order
    /// mark, so this is also the hash of the packaged file.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The size is an object so that a case can list decimal text or a wrong number. Left out, it
    /// is the UTF-8 byte count, 5 for "alpha".
    /// </summary>
    private static object Cell(string name, string text, object? size = null) =>
        new { name, md5 = Md5(text), size = size ?? (object)Encoding.UTF8.GetByteCount(text) };

    private void Package(params (string Name, string Text)[] files)
    {
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Packaged(name))!);
            File.WriteAllText(Packaged(name), text);
        }
    }

    /// <summary>
    /// The first text is cut off; the others are well-formed JSON with a lone surrogate escape,
    /// which cannot be decoded to a string. In the last two a good entry comes first, and the list
    /// must still give nothing, so entries read before the failure may not stay in cells.
    /// </summary>
    [Theory]
    [InlineData("[{\"name\": \"a.txt\"")]
    [InlineData("[{\"name\": \"\\ud800\"}]")]
    [InlineData("[{\"name\": \"a.txt\", \"md5\": \"00\"}, {\"name\": \"b.txt\", \"md5\": \"\\udc00\"}]")]
    [InlineData("[{\"name\": \"a.txt\"}, {\"name\": \"b.txt\", \"size\": \"1\\ud800\"}]")]
    public void A_broken_file_list_gives_no_entries_and_says_so(string text)
    {
        var cells = new Dictionary<string, ResourceCell>();

        ResourcesUnZip.ParseInto(text, cells);

        Assert.Empty(cells);
        Assert.Contains(m_Log.Texts(LogType.Error), t => t.StartsWith("ResourcesUnZip: the file list cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_whose_copy_matches_are_skipped_and_a_failed_copy_is_left_for_the_next_run()
    {
        Package(("a.txt", "alpha"), ("ui/b.txt", "bravo"), ("c.txt", "charlie"));
        var list = new[]
        {
            Cell("a.txt", "alpha"),
            Cell("ui/b.txt", "bravo", "5"), // a size may be decimal text
            Cell("c.txt", "charlie", 99), // the packaged file is not this size: the copy fails
            new { name = "", md5 = "x", size = (object)1 },
        };
        File.WriteAllText(Packaged("filelist.txt"), JsonSerializer.Serialize(list));
        // a.txt is in place already (same MD5 listed): it is not copied over.
        Directory.CreateDirectory(Path.GetDirectoryName(Persistent("a.txt"))!);
        // This text does not have the listed MD5. That it survives shows the skip is decided by
        // comparing the two lists, not by hashing the persistent file.
        File.WriteAllText(Persistent("a.txt"), "kept as it is");
        File.WriteAllText(Persistent("filelist.txt"), JsonSerializer.Serialize(new[] { Cell("a.txt", "alpha") }));

        var done = 0;
        ResourcesUnZip.Instance.MoveResFile(() => done++);
        StepUntil(() => done > 0);

        Assert.Equal("kept as it is", File.ReadAllText(Persistent("a.txt")));
        Assert.Equal("bravo", File.ReadAllText(Persistent("ui/b.txt")));
        Assert.False(File.Exists(Persistent("c.txt")));
        Assert.Contains(m_Log.Texts(LogType.Error), t => t == "errTip----------------->[ERROR] ResourceUnzip fail!  name:c.txt size:99 md5:" + Md5("charlie"));
        var written = File.ReadAllText(Persistent("filelist.txt"));
        // The persistent list holds what is in place: c.txt failed and the nameless entry is
        // dropped. The size given as the text "5" is written back as a number.
        Assert.Equal(
            "[{\"name\":\"a.txt\",\"md5\":\"" + Md5("alpha") + "\",\"size\":5},{\"name\":\"ui/b.txt\",\"md5\":\"" + Md5("bravo") + "\",\"size\":5}]",
            written);
        // The callback came in spite of the failure, but the finish mark is withheld, so a later
        // run tries again.
        Assert.Equal("", PlayerPrefs.GetString(LocalPrefs.ResUnZip, ""));

        // The next run copies only what failed; once all is in place the copy is done for good.
        File.WriteAllText(Packaged("c.txt"), new string('c', 99));
        // Stands for a new start: the singleton is dropped while the persistent files and
        // PlayerPrefs remain.
        ResourcesUnZip.ResetInstance();
        done = 0;
        m_Log.Clear();
        ResourcesUnZip.Instance.MoveResFile(() => done++);
        StepUntil(() => done > 0);
        Assert.Contains(m_Log.Texts(LogType.Log), t => t.Contains("MoveResFile copy single start:1", StringComparison.Ordinal));
        Assert.Equal(new string('c', 99), File.ReadAllText(Persistent("c.txt")));
        Assert.Equal(ResourcesUnZip.FinishValue, PlayerPrefs.GetString(LocalPrefs.ResUnZip, ""));

        done = 0;
        // With the finish mark set the callback runs inside MoveResFile itself, so no step is
        // needed before the check.
        ResourcesUnZip.Instance.MoveResFile(() => done++);
        Assert.Equal(1, done);
        Assert.Contains(m_Log.Texts(LogType.Log), t => t.Contains("MoveResFile start not extra complete", StringComparison.Ordinal));
    }

    [Fact]
    public void Many_files_are_copied_a_few_at_a_time_and_all_arrive()
    {
        // One file more than three full rounds, so the last round is not full: a limit of n gives
        // 3n + 1 files.
        var files = Enumerable.Range(0, ResourcesUnZip.MaxParallelCopies * 3 + 1).Select(i => ($"f/{i}.txt", "file " + i)).ToArray();
        Package(files);
        File.WriteAllText(Packaged("filelist.txt"), JsonSerializer.Serialize(files.Select(f => Cell(f.Item1, f.Item2))));
        var done = 0;
        ResourcesUnZip.Instance.MoveResFile(() => done++);
        StepUntil(() => done > 0);
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllText(Persistent(f.Item1))));
        Assert.Equal(ResourcesUnZip.FinishValue, PlayerPrefs.GetString(LocalPrefs.ResUnZip, ""));
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Tests the condition before the first step, then alternates one frame with a 1 ms sleep that
    /// gives background work time. The limit is 60 s of wall clock, not game time.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the copy did not finish");
            m_W.Step();
            Thread.Sleep(1);
        }
    }
}
