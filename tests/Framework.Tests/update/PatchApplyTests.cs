/*
 * Exercises the patch cycle of CoreLib on a temporary install: core_ApplyPatch checks a patch file
 * and stages it, core_SaveFilePackPatch moves the staged content into the patch folder, and
 * core_CloseFilePack drops what was not saved. PatchWorld supplies the folders, writes patch files
 * and captures the log. Tests of refused patches share one pattern: apply returns false, the last
 * message names the reason, and a following save still returns true but leaves the old files as
 * they were. That save matters, since it would expose anything staged by a failed apply.
 */
using ContentFormats;
using Framework.Update;
using HostEngine;
using static Framework.Tests.Update.PatchWorld;

namespace Framework.Tests.Update;

/// <summary>Apply, save and close through the real native library on real files.</summary>
public sealed class PatchApplyTests : IDisposable
{
    private readonly PatchWorld m_W = new();

    /// <summary>
    /// The installed content most tests start from. Upgrade overwrites two of these files, deletes
    /// obsolete.bin and leaves map1.bundle alone, so an untouched file is covered too.
    /// </summary>
    private static readonly Dictionary<string, byte[]> s_Old = new()
    {
        ["manifest.txt"] = Bytes("manifest v1"),
        ["assets/ui/main.bundle"] = Bytes("main v1"),
        ["assets/map/map1.bundle"] = Bytes("map one"),
        ["obsolete.bin"] = Bytes("going away"),
    };

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// One entry per case worth covering: overwriting, a new file under a non-ASCII path, an empty
    /// file, a Lua pack, deleting a file that exists and deleting one that does not.
    /// </summary>
    private static PatchEntry[] Upgrade(byte[] bigBundle) =>
    [
        PatchEntry.Write("manifest.txt", Bytes("manifest v2")),
        PatchEntry.Write("assets/ui/main.bundle", bigBundle),
        PatchEntry.Write("assets/新しい/字体.bundle", Bytes("font")),
        PatchEntry.Write("empty.txt", []),
        PatchEntry.Write("lua.lz", Bytes("a lua pack")),
        PatchEntry.Delete("obsolete.bin"),
        PatchEntry.Delete("never-there.bin"),
    ];

    /// <summary>
    /// What s_Old becomes after Upgrade. The three must be changed together: an entry added to
    /// Upgrade needs its result here, or the folder comparisons fail.
    /// </summary>
    private static SortedDictionary<string, byte[]> Upgraded(byte[] bigBundle) => new(StringComparer.Ordinal)
    {
        ["manifest.txt"] = Bytes("manifest v2"),
        ["assets/ui/main.bundle"] = bigBundle,
        ["assets/map/map1.bundle"] = Bytes("map one"),
        ["assets/新しい/字体.bundle"] = Bytes("font"),
        ["empty.txt"] = [],
        ["lua.lz"] = Bytes("a lua pack"),
    };

    /// <summary>
    /// The fixed seed gives the same bytes for the same size on each run, so a failure can be
    /// repeated.
    /// </summary>
    private static byte[] Big(int size)
    {
        var data = new byte[size];
        new Random(7).NextBytes(data);
        return data;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Apply_changes_nothing_until_save_then_the_folder_holds_the_new_content(bool entryMd5)
    {
        m_W.Install(s_Old);
        byte[] big = Big(3 << 20); // several read and write chunks
        string patch = m_W.WritePatch(Upgrade(big), entryMd5);

        Assert.True(CoreLib.core_ApplyPatch(patch, null));
        // Apply may write to the staging folder only; the installed files must still be the old
        // ones until the save.
        AssertFiles(s_Old, m_W.Files());

        Assert.True(CoreLib.core_SaveFilePackPatch());
        AssertFiles(Upgraded(big), m_W.Files());
        Assert.False(Directory.Exists(m_W.Staging));
        Assert.Equal(Path.Combine(m_W.Fw.Dir, "patch"), m_W.PatchDir);

        CoreLib.core_CloseFilePack();
        // Warnings count as well as errors, so deleting the absent never-there.bin has to pass
        // silently.
        Assert.Empty(m_W.Log.Texts(LogType.Error).Concat(m_W.Log.Texts(LogType.Warning)));
    }

    [Fact]
    public void Applying_the_same_patch_again_gives_the_same_folder()
    {
        // What the patcher does after a crash: the flag is still set, so the same patch comes again.
        m_W.Install(s_Old);
        byte[] big = Big(5000);
        string patch = m_W.WritePatch(Upgrade(big));
        // On the second pass obsolete.bin is already gone and the writes meet their own content,
        // so both kinds of entry must tolerate finding their work done.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(CoreLib.core_ApplyPatch(patch, null));
            Assert.True(CoreLib.core_SaveFilePackPatch());
            CoreLib.core_CloseFilePack();
            AssertFiles(Upgraded(big), m_W.Files());
        }
    }

