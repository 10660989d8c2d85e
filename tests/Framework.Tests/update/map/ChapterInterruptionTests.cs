/*
 * Tests that applying a chapter patch survives a kill at any point. One clean run in this process
 * counts the file operations; then, for each of them, the old files are installed again, a child
 * process applies the same patch and is killed at that operation, and Restart plays the next start
 * before the files are compared. The child is needed because a kill ends the whole process.
 */
using System.Diagnostics;
using System.Globalization;
using ContentFormats;
using Framework.Update;
using static Framework.Tests.Update.PatchWorld;

namespace Framework.Tests.Update.Map;

/// <summary>
/// A chapter's application killed at every file operation leaves, after the next start, the chapter's old or new
/// content, the other chapters' records kept, and a version record that never claims content that is not there.
/// </summary>
public sealed class ChapterInterruptionTests : IDisposable
{
    /// <summary>
    /// Chapter 9 is in both records with the same version, so a record rewritten with chapter 7
    /// alone would match neither string.
    /// </summary>
    private const string OldRecord = "{\"mapInfos\":[{\"mapId\":9,\"mapVer\":4},{\"mapId\":7,\"mapVer\":1}]}";
    private const string NewRecord = "{\"mapInfos\":[{\"mapId\":9,\"mapVer\":4},{\"mapId\":7,\"mapVer\":2}]}";

    private readonly PatchWorld m_W = new();

    private static readonly Dictionary<string, byte[]> s_Old = new()
    {
        ["assets/map/ch7/a.bundle"] = Bytes("a1"),
        ["assets/map/ch7/b.bundle"] = Bytes("b1"),
        ["assets/map/ch9/x.bundle"] = Bytes("other chapter"),
        ["map_patch_ver.txt"] = Bytes(OldRecord),
    };

    /// <summary>
    /// Covers the three kinds of change: a is overwritten, c is added and b is deleted, so a
    /// half-applied patch differs from both the old and the new set.
    /// </summary>
    private static readonly PatchEntry[] s_Patch =
    [
        PatchEntry.Write("assets/map/ch7/a.bundle", Bytes("a2")),
        PatchEntry.Write("assets/map/ch7/c.bundle", Bytes("c2")),
        PatchEntry.Delete("assets/map/ch7/b.bundle"),
    ];

    private static readonly Dictionary<string, byte[]> s_New = new()
    {
        ["assets/map/ch7/a.bundle"] = Bytes("a2"),
        ["assets/map/ch7/c.bundle"] = Bytes("c2"),
        ["assets/map/ch9/x.bundle"] = Bytes("other chapter"),
        ["map_patch_ver.txt"] = Bytes(NewRecord),
    };

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// Leaves the version record out, because new content beside the old record is an allowed
    /// outcome and is judged separately.
    /// </summary>
    private static bool SameContent(IReadOnlyDictionary<string, byte[]> expected, IReadOnlyDictionary<string, byte[]> actual) =>
        SameFiles(expected.Where(kv => kv.Key != "map_patch_ver.txt").ToDictionary(), actual.Where(kv => kv.Key != "map_patch_ver.txt").ToDictionary());

    [Fact]
    public void A_kill_at_any_file_operation_of_a_chapter_leaves_old_or_new_content_and_an_honest_record()
    {
        string patch = m_W.WritePatch(s_Patch, name: "map7_2.bin");
        m_W.Install(s_Old);
        CoreLib.SetFaultInjection(0, CoreLib.FaultMode.None);
        Assert.True(DownLoadMapPatch.ApplyAndRecord(patch, 7, 2, Path.Combine(m_W.PatchDir, "map_patch_ver.txt")));
        int operations = CoreLib.FileOperationCount;
        AssertFiles(s_New, m_W.Files());
        Assert.True(operations > 5, "operations: " + operations);

        int endedOld = 0, endedNew = 0;
        // The last round, operations + 1, lies past the final operation, so the child must finish
        // normally and exit with 0.
        for (int killAt = 1; killAt <= operations + 1; killAt++)
        {
            m_W.Install(s_Old);
            (int exitCode, string output) = Run(m_W.Fw.Dir, patch, killAt);
            Assert.True(killAt <= operations ? exitCode == 137 : exitCode == 0, $"kill at {killAt}: exit {exitCode}: {output}");

            m_W.Restart();
            var files = m_W.Files();
            bool isOld = SameContent(s_Old, files), isNew = SameContent(s_New, files);
            Assert.True(isOld || isNew, $"kill at operation {killAt} left a mix: {string.Join(", ", files.Keys)}");
            var record = System.Text.Encoding.UTF8.GetString(files["map_patch_ver.txt"]);
            // The record may lag behind but not run ahead: version 1 with new content passes,
            // version 2 with old content fails.
            Assert.True(record == OldRecord || (record == NewRecord && isNew), $"kill at operation {killAt}: record {record} with {(isNew ? "new" : "old")} content");
            if (isOld) endedOld++;
            else endedNew++;
        }
        // Both outcomes must occur; otherwise the kills would not have reached both sides of the
        // point where the patch takes hold.
        Assert.True(endedOld > 0 && endedNew > 0, $"old {endedOld}, new {endedNew}");
    }

    private static (int ExitCode, string Output) Run(string persistentDir, string patch, int killAt)
    {
        string applier = Path.Combine(AppContext.BaseDirectory, "PatchApplier.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Chapter 7 and version 2 must match the clean run above, or its operation count would not
        // fit the child.
        foreach (var a in new[] { applier, persistentDir, patch, killAt.ToString(CultureInfo.InvariantCulture), "map", "7", "2" }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Error output is read in the background while standard output is drained; reading one
        // after the other could leave the child blocked on a full pipe.
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(60_000))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.Fail("the applier did not finish");
        }
        return (child.ExitCode, output + stderr.Result);
    }
}
