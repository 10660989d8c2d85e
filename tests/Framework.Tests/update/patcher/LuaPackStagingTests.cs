/*
 * Checks that the script pack inside a patch (lua.lz) goes into the patch folder whole or not at
 * all. Most tests install old content, publish a patch carrying a good or bad pack, run the
 * patcher's state machine and compare a snapshot of the folder from before with one from after.
 * The last test uses LuaPackStaging directly, because it has to block a move between Prepare and
 * MoveIntoPlace. The size cap in ZipTools is static, so it is saved at construction and restored
 * in Dispose.
 */
using System.Text;
using ContentFormats;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.Patcher;

/// <summary>
/// A patch's scripts through the patch state: a pack that cannot go in whole fails the patch before the file pack
/// commits anything, so the installed content stays exactly the old one.
/// </summary>
public sealed class LuaPackStagingTests : IDisposable
{
    private readonly PatcherWorld m_W = new();
    /// <summary>
    /// Read by the field initialiser, before a test can lower the cap, so Dispose restores the
    /// value that was in force.
    /// </summary>
    private readonly long m_Cap = ZipTools.MaxUnpackedBytes;

    public LuaPackStagingTests()
    {
        m_W.RunServerList();
        m_W.PackageVersionFiles();
    }

    public void Dispose()
    {
        // The cap is shared by the whole process; a lowered value left behind would make later
        // unpacking fail. It is restored first, so a failing world disposal cannot prevent it.
        ZipTools.MaxUnpackedBytes = m_Cap;
        m_W.Dispose();
    }

    private static byte[] Records(params (string Path, string Content)[] records)
    {
        var stream = new MemoryStream();
        // A record is the path, a comma, the content length in UTF-8 bytes, a newline and the
        // content, for example "Assets/Lua/A.bytecode,5", newline, "A = 1". Nothing separates
        // records, so the length alone tells where the next one starts.
        foreach (var (path, content) in records) stream.Write(Encoding.UTF8.GetBytes($"{path},{Encoding.UTF8.GetByteCount(content)}\n{content}"));
        return stream.ToArray();
    }

    /// <summary>
    /// Two good scripts, one of which needs the folder Lua/Game. They are installed without the
    /// leading "Assets/", so the first lands at Lua/A.bytecode.
    /// </summary>
    private static readonly byte[] s_Scripts = Records(("Assets/Lua/A.bytecode", "A = 1"), ("Assets/Lua/Game/Main.bytecode", "Main = 1"));

    /// <summary>
    /// Covers the three fates of an installed file: A.bytecode is replaced by the pack,
    /// GameMain.bytecode is not touched by the patch, and old.txt is deleted by it.
    /// </summary>
    private static readonly Dictionary<string, string> s_Installed = new()
    {
        ["Lua/A.bytecode"] = "A = 0",
        ["Lua/GameMain.bytecode"] = "GameMain = 0",
        ["assets/old.txt"] = "removed by the patch",
    };