    [Fact]
    public void The_first_patch_creates_the_patch_folder()
    {
        // Install is deliberately not called, so the delete of x also has to cope with a folder
        // that does not exist yet.
        Assert.False(Directory.Exists(m_W.PatchDir));
        string patch = m_W.WritePatch([PatchEntry.Write("a/b/c.txt", Bytes("c")), PatchEntry.Delete("x")]);

        Assert.True(CoreLib.core_ApplyPatch(patch, null));
        Assert.True(CoreLib.core_SaveFilePackPatch());

        AssertFiles(new Dictionary<string, byte[]> { ["a/b/c.txt"] = Bytes("c") }, m_W.Files());
    }

    [Fact]
    public void Close_without_save_drops_the_applied_patch()
    {
        m_W.Install(s_Old);
        string patch = m_W.WritePatch(Upgrade(Big(100)));

        Assert.True(CoreLib.core_ApplyPatch(patch, null));
        CoreLib.core_CloseFilePack();

        Assert.False(Directory.Exists(m_W.Staging));
        // Saving with nothing staged returns true, so a true result alone does not prove that a
        // patch went in; the files have to be compared.
        Assert.True(CoreLib.core_SaveFilePackPatch()); // nothing left to save
        AssertFiles(s_Old, m_W.Files());
    }

    [Fact]
    public void A_patch_applied_and_never_saved_is_discarded_at_the_next_start()
    {
        m_W.Install(s_Old);
        Assert.True(CoreLib.core_ApplyPatch(m_W.WritePatch(Upgrade(Big(100))), null));
        // Without a save or a close the staged content stays on disk, which is the state a killed
        // app leaves for Restart to clean up.
        Assert.True(Directory.Exists(m_W.Staging));

        m_W.Restart();

        Assert.False(Directory.Exists(m_W.Staging));
        Assert.True(CoreLib.core_SaveFilePackPatch());
        AssertFiles(s_Old, m_W.Files());
    }

