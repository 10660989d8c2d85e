/*
 * Points the database manager, through Lua as a real script would, at folders and files that lead
 * out of the persistent data folder, and checks that nothing there is created, opened or changed.
 * Each test sets up its files or links on disk, runs a Lua chunk, and reads the results back from
 * Lua globals, the error log and the file system. The Lua environment belongs to a shared manager,
 * so every test disposes it and clears the reference when it ends.
 */
using Framework.App;
using HostEngine;

namespace Framework.Tests.Storage;

/// <summary>
/// Scripts choose the database folder: it must stay inside the persistent data folder, links resolved, or no
/// file is created, opened or deleted elsewhere.
/// </summary>
public class IBoxDBRootTests
{
    /// <summary>
    /// Ways for a folder name to lead outside: plainly, through "..", through a link at the end or
    /// in the middle, and through a link that can't be resolved at all.
    /// </summary>
    public enum Root
    {
        Absolute,
        DotDot,
        LinkedDefaultFolder,
        LinkInTheMiddle,
        LinkLoop,
    }

    [Theory]
    [InlineData(Root.Absolute)]
    [InlineData(Root.DotDot)]
    [InlineData(Root.LinkedDefaultFolder)]
    [InlineData(Root.LinkInTheMiddle)]
    [InlineData(Root.LinkLoop)]
    public void A_script_cannot_create_or_delete_a_database_outside_the_persistent_folder(Root kind)
    {
        using var s = new StorageWorld();
        var outside = Path.Combine(Path.GetTempPath(), "dbroot-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        // Uses the file name that the default id 1007 produces, so a create or delete that got
        // past the folder check would hit exactly this file.
        var victim = Path.Combine(outside, "db1007.box");
        File.WriteAllBytes(victim, new byte[] { 1, 2, 3 });
        File.WriteAllBytes(victim + ".swp", new byte[] { 4 });
        var env = XLuaManager.Instance.CreateLuaEnv();
        try
        {
            string root;
            switch (kind)
            {
                case Root.Absolute:
                    root = outside;
                    break;
                case Root.DotDot:
                    // The text begins with the allowed folder, so comparing prefixes before ".."
                    // is resolved would accept it.
                    root = s.Fw.Dir + "/../" + Path.GetFileName(outside);
                    break;
                case Root.LinkedDefaultFolder:
                    // Works only while the default folder does not exist yet, since a link can't
                    // be made over an existing entry.
                    Directory.CreateSymbolicLink(s.DbDir, outside); // the default folder itself, planted as a link
                    root = s.DbDir;
                    break;
                case Root.LinkInTheMiddle:
                    // The link points to the parent of the outside folder, which makes the last
                    // part of the root a normal directory. Checking just that last part for a link
                    // would miss the detour.
                    Directory.CreateSymbolicLink(s.Fw.Dir + "/saves", Path.GetDirectoryName(outside)!);
                    root = s.Fw.Dir + "/saves/" + Path.GetFileName(outside);
                    break;
                default:
                    // A link to itself has no final target. It has to end in a refusal, not in an
                    // exception or an endless walk.
                    Directory.CreateSymbolicLink(s.Fw.Dir + "/loop", s.Fw.Dir + "/loop");
                    root = s.Fw.Dir + "/loop/db";
                    break;
            }
            env.Lua["root"] = root;
            // Goes on after the refused SetDBRoot on purpose: CreateDB, DeleteDB and
            // DeleteDBSwapFile each use the folder and must refuse it by themselves, which the
            // four separate errors confirm.
            env.DoString("""
                local mgr = IBoxDBMgr()
                mgr.dbPath = root
                mgr:SetDBRoot(mgr.dbPath)
                created = mgr:CreateDB(mgr.dbId)
                mgr:DeleteDB()
                mgr:DeleteDBSwapFile()
                """);

            Assert.False((bool)env.Lua["created"]);
            Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: SetDBRoot refused the database folder", StringComparison.Ordinal));
            Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: CreateDB refused the database folder", StringComparison.Ordinal));
            Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: DeleteDB refused the database folder", StringComparison.Ordinal));
            Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: DeleteDBSwapFile refused the database folder", StringComparison.Ordinal));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(victim));
            Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(victim + ".swp"));
            // Two entries are the two files placed there, so nothing was added beside them either.
            Assert.Equal(2, Directory.GetFileSystemEntries(outside).Length);
        }
        finally
        {
            env.Dispose();
            // Otherwise the shared manager would keep a reference to the disposed environment for
            // later tests.
            XLuaManager.Instance.m_luaEnv = null;
            foreach (var link in new[] { s.DbDir, s.Fw.Dir + "/saves", s.Fw.Dir + "/loop" })
            {
                // LinkTarget is null for ordinary folders and missing paths, so only planted links
                // are removed, and deleting a link leaves its target alone.
                if (new FileInfo(link).LinkTarget is not null) File.Delete(link);
            }
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// Here the folder is fine and the file inside it is the link, so the folder check passes and
    /// OpenDB has to catch it.
    /// </summary>
    [Fact]
    public void A_database_file_linked_out_of_the_folder_is_not_opened_and_DeleteDB_removes_only_the_link()
    {
        using var s = new StorageWorld();
        var outside = Path.Combine(Path.GetTempPath(), "dbroot-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "victim");
        File.WriteAllBytes(victim, new byte[] { 1, 2, 3 });
        Directory.CreateDirectory(s.DbDir);
        File.CreateSymbolicLink(s.DbFile, victim);
        var env = XLuaManager.Instance.CreateLuaEnv();
        try
        {
            env.DoString("""
                local mgr = IBoxDBMgr()
                mgr:SetDBRoot(mgr.dbPath)
                created = mgr:CreateDB(mgr.dbId)
                mgr:EnsureTable("records")
                opened = mgr:OpenDB()
                mgr:DeleteDB()
                """);
            // CreateDB succeeds because it judges the folder; the database file itself is first
            // examined on opening.
            Assert.True((bool)env.Lua["created"]);
            Assert.False((bool)env.Lua["opened"]);
            Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: OpenDB failed: " + s.DbFile + " lies outside", StringComparison.Ordinal));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(victim));
            // File.Exists follows links and is false for a dangling one, so the link target is
            // checked as well to be sure that the entry itself is gone.
            Assert.False(File.Exists(s.DbFile) || new FileInfo(s.DbFile).LinkTarget is not null);
            // No journal or other companion file was left next to the victim.
            Assert.Single(Directory.GetFileSystemEntries(outside));
        }
        finally
        {
            env.Dispose();
            XLuaManager.Instance.m_luaEnv = null;
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void A_folder_below_the_persistent_folder_is_taken_and_a_refused_one_keeps_the_last_good_root()
    {
        using var s = new StorageWorld();
        var env = XLuaManager.Instance.CreateLuaEnv();
        try
        {
            env.Lua["outside"] = Path.GetTempPath();
            // The second SetDBRoot is refused, and CreateDB must then use saves/slot1 from the
            // first. The manager is stored in the global db because a local ends with its chunk
            // and later chunks need it.
            env.DoString("""
                local mgr = IBoxDBMgr()
                mgr.dbPath = mgr.dbPath .. "/saves/slot1"
                mgr:SetDBRoot(mgr.dbPath)
                mgr:SetDBRoot(outside)
                assert(mgr:CreateDB(7))
                assert(mgr:EnsureTable("records"))
                assert(mgr:OpenDB())
                db = mgr
                """);
            // The id passed to CreateDB forms the file name, so 7 gives db7.box.
            Assert.True(File.Exists(s.DbDir + "/saves/slot1/db7.box"));
            Assert.Single(s.Errors, e => e.StartsWith("IBoxDBMgr: SetDBRoot refused", StringComparison.Ordinal));
            env.DoString("db:DeleteDB()");
            // The database was still open when DeleteDB was called, and even so no file of it
            // remains, companion files included.
            Assert.Empty(Directory.GetFiles(s.DbDir + "/saves/slot1"));
        }
        finally
        {
            // Has to run before the environment is disposed, as db exists only inside it.
            env.DoString("db:CloseDB()");
            env.Dispose();
            XLuaManager.Instance.m_luaEnv = null;
        }
    }
}
