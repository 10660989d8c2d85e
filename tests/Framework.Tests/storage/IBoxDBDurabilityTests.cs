/*
 * Checks on real files that committed records outlive a killed process and that the repair hook
 * GameStart.OnDBSwapFileBroken keeps a sound database but moves an unreadable one aside. A manager
 * is prepared in a fixed order: root, CreateDB, EnsureTable, OpenDB. The repair leaves it closed,
 * so the tests go through the last three again before they query. Queries and commits answer
 * through callbacks, which StepUntil waits for.
 */
using System.Diagnostics;
using Framework.App;
using HostEngine;
using Velbrook.IBOXDB;

namespace Framework.Tests.Storage;

/// <summary>What survives a killed process, and the repair the boot object runs on a broken database file.</summary>
public class IBoxDBDurabilityTests
{
    /// <summary>
    /// The writer runs as a separate process because only a real kill skips the closing work an
    /// orderly shutdown would do.
    /// </summary>
    [Fact]
    public void A_process_killed_right_after_a_reported_commit_loses_none_of_the_reported_records()
    {
        using var s = new StorageWorld();
        var writer = Path.Combine(AppContext.BaseDirectory, "DbWriter.dll");
        Assert.True(File.Exists(writer), "the writer is built beside the tests: " + writer);
        // Uses the host named by DOTNET_HOST_PATH if that is set and not empty, otherwise
        // whichever dotnet the search path finds.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(s.Fw.Dir);

        var reported = 0;
        string? odd = null;
        using (var child = Process.Start(start)!)
        {
            try
            {
                // ReadLine blocks without a time limit, so it runs on its own thread and the test
                // can give up after 120 seconds in Join.
                var reading = new Thread(() =>
                {
                    // Kill the moment a report comes in once enough are through, while the writer keeps committing.
                    while (child.StandardOutput.ReadLine() is { } line)
                    {
                        if (!line.StartsWith("committed ", StringComparison.Ordinal))
                        {
                            // Any other line ends the reading and is kept for the assertion after
                            // the child has exited, where its error output can be added.
                            odd = line;
                            return;
                        }
                        reported = int.Parse(line["committed ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                        if (reported >= 40)
                        {
                            child.Kill(entireProcessTree: true);
                            return;
                        }
                    }
                }) { IsBackground = true };
                reading.Start();
                // The thread also ends when the output closes early. Join then succeeds, and the
                // later check on the count catches the missing reports.
                Assert.True(reading.Join(TimeSpan.FromSeconds(120)), "the writer never reported 40 commits");
            }
            finally
            {
                if (!child.HasExited) child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            // The message is built even when the check passes, so ReadToEnd always runs; the child
            // has exited by now, so its error stream comes to an end.
            Assert.True(odd is null, "writer said: " + odd + " / " + child.StandardError.ReadToEnd());
        }
        Assert.True(reported >= 40);
        // The write-ahead log of the killed writer still holds committed records: the repair must keep them.
        Assert.True(File.Exists(s.DbFile + "-wal"));
        File.WriteAllBytes(s.DbFile + ".swp", new byte[] { 1, 2, 3 });

        // The manager knows the file but hasn't opened it, so the repair is the first to deal with
        // what the killed writer left.
        var mgr = s.Track(new IBoxDBMgr());
        mgr.SetDBRoot(mgr.dbPath);
        mgr.CreateDB(mgr.dbId);
        mgr.EnsureTable("records");
        GameStart.OnDBSwapFileBroken!.Invoke(); // what the log watcher runs on "SwapFileIsBroken DBFile"
        Assert.False(File.Exists(s.DbFile + ".swp"));
        // A file with this suffix would mean the repair took the sound database for a broken one.
        Assert.Empty(Directory.GetFiles(s.DbDir, "*.broken-*"));

        mgr.CreateDB(mgr.dbId);
        mgr.EnsureTable("records");
        Assert.True(mgr.OpenDB());
        List<DBKDItem>? all = null;
        mgr.Query("records", l => all = l);
        s.StepUntil(() => all is not null, "the query");
        var byKey = all!.ToDictionary(i => i.key, i => i.data);
        // Only reported records are promised. The writer may have committed more between its last
        // report and the kill, so byKey can hold more than this count.
        for (var n = 1; n <= reported; n++)
        {
            Assert.True(byKey.TryGetValue("k" + n, out var data), "reported record k" + n + " is missing");
            Assert.Equal(DbWriter.Payload.For(n), data);
        }
        // Whatever else made it in is whole, and there are no gaps: commits happen in order.
        Assert.All(byKey, kv => Assert.Equal(DbWriter.Payload.For(int.Parse(kv.Key[1..])), kv.Value));
        // Both sides are sorted as text, so k10 comes before k2 on both. With n records the keys
        // must be exactly k1 to kn.
        Assert.Equal(Enumerable.Range(1, byKey.Count).Select(n => "k" + n).Order(), byKey.Keys.Order());
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_reported_with_the_swap_file_text_and_the_repair_moves_it_aside()
    {
        using var s = new StorageWorld();
        Directory.CreateDirectory(s.DbDir);
        // The cast keeps the low byte: 0, 7, 14 and so on, with index 37 giving 259 - 256 = 3. The
        // file therefore lacks the header SQLite looks for.
        var junk = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(s.DbFile, junk);
        var mgr = s.Track(new IBoxDBMgr());
        mgr.SetDBRoot(mgr.dbPath);
        mgr.CreateDB(mgr.dbId);
        mgr.EnsureTable("records");

        Assert.False(mgr.OpenDB());
        Assert.Null(mgr.autoBox);
        var line = Assert.Single(s.MainThreadErrors, e => e.StartsWith("IBoxDBMgr: OpenDB failed:", StringComparison.Ordinal));
        // The log text is the link between the failed open and the repair: Classify picks the
        // reaction from this line, so rewording it can cut that link.
        Assert.Equal(GameStart.CheckPatchReaction.RepairDBSwapFile, GameStart.Classify(line, LogType.Error));

        GameStart.OnDBSwapFileBroken!.Invoke();
        Assert.False(File.Exists(s.DbFile));
        var aside = Assert.Single(Directory.GetFiles(s.DbDir, "db1007.box.broken-*"));
        Assert.Equal(junk, File.ReadAllBytes(aside)); // kept for salvage, not deleted

        // The restarted game starts on a fresh file.
        mgr.CreateDB(mgr.dbId);
        mgr.EnsureTable("records");
        Assert.True(mgr.OpenDB());
        List<DBKDItem>? all = null;
        mgr.Query("records", l => all = l);
        s.StepUntil(() => all is not null, "the query");
        Assert.Empty(all!);
    }

    [Fact]
    public void The_repair_of_a_sound_database_keeps_every_record_and_without_a_manager_it_does_nothing()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        var t = mgr.CreatePureTransaction();
        t.Insert("records", new DBKDItem("a", new byte[] { 1 }), 0);
        var done = false;
        mgr.DoTransaction(t, (_, _, _) => done = true);
        s.StepUntil(() => done, "the commit");
        File.WriteAllBytes(s.DbFile + ".swp", new byte[] { 9 });

        // Removes the swap file and closes the database, so the record is then read straight from
        // the file and not through the manager.
        mgr.DeleteDBSwapFile();
        Assert.Null(mgr.autoBox);
        Assert.False(File.Exists(s.DbFile + ".swp"));
        Assert.Equal(new[] { "a" }, StorageWorld.Records(s.DbFile, "records").Keys);

        // With no manager registered the hook has nothing to repair and must leave the file where
        // it is.
        IBoxDBMgr.instance = null;
        GameStart.OnDBSwapFileBroken!.Invoke(); // the watcher may fire before the scripts created the database
        Assert.True(File.Exists(s.DbFile));
    }

    [Fact]
    public void DeleteDB_closes_logs_the_path_and_removes_the_database_files()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        File.WriteAllBytes(s.DbFile + ".swp", new byte[] { 9 });
        mgr.DeleteDB();
        Assert.Null(mgr.autoBox);
        Assert.Contains(s.DbFile, s.Log.Texts(LogType.Log));
        // The trailing wildcard also covers files whose names extend the database's, such as the
        // .swp written above and a -wal log.
        Assert.Empty(Directory.GetFiles(s.DbDir, "db1007.box*"));
    }
}