    [Fact]
    public void Progress_runs_from_0_to_1_on_the_calling_thread()
    {
        m_W.Install(s_Old);
        // At 4 MiB the bundle is large enough for several progress reports between 0 and 1; a tiny
        // patch might only report its ends.
        string patch = m_W.WritePatch(Upgrade(Big(4 << 20)));
        var values = new List<float>();
        var threads = new HashSet<int>();
        bool ok = false;
        int caller = 0;
        // Apply runs on a thread of its own, so its id can be told apart from the test's. The list
        // and set need no lock: the test reads them after Join, and the assert on threads shows
        // that only the caller added to them.
        var worker = new Thread(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            ok = CoreLib.core_ApplyPatch(patch, p =>
            {
                values.Add(p);
                threads.Add(Environment.CurrentManagedThreadId);
            });
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a thread did not end");

        Assert.True(ok);
        Assert.Equal(new[] { caller }, threads);
        Assert.Equal(0f, values[0]);
        Assert.Equal(1f, values[^1]);
        Assert.True(values.Count(v => v > 0 && v < 1) >= 3, "progress along the way: " + string.Join(", ", values));
        // Equal neighbours are allowed; only a step backwards fails.
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1], $"progress went back at {i}");
        Assert.True(CoreLib.core_SaveFilePackPatch());
    }

    [Fact]
    public void A_progress_callback_that_throws_is_logged_and_the_patch_goes_on()
    {
        m_W.Install(s_Old);
        byte[] big = Big(1000);
        string patch = m_W.WritePatch(Upgrade(big));

        // The exception must not cross the native call or stop the apply: the result is still
        // true, and the log is the one place where the failure shows.
        Assert.True(CoreLib.core_ApplyPatch(patch, _ => throw new InvalidOperationException("bar is gone")));
        Assert.True(CoreLib.core_SaveFilePackPatch());

        AssertFiles(Upgraded(big), m_W.Files());
        Assert.Contains(m_W.Log.Texts(LogType.Error), t => t.StartsWith("CoreLib: the patch progress callback failed") && t.Contains("bar is gone"));
    }

    [Fact]
    public void A_patch_without_a_lua_pack_removes_the_pack_an_earlier_patch_left()
    {
        // Otherwise the patcher would unpack the earlier patch's scripts again over newer ones.
        m_W.Install(new Dictionary<string, byte[]> { ["lua.lz"] = Bytes("old pack"), ["Lua/a.bytecode"] = Bytes("a2") });

        // The patch does not mention lua.lz at all, yet the pack has to go, while the scripts
        // already unpacked under Lua stay.
        Assert.True(CoreLib.core_ApplyPatch(m_W.WritePatch([PatchEntry.Write("x.bundle", Bytes("x"))]), null));
        Assert.True(CoreLib.core_SaveFilePackPatch());

        AssertFiles(new Dictionary<string, byte[]> { ["Lua/a.bytecode"] = Bytes("a2"), ["x.bundle"] = Bytes("x") }, m_W.Files());
    }

    [Fact]
    public void A_file_may_become_a_folder_and_a_folder_a_file()
    {
        m_W.Install(new Dictionary<string, byte[]>
        {
            ["x"] = Bytes("file x"),
            ["d/f1"] = Bytes("1"),
            ["d/sub/f2"] = Bytes("2"),
            ["keep/k"] = Bytes("k"),
        });
        // No entry names this empty folder. It must not keep d from turning into a file once f1
        // and f2 are deleted.
        Directory.CreateDirectory(Path.Combine(m_W.PatchDir, "d", "sub", "empty"));
        // Each change of kind needs its deletes in the same patch: x goes before x/y needs a
        // folder there, and both files below d go before d is written as a file.
        string patch = m_W.WritePatch(
        [
            PatchEntry.Delete("x"),
            PatchEntry.Write("x/y", Bytes("y in x")),
            PatchEntry.Delete("d/f1"),
            PatchEntry.Delete("d/sub/f2"),
            PatchEntry.Write("d", Bytes("file d")),
            PatchEntry.Delete("keep/k"),
        ]);

        Assert.True(CoreLib.core_ApplyPatch(patch, null), CoreLib.GetLastMessage());
        Assert.True(CoreLib.core_SaveFilePackPatch(), CoreLib.GetLastMessage());

        AssertFiles(new Dictionary<string, byte[]> { ["x/y"] = Bytes("y in x"), ["d"] = Bytes("file d") }, m_W.Files());
        Assert.False(Directory.Exists(Path.Combine(m_W.PatchDir, "keep"))); // emptied folders go too
    }

    [Theory]
    [InlineData("../escaped.txt", "has a \"..\" component")]
    [InlineData("assets/../../escaped.txt", "has a \"..\" component")]
    [InlineData("/tmp/escaped.txt", "is absolute")]
    [InlineData("assets\\escaped.txt", "contains a backslash")]
    [InlineData("assets/\0escaped.txt", "contains a NUL byte")]
    [InlineData("./escaped.txt", "has a \".\" component")]
    [InlineData("assets//escaped.txt", "has an empty component")]
    [InlineData("assets/", "has an empty component")]
    [InlineData("", "is empty")]
    [InlineData("a\nb", "contains a control character")]
    [InlineData(".patch-staging/0", "names the staging folder")]
    public void An_entry_path_that_could_leave_the_patch_folder_fails_the_whole_patch(string path, string reason)
    {
        m_W.Install(s_Old);
        // The first entry is valid on purpose: it shows that one bad path rejects the whole patch,
        // so manifest.txt stays at v1.
        string patch = m_W.WritePatch([PatchEntry.Write("manifest.txt", Bytes("manifest v2")), PatchEntry.Write(path, Bytes("evil"))]);

        Assert.False(CoreLib.core_ApplyPatch(patch, null));

        Assert.Equal(CoreLib.Status.BadPath, CoreLib.LastStatus);
        Assert.Contains(reason, CoreLib.GetLastMessage());
        Assert.Contains(m_W.Log.Texts(LogType.Warning), t => t.StartsWith("CoreLib: core_ApplyPatch failed: entry path") && t.Contains(reason));
        // A save after the refusal must find nothing staged, not even the valid manifest entry.
        Assert.True(CoreLib.core_SaveFilePackPatch()); // what the patcher's leave does: nothing may go in
        AssertFiles(s_Old, m_W.Files());
        Assert.False(Directory.Exists(m_W.Staging));
        Assert.False(File.Exists(Path.Combine(m_W.Fw.Dir, "escaped.txt")));
        Assert.False(File.Exists("/tmp/escaped.txt"));
    }

    [Theory]
    [InlineData("write")]
    [InlineData("delete")]
    public void An_entry_through_a_symbolic_link_is_refused(string kind)
    {
        m_W.Install(s_Old);
        string outside = Path.Combine(m_W.Fw.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "victim.txt"), Bytes("mine"));
        Directory.CreateDirectory(Path.Combine(m_W.PatchDir, "assets"));
        // The link lies inside the patch folder but leads out of it, so the entry's path looks
        // harmless as text and only a check of the real folders can refuse it.
        File.CreateSymbolicLink(Path.Combine(m_W.PatchDir, "assets", "link"), outside);
        PatchEntry entry = kind == "write"
            ? PatchEntry.Write("assets/link/victim.txt", Bytes("overwritten"))
            : PatchEntry.Delete("assets/link/victim.txt");

        Assert.False(CoreLib.core_ApplyPatch(m_W.WritePatch([entry]), null));

        Assert.Equal(CoreLib.Status.BadPath, CoreLib.LastStatus);
        Assert.Contains("symbolic link", CoreLib.GetLastMessage());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "victim.txt")));
    }

    /// <summary>
    /// Name of the damage, expected status and a part of the expected message. Each name must match
    /// a case in the switch of the test below, or the patch stays undamaged and the apply succeeds.
    /// </summary>
    public static TheoryData<string, int, string> Damages => new()
    {
        { "empty file", (int)CoreLib.Status.BadPatch, "truncated" },
        { "header only", (int)CoreLib.Status.BadPatch, "truncated" },
        { "cut in the middle", (int)CoreLib.Status.BadPatch, "" },
        { "last byte missing", (int)CoreLib.Status.BadPatch, "" },
        { "one byte more", (int)CoreLib.Status.BadPatch, "" },
        { "content byte flipped", (int)CoreLib.Status.BadPatch, "checksum" },
        { "checksum byte flipped", (int)CoreLib.Status.BadPatch, "checksum" },
        { "not a patch", (int)CoreLib.Status.BadPatch, "not a patch file" },
        { "unknown version", (int)CoreLib.Status.BadPatch, "unknown version" },
        { "entry count too large", (int)CoreLib.Status.BadPatch, "more entries" },
        { "entry size past the end", (int)CoreLib.Status.BadPatch, "truncated" },
        { "entry MD5 wrong", (int)CoreLib.Status.BadPatch, "does not match its MD5" },
        { "missing file", (int)CoreLib.Status.Io, "opening" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_patch_file_is_refused_before_anything_is_written(string damage, int status, string reason)
    {
        m_W.Install(s_Old);
        string patch = m_W.WritePatch(Upgrade(Big(2000)), entryMd5: damage == "entry MD5 wrong");
        byte[] good = File.ReadAllBytes(patch);
        // Works on a copy, because several cases measure or slice good after bad exists.
        byte[] bad = good.ToArray();
        switch (damage)
        {
            case "empty file": bad = []; break;
            case "header only": bad = good[..12]; break;
            case "cut in the middle": bad = good[..(good.Length / 2)]; break;
            case "last byte missing": bad = good[..^1]; break;
            case "one byte more": bad = [.. good, 0]; break;
            // With a 2000-byte bundle and otherwise short entries, the middle of the file falls
            // inside the bundle's content, so the structure stays readable and only the checksum
            // can tell.
            case "content byte flipped": bad[good.Length / 2] ^= 0x40; break;
            // The last 16 bytes are the file's MD5, so the third byte from the end changes the
            // stored checksum and not the content.
            case "checksum byte flipped": bad[^3] ^= 1; break;
            case "not a patch": bad[0] = (byte)'X'; break;
            case "unknown version": bad[4] = 2; break;
            // The file checksum is left stale here and in the two cases around it. The expected
            // messages name the structure, so that has to be reported ahead of the checksum.
            case "entry count too large": bad[8] = 0xFF; bad[9] = 0xFF; bad[10] = 0xFF; break;
            // The size field starts at 12 + 4 + 12 = 28 and takes eight bytes, so offset 35 is its
            // last byte. Setting it makes the size far larger than the file.
            case "entry size past the end":
                // The first entry's size field: header 12 + kind, flags, length 4 + "manifest.txt" 12.
                bad[28 + 7] = 0x01;
                break;
            case "entry MD5 wrong":
                // First entry: its MD5 follows the size; fix the file checksum so only the entry's digest is wrong.
                bad[36] ^= 0xFF;
                bad = Rechecksum(bad);
                break;
            case "missing file": File.Delete(patch); break;
        }
        // Writing here would bring the deleted file back and defeat the missing file case.
        if (damage != "missing file") File.WriteAllBytes(patch, bad);

        Assert.False(CoreLib.core_ApplyPatch(patch, null));

        Assert.Equal((CoreLib.Status)status, CoreLib.LastStatus);
        Assert.Contains(reason, CoreLib.GetLastMessage());
        Assert.True(CoreLib.core_SaveFilePackPatch());
        AssertFiles(s_Old, m_W.Files());
        Assert.False(Directory.Exists(m_W.Staging));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("socket")]
    [InlineData("device")]
    public void A_patch_file_that_is_not_a_regular_file_is_refused_without_waiting(string kind)
    {
        m_W.Install(s_Old);
        string patch = Path.Combine(m_W.Fw.Dir, "special.patch");
        // Created for each kind but bound only for the socket case. It stays open until the test
        // ends, so the apply meets a live socket.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [patch])) mkfifo.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(patch); break;
            case "socket": socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(patch)); break;
            default: patch = "/dev/null"; break;
        }

        // A FIFO without a writer would hold the patch lock, and quit and save with it.
        (bool Ok, CoreLib.Status Status, string Message) result = default;
        // The apply may block, so it runs on a worker that can be timed. Status and message are
        // read there right after the call, and result is read by the test only once Join has
        // succeeded.
        var worker = new Thread(() => result = (CoreLib.core_ApplyPatch(patch, null), CoreLib.LastStatus, CoreLib.GetLastMessage()));
        worker.Start();
        if (!worker.Join(TimeSpan.FromSeconds(10)))
        {
            // Opening the FIFO for writing releases a reader stuck in its own open. The thread
            // then ends before the test fails, instead of blocking the cleanup in Dispose.
            if (kind == "fifo") File.OpenWrite(patch).Dispose(); // let the stuck open go
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
            Assert.Fail("the apply waited on the " + kind);
        }

        Assert.False(result.Ok);
        Assert.Equal(CoreLib.Status.BadPatch, result.Status);
        Assert.Contains("is not a regular file", result.Message);
        Assert.True(CoreLib.core_SaveFilePackPatch());
        AssertFiles(s_Old, m_W.Files());
        Assert.False(Directory.Exists(m_W.Staging));
    }

    // The commit journal: an 8-byte head, 7 bytes and the path per entry, a 16-byte checksum; recovery reads up to 64 MiB.
    private const int JournalLimit = 64 << 20;

    /// <summary>One write and deletes of absent files whose paths make the journal exactly <paramref name="journalBytes"/> long.</summary>
    private static List<PatchEntry> EntriesWithJournalOf(int journalBytes)
    {
        // Deletes of absent files need no content, so they lengthen the journal cheaply. The paths
        // are ASCII, so characters equal bytes.
        var entries = new List<PatchEntry> { PatchEntry.Write("manifest.txt", Bytes("manifest v2")) };
        // Takes off the fixed 24 bytes and the 19 of the manifest entry. For 64 MiB this leaves
        // 67108864 - 43 = 67108821, which is exactly 65091 entries of 1031 bytes.
        long left = journalBytes - 24 - (7 + "manifest.txt".Length);
        // Six parts of 200 characters and five slashes make 1205, enough for any slice up to 1024,
        // while each file name stays short enough for common file systems.
        var filler = string.Join("/", Enumerable.Repeat(new string('x', 200), 6));
        for (int i = 0; left > 0; i++)
        {
            long take = Math.Min(7 + 1024, left);
            // One byte over the limit shows why: the last full step would go from 1032 to 1, too
            // little for an entry. It takes 1024 instead and leaves 8, which becomes a path of one
            // byte.
            if (left - take is > 0 and < 8) take = left - 8; // the last entry needs a path of at least one byte
            int length = (int)take - 7;
            // The six-digit index in front keeps the paths distinct, since a repeated path is
            // refused. Paths too short to hold it are made of z.
            string path = length < 6 ? new string('z', length) : (i.ToString("D6") + "/" + filler)[..length];
            // A slice can end on a slash, which would be refused as an empty component. Swapping
            // the last character keeps the length and so the byte count.
            if (path.EndsWith('/')) path = path[..^1] + "y";
            entries.Add(PatchEntry.Delete(path));
            left -= take;
        }
        return entries;
    }

    /// <summary>
    /// The exact limit must still work and one byte more must fail, which pins the comparison on
    /// both sides.
    /// </summary>
    [Theory]
    [InlineData(JournalLimit, true)]
    [InlineData(JournalLimit + 1, false)]
    public void A_patch_whose_commit_journal_recovery_would_not_read_is_refused_before_the_commit(int journalBytes, bool applies)
    {
        // Saving such a patch used to report success while applying nothing.
        m_W.Install(s_Old);
        string patch = m_W.WritePatch(EntriesWithJournalOf(journalBytes));

        bool applied = CoreLib.core_ApplyPatch(patch, null);

        Assert.Equal(applies, applied);
        if (applies)
        {
            Assert.True(CoreLib.core_SaveFilePackPatch(), CoreLib.GetLastMessage());
            // Reading the file back matters, because a true result from the save does not show
            // that the commit was carried out.
            Assert.Equal("manifest v2", File.ReadAllText(Path.Combine(m_W.PatchDir, "manifest.txt")));
        }
        else
        {
            Assert.Equal(CoreLib.Status.BadPatch, CoreLib.LastStatus);
            Assert.Contains("more entry paths than one commit can carry", CoreLib.GetLastMessage());
            Assert.True(CoreLib.core_SaveFilePackPatch());
            AssertFiles(s_Old, m_W.Files());
        }
        Assert.False(Directory.Exists(m_W.Staging));
    }

    public static TheoryData<string, string> Conflicts => new()
    {
        { "same path twice", "appears twice" },
        { "file and folder", "written both as a file and as a folder" },
        { "folder where a file is", "needs a folder where the file" },
        { "delete a folder", "deletes a folder" },
        { "file over a full folder", "replaces a folder that still holds" },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void Entries_that_do_not_fit_together_or_with_the_installed_files_are_refused(string conflict, string reason)
    {
        m_W.Install(s_Old);
        // The last three cases rely on s_Old: obsolete.bin is installed as a file, and assets/ui
        // is a folder holding main.bundle. The default arm is the file over a full folder.
        PatchEntry[] entries = conflict switch
        {
            "same path twice" => [PatchEntry.Write("a.txt", Bytes("1")), PatchEntry.Delete("a.txt")],
            "file and folder" => [PatchEntry.Write("a", Bytes("1")), PatchEntry.Write("a/b", Bytes("2"))],
            "folder where a file is" => [PatchEntry.Write("obsolete.bin/inner", Bytes("1"))],
            "delete a folder" => [PatchEntry.Delete("assets/ui")],
            _ => [PatchEntry.Write("assets/ui", Bytes("1"))],
        };

        // A valid manifest entry goes first, so the conflict has to stop entries that are fine by
        // themselves.
        Assert.False(CoreLib.core_ApplyPatch(m_W.WritePatch([PatchEntry.Write("manifest.txt", Bytes("v2")), .. entries]), null));

        Assert.Contains(reason, CoreLib.GetLastMessage());
        Assert.True(CoreLib.core_SaveFilePackPatch());
        AssertFiles(s_Old, m_W.Files());
    }

    /// <summary>
    /// Returns a copy whose last 16 bytes are the MD5 of everything before them, so a changed entry
    /// gets past the file checksum and its own digest is what fails. The input needs at least 16
    /// bytes.
    /// </summary>
    private static byte[] Rechecksum(byte[] patch)
    {
        byte[] fixedUp = patch.ToArray();
        System.Security.Cryptography.MD5.HashData(patch.AsSpan(0, patch.Length - 16)).CopyTo(fixedUp, patch.Length - 16);
        return fixedUp;
    }
}
