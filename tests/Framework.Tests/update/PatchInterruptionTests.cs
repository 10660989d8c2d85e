using System.Diagnostics;
using ContentFormats;
using Framework.Update;
using static Framework.Tests.Update.PatchWorld;

namespace Framework.Tests.Update;

/// <summary>
/// A patch cut short at every file operation, by a failing write or by killing the process, leaves the patch
/// folder with exactly the old or exactly the new content once the core has started again.
/// </summary>
public sealed class PatchInterruptionTests : IDisposable
{
    private readonly PatchWorld m_W = new();

    private static readonly Dictionary<string, byte[]> s_Old = new()
    {
        ["manifest.txt"] = Bytes("manifest v1"),
        ["assets/ui/main.bundle"] = Bytes("main v1"),
        ["assets/old/gone.bundle"] = Bytes("gone"),
        ["x"] = Bytes("x becomes a folder"),
        ["lua.lz"] = Bytes("old pack"),
        ["patch_ver.txt"] = Bytes("3"),
    };

    private static readonly byte[] s_Big = MakeBig();

    private static readonly PatchEntry[] s_Patch =
    [
        PatchEntry.Write("manifest.txt", Bytes("manifest v2")),
        PatchEntry.Write("assets/ui/main.bundle", s_Big),
        PatchEntry.Write("assets/new/added.bundle", Bytes("added")),
        PatchEntry.Write("x/inside", Bytes("inside x")),
        PatchEntry.Write("lua.lz", Bytes("new pack")),
        PatchEntry.Delete("assets/old/gone.bundle"),
        PatchEntry.Delete("x"),
    ];

    private static readonly Dictionary<string, byte[]> s_New = new()
    {
        ["manifest.txt"] = Bytes("manifest v2"),
        ["assets/ui/main.bundle"] = s_Big,
        ["assets/new/added.bundle"] = Bytes("added"),
        ["x/inside"] = Bytes("inside x"),
        ["lua.lz"] = Bytes("new pack"),
        ["patch_ver.txt"] = Bytes("3"),
    };

    public void Dispose() => m_W.Dispose();

    private static byte[] MakeBig()
    {
        var data = new byte[(2 << 20) + 123]; // three write chunks
        new Random(3).NextBytes(data);
        return data;
    }

    /// <summary>The file operations of one whole apply and save, counted by the library.</summary>
    private int OperationsOfAWholeRun(string patch)
    {
        m_W.Install(s_Old);
        CoreLib.SetFaultInjection(0, CoreLib.FaultMode.None);
        Assert.True(CoreLib.core_ApplyPatch(patch, null));
        Assert.True(CoreLib.core_SaveFilePackPatch());
        int operations = CoreLib.FileOperationCount;
        AssertFiles(s_New, m_W.Files());
        return operations;
    }

    [Fact]
    public void A_write_failing_at_any_point_leaves_old_or_new_content_and_the_patch_can_be_taken_again()
    {
        string patch = m_W.WritePatch(s_Patch);
        int operations = OperationsOfAWholeRun(patch);
        Assert.True(operations > 20, "operations: " + operations);

        int endedOld = 0, endedNew = 0;
        for (int failAt = 1; failAt <= operations; failAt++)
        {
            m_W.Install(s_Old);
            CoreLib.SetFaultInjection(failAt, CoreLib.FaultMode.Fail);
            bool applied = CoreLib.core_ApplyPatch(patch, null);
            bool saved = applied && CoreLib.core_SaveFilePackPatch();
            CoreLib.core_CloseFilePack();
            CoreLib.SetFaultInjection(0, CoreLib.FaultMode.None);

            if (!applied) AssertFiles(s_Old, m_W.Files()); // applying alone never touches the installed files
            if (saved) AssertFiles(s_New, m_W.Files());

            m_W.Restart();
            var files = m_W.Files();
            bool isOld = SameFiles(s_Old, files), isNew = SameFiles(s_New, files);
            Assert.True(isOld || isNew, $"failing operation {failAt} (applied {applied}, saved {saved}) left a mix: {string.Join(", ", files.Keys)}");
            Assert.False(Directory.Exists(m_W.Staging), $"failing operation {failAt} left the staging folder");
            if (saved) Assert.True(isNew, $"failing operation {failAt}: saved, yet old content after the start");
            if (isOld) endedOld++;
            else endedNew++;

            // What the patcher does next: the same patch again, now without a fault.
            Assert.True(CoreLib.core_ApplyPatch(patch, null), $"after failing operation {failAt}: {CoreLib.GetLastMessage()}");
            Assert.True(CoreLib.core_SaveFilePackPatch(), $"after failing operation {failAt}: {CoreLib.GetLastMessage()}");
            AssertFiles(s_New, m_W.Files());
        }
        Assert.True(endedOld > 0 && endedNew > 0, $"old {endedOld}, new {endedNew}");
    }

    [Fact]
    public void A_process_killed_at_any_file_operation_leaves_old_or_new_content_after_the_next_start()
    {
        string patch = m_W.WritePatch(s_Patch);
        int operations = OperationsOfAWholeRun(patch);

        int endedOld = 0, endedNew = 0;
        for (int killAt = 1; killAt <= operations + 1; killAt++)
        {
            m_W.Install(s_Old);
            (int exitCode, string output) = RunApplier(m_W.Fw.Dir, patch, killAt);
            if (killAt <= operations)
            {
                Assert.True(exitCode == 137, $"kill at {killAt}: the applier was not killed (exit {exitCode}): {output}");
            }
            else
            {
                Assert.True(exitCode == 0 && output.StartsWith("ok " + operations, StringComparison.Ordinal), $"exit {exitCode}: {output}");
            }

            m_W.Restart(); // the next start of the game finishes or discards the killed patch
            var files = m_W.Files();
            bool isOld = SameFiles(s_Old, files), isNew = SameFiles(s_New, files);
            Assert.True(isOld || isNew, $"kill at operation {killAt} left a mix: {string.Join(", ", files.Keys)}");
            Assert.False(Directory.Exists(m_W.Staging), $"kill at operation {killAt} left the staging folder");
            if (isOld) endedOld++;
            else endedNew++;
        }
        Assert.True(endedOld > 0 && endedNew > 0, $"old {endedOld}, new {endedNew}");
    }

    private static (int ExitCode, string Output) RunApplier(string persistentDir, string patch, int killAt)
    {
        string applier = Path.Combine(AppContext.BaseDirectory, "PatchApplier.dll");
        Assert.True(File.Exists(applier), "the applier is built beside the tests: " + applier);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(applier);
        start.ArgumentList.Add(persistentDir);
        start.ArgumentList.Add(patch);
        start.ArgumentList.Add(killAt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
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