    /// <summary>The patch folder, links shown as their target and never followed.</summary>
    private SortedDictionary<string, string> Tree()
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Walk(string dir)
        {
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                var rel = Path.GetRelativePath(m_W.PatchDir, entry.FullName).Replace(Path.DirectorySeparatorChar, '/');
                // Tested before the folder case, because a link to a folder is also a
                // DirectoryInfo and would otherwise be walked into. An empty folder adds no entry
                // to the snapshot.
                if (entry.LinkTarget is not null) tree[rel] = "-> " + entry.LinkTarget;
                else if (entry is DirectoryInfo sub) Walk(sub.FullName);
                else tree[rel] = File.ReadAllText(entry.FullName);
            }
        }
        Walk(m_W.PatchDir);
        return tree;
    }

    /// <summary>
    /// The pack is the last entry, behind a write and a delete. If the file pack were committed
    /// before the scripts had been checked, data1.txt would appear or old.txt vanish, and the
    /// snapshots would differ.
    /// </summary>
    private void Publish(byte[] pack, params PatchEntry[] more) =>
        m_W.PublishRaw([PatchEntry.Write("assets/data1.txt", Encoding.UTF8.GetBytes("new data")), PatchEntry.Delete("assets/old.txt"), .. more, PatchEntry.Write("lua.lz", pack)], 101);

    /// <summary>
    /// The snapshot is an argument, so the caller takes it before the machine starts here. Besides
    /// the unchanged tree, the temporary staging folder must be gone and a warning must have been
    /// logged.
    /// </summary>
    private void AssertRefusedWithOldContentKept(SortedDictionary<string, string> before)
    {
        m_W.StartMachine();
        m_W.WaitForBox("LAUNCH_PATCH_APPLYING_PATCH_FAILED");
        Assert.Equal(before, Tree());
        Assert.False(Directory.Exists(Path.Combine(DizazoUtil.DizazoTmpFullDir, LuaPackStaging.StagingDirName)));
        Assert.Contains(m_W.Log.Texts(LogType.Warning), t => t.StartsWith("LuaPackStaging: ", StringComparison.Ordinal));
    }

    public enum BadPack
    {
        RecordLongerThanTheStream,
        Truncated,
        NotLzma,
        PathLeavingTheFolder,
        AbsolutePath,
        DeclaredSizeOverTheCap,
        UnpackedSizeOverTheCap,
    }

    [Theory]
    [InlineData(BadPack.RecordLongerThanTheStream)]
    [InlineData(BadPack.Truncated)]
    [InlineData(BadPack.NotLzma)]
    [InlineData(BadPack.PathLeavingTheFolder)]
    [InlineData(BadPack.AbsolutePath)]
    [InlineData(BadPack.DeclaredSizeOverTheCap)]
    [InlineData(BadPack.UnpackedSizeOverTheCap)]
    public void A_pack_that_cannot_be_unpacked_leaves_the_old_content_entirely(BadPack bad)
    {
        m_W.InstallPatchDir(0, s_Installed);
        // In three cases the good scripts come ahead of the bad record, so unpacking has already
        // produced files when it fails. The overlong record claims 40 bytes where 5 follow, the
        // truncated pack loses its last 6 compressed bytes, and the leaving path climbs three
        // folders from a depth of two.
        var pack = bad switch
        {
            BadPack.RecordLongerThanTheStream => LuaPack.Compress([.. s_Scripts, .. "Assets/Lua/B.bytecode,40\nB = 1"u8.ToArray()]),
            BadPack.Truncated => LuaPack.Compress(s_Scripts)[..^6],
            BadPack.NotLzma => Encoding.UTF8.GetBytes("this is no LZMA stream at all, just text"),
            BadPack.PathLeavingTheFolder => LuaPack.Compress([.. s_Scripts, .. Records(("Assets/Lua/../../../escaped.bytecode", "evil"))]),
            BadPack.AbsolutePath => LuaPack.Compress(Records(("/tmp/Lua/escaped.bytecode", "evil"))),
            BadPack.DeclaredSizeOverTheCap => LuaPack.Compress(s_Scripts, declaredSize: 1UL << 40),
            _ => LuaPack.Compress(Records(("Assets/Lua/Big.bytecode", new string('x', 5000)))),
        };
        // The script's 5000 bytes exceed this cap although the pack itself is well formed and
        // declares its size normally. The other case over the cap claims 1 shifted left by 40
        // bytes and needs no lowered cap.
        if (bad == BadPack.UnpackedSizeOverTheCap) ZipTools.MaxUnpackedBytes = 4096;
        Publish(pack);
        AssertRefusedWithOldContentKept(Tree());
        Assert.Equal("0", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
        Assert.False(File.Exists(Path.Combine(m_W.Fw.Dir, "escaped.bytecode")));
    }

    public enum Conflict
    {
        InstalledFileWhereTheScriptsNeedAFolder,
        InstalledFolderWhereAScriptGoes,
        PatchWritesAFileWhereTheScriptsNeedAFolder,
        LinkOnTheWay,
        ScriptNamedLikeTheFilePacksStaging,
    }

    [Theory]
    [InlineData(Conflict.InstalledFileWhereTheScriptsNeedAFolder)]
    [InlineData(Conflict.InstalledFolderWhereAScriptGoes)]
    [InlineData(Conflict.PatchWritesAFileWhereTheScriptsNeedAFolder)]
    [InlineData(Conflict.LinkOnTheWay)]
    [InlineData(Conflict.ScriptNamedLikeTheFilePacksStaging)]
    public void Scripts_that_do_not_fit_the_installed_files_move_nothing(Conflict conflict)
    {
        // A copy, because the cases add entries and the static dictionary is shared by all tests.
        var installed = new Dictionary<string, string>(s_Installed);
        // The target of the link case. It lies outside the patch folder and must still be empty at
        // the end, which shows that no script was written through the link.
        var outside = Path.Combine(m_W.Fw.Dir, "outside");
        Directory.CreateDirectory(outside);
        var pack = LuaPack.Compress(s_Scripts);
        var more = new List<PatchEntry>();
        switch (conflict)
        {
            case Conflict.InstalledFileWhereTheScriptsNeedAFolder:
                // Makes Lua/Game a file, so Lua/Game/Main.bytecode has no folder to go into.
                installed["Lua/Game"] = "a file";
                break;
            case Conflict.InstalledFolderWhereAScriptGoes:
                // Makes Main.bytecode a folder, so the script of that name cannot take its place.
                installed["Lua/Game/Main.bytecode/inner.txt"] = "a folder";
                break;
            case Conflict.PatchWritesAFileWhereTheScriptsNeedAFolder:
                // Here the installed content fits; the clash arises only from another entry of the
                // same patch, so checking the disk alone would miss it.
                more.Add(PatchEntry.Write("Lua/Game", Encoding.UTF8.GetBytes("a file")));
                break;
            case Conflict.ScriptNamedLikeTheFilePacksStaging:
                pack = LuaPack.Compress([.. s_Scripts, .. Records(("Assets/.patch-staging", "x"))]);
                break;
        }
        m_W.InstallPatchDir(0, installed);
        // Made after the installation, since the link needs the Lua folder to exist.
        if (conflict == Conflict.LinkOnTheWay) Directory.CreateSymbolicLink(Path.Combine(m_W.PatchDir, "Lua", "Game"), outside);
        Publish(pack, [.. more]);

        AssertRefusedWithOldContentKept(Tree());
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
    }

    [Fact]
    public void Scripts_named_like_the_staging_folders_go_in_whole()
    {
        m_W.InstallPatchDir(0, s_Installed);
        // The counterpart to the refused names: these merely resemble staging folders and must be
        // installed as ordinary files at the root and below Lua.
        Publish(LuaPack.Compress([.. s_Scripts, .. Records(("Assets/.lua-unpack", "root file"), ("Assets/lua-unpack", "other"), ("Assets/Lua/lua-unpack/B.bytecode", "B = 1"))]));

        m_W.StartMachine();
        m_W.StepUntil(() => m_W.InPlayState, "the play state");
        var tree = Tree();
        Assert.Equal("1", tree["patch_ver.txt"]);
        Assert.Equal("A = 1", tree["Lua/A.bytecode"]);
        Assert.Equal("Main = 1", tree["Lua/Game/Main.bytecode"]);
        Assert.Equal("B = 1", tree["Lua/lua-unpack/B.bytecode"]);
        Assert.Equal("root file", tree[".lua-unpack"]);
        Assert.Equal("other", tree["lua-unpack"]);
        Assert.Equal("new data", tree["assets/data1.txt"]);
        Assert.False(tree.ContainsKey("assets/old.txt"));
        Assert.False(Directory.Exists(Path.Combine(DizazoUtil.DizazoTmpFullDir, LuaPackStaging.StagingDirName)));
    }

    [Fact]
    public void A_move_that_fails_half_way_puts_back_what_it_had_moved()
    {
        m_W.InstallPatchDir(0, s_Installed);
        var patchFile = Path.Combine(m_W.Fw.Dir, "patch_1.bin");
        // "0new" sorts before "A", so a script with no installed predecessor moves first and the
        // one that replaces a file comes second. The order of staging.Files asserted below
        // confirms it.
        var pack = LuaPack.Compress(Records(("Assets/Lua/0new.bytecode", "new"), ("Assets/Lua/A.bytecode", "A = 1")));
        PatchFile.WriteFile(patchFile, [PatchEntry.Write("lua.lz", pack)]);
        var root = Path.Combine(m_W.Fw.Dir, "staging");
        using var staging = LuaPackStaging.Prepare(patchFile, m_W.PatchDir, root);
        Assert.NotNull(staging);
        Assert.Equal(new[] { "Lua/0new.bytecode", "Lua/A.bytecode" }, staging.Files);
        var before = Tree();
        // The replaced script has nowhere to go, after the first script went in.
        File.WriteAllText(Path.Combine(root, "replaced"), "in the way");

        // The first script goes in, then the old A.bytecode cannot be set aside because "replaced"
        // is a file. The one moved script is taken out again, hence "putting back 1 files" and an
        // unchanged tree.
        Assert.False(staging.MoveIntoPlace(m_W.PatchDir));
        Assert.Equal(before, Tree());
        Assert.Contains(m_W.Log.Texts(LogType.Warning), t => t.StartsWith("LuaPackStaging: moving the scripts failed, putting back 1 files", StringComparison.Ordinal));
    }
}
