/*
 * Runs the manager's commit queue against a real SQLite file and checks what reaches it, in which
 * order, and which callbacks hear of it. DoTransaction appends a transaction, a worker commits the
 * head, and the outcome is handled on the main thread once StepUntil or Step runs a frame.
 * DrainWorker lets the worker finish while outcomes stay unhandled, and HoldWorker keeps it from
 * starting, so a test can stop between a commit and its report. Several tests drain and step three
 * extra frames so that a surplus attempt or callback shows before the asserts.
 */
using Framework.App;
using HostEngine;
using Microsoft.Data.Sqlite;
using Velbrook.IBOXDB;

namespace Framework.Tests.Storage;

/// <summary>The serial commit queue: order, ids, retries, the retry bound, callbacks, and clearing.</summary>
public class IBoxDBQueueTests
{
    /// <summary>
    /// Builds a transaction with a single insert but does not queue it; it has its id already, and
    /// nothing is written until the caller passes it to DoTransaction. Trailing arguments become
    /// the record's bytes, so Insert(mgr, "a", 1) stores one byte.
    /// </summary>
    private static IBoxDBTransaction Insert(IBoxDBMgr mgr, string key, params byte[] data)
    {
        var t = mgr.CreatePureTransaction();
        t.Insert("records", new DBKDItem(key, data), 0);
        return t;
    }

    /// <summary>
    /// Proves the queue is serial by looking into the file from inside each commit callback: if the
    /// worker had run ahead, the next key would already be there.
    /// </summary>
    [Fact]
    public void Three_transactions_queued_in_one_frame_commit_in_order_each_after_the_previous_success_was_handled()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        Assert.True(File.Exists(s.DbFile)); // persistent data + "/Velbrook/db1007.box"
        Assert.Equal("wal", BoxDB.Execute(mgr.autoBox!.Connection, "PRAGMA journal_mode;"));
        Assert.Equal(2L, BoxDB.Execute(mgr.autoBox!.Connection, "PRAGMA synchronous;")); // FULL: synced on every commit

        var events = new List<string>();
        var nextAlreadyInFile = new List<bool>();
        var mainThread = Environment.CurrentManagedThreadId;
        var offMain = false;
        mgr.iBoxDBSuccessCB = (id, code, msg) => events.Add($"success {id} {code} '{msg}'");
        var ids = new int[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop shares one variable among its closures, and the callbacks run after the
            // loop has ended, when i is 3. The copy keeps 0, 1 and 2 apart.
            var n = i;
            ids[i] = mgr.DoTransaction(Insert(mgr, "k" + i, (byte)i, 0, 255), (id, code, msg) =>
            {
                offMain |= Environment.CurrentManagedThreadId != mainThread;
                events.Add($"commit {id} {code} '{msg}'");
                // The next transaction is handed to the worker only after this success has been handled.
                if (n < 2) nextAlreadyInFile.Add(StorageWorld.Records(s.DbFile, "records").ContainsKey("k" + (n + 1)));
            });
        }
        Assert.Equal(new[] { ids[0], ids[0] + 1, ids[0] + 2 }, ids);
        // No frame has been stepped yet, so no outcome has been handled and all three transactions
        // still count as queued, whatever the worker has done by now.
        Assert.Equal(3, mgr.m_ListTransaction.Count);
        Assert.True(mgr.m_InConsumeTransaction);

        // Six events are two per commit: the manager-wide success callback first, then the
        // transaction's own callback.
        s.StepUntil(() => events.Count == 6, "three commits");
        Assert.Equal(ids.SelectMany(id => new[] { $"success {id} 0 ''", $"commit {id} 0 ''" }), events);
        // Two entries for three commits, because the last one has no successor to look for.
        Assert.Equal(new[] { false, false }, nextAlreadyInFile);
        Assert.False(offMain);
        Assert.Empty(mgr.m_ListTransaction);
        Assert.False(mgr.m_InConsumeTransaction);
        var records = StorageWorld.Records(s.DbFile, "records");
        Assert.Equal(new byte[] { 1, 0, 255 }, records["k1"]);
        Assert.Equal(3, records.Count);
    }

    /// <summary>
    /// A lock conflict is worth retrying. Attempts one and two fail and raise the error count to 2,
    /// the second warning releases the lock, and attempt three passes, still within the default
    /// bound of three.
    /// </summary>
    [Fact]
    public void A_commit_blocked_twice_by_another_writer_then_through_reports_success_once_and_keeps_the_count()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        // Another connection holds the write lock: the commit fails as a conflict until it lets go.
        using var other = StorageWorld.Connect(s.DbFile);
        // A non-deferred transaction takes SQLite's write lock at once; a deferred one would wait
        // for its first write and block nobody.
        var hold = other.BeginTransaction(deferred: false);
        var warnings = 0;
        LogHub.LogCallback release = (text, _, type) =>
        {
            // The handler counts the warnings logged for failed attempts, so the lock goes exactly
            // after the second failure, with no dependence on timing.
            if (type == LogType.Warning && text.StartsWith("IBoxDBMgr: IBoxDb retCode:10   errorMsg:", StringComparison.Ordinal) && ++warnings == 2)
                hold.Rollback();
        };
        LogHub.MessageReceived += release;
        try
        {
            var success = new List<int>();
            var commits = new List<(int, int, string)>();
            var exceptions = 0;
            mgr.iBoxDBSuccessCB = (id, _, _) => success.Add(id);
            mgr.iBoxDBExceptionCB = (_, _, _) => exceptions++;
            var id = mgr.DoTransaction(Insert(mgr, "a", 1), (i, c, m) => commits.Add((i, c, m)));

            s.StepUntil(() => commits.Count > 0, "the third attempt");
            // Extra frames give a repeated success report the chance to arrive before the counts
            // are checked.
            s.Fw.Step(3);
            Assert.Equal(new[] { id }, success);
            Assert.Equal(new[] { (id, 0, "") }, commits);
            Assert.Equal(0, exceptions);
            Assert.Equal(2, mgr.m_ErrorOccurCnt); // a success does not reset it
            Assert.Equal(2, s.Errors.Count(e => e == "IBoxDBMgr: transaction consume error"));
            Assert.DoesNotContain(s.Errors, e => e.Contains("Disk full"));
            Assert.True(StorageWorld.Records(s.DbFile, "records").ContainsKey("a"));
        }
        finally
        {
            // The log event is static, so a handler left on it would outlive this test and act on
            // a transaction that is already disposed.
            LogHub.MessageReceived -= release;
            hold.Dispose();
        }
    }

    /// <summary>
    /// Covers the retry bound from both sides: three failed attempts stop the queue with the
    /// transaction still at its head, and RestartConsumeTransaction clears the count and resumes
    /// from that head, so order is kept across the stop.
    /// </summary>
    [Fact]
    public void A_commit_that_keeps_meeting_another_writer_ends_as_CONFLICT_stops_the_queue_and_a_restart_retries_the_failed_head_first()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        var done = new List<string>();
        mgr.DoTransaction(Insert(mgr, "a", 1), (_, c, _) => done.Add("first " + c));
        s.StepUntil(() => done.Count == 1, "the first insert");

        // Another connection holds the write lock through every attempt.
        using var other = StorageWorld.Connect(s.DbFile);
        // Held until the bound is reached, so that every attempt on "b" meets the lock.
        var hold = other.BeginTransaction(deferred: false);
        var exceptions = new List<(int Id, int Code, string Msg)>();
        mgr.iBoxDBExceptionCB = (id, code, msg) => exceptions.Add((id, code, msg));
        var blockedId = mgr.DoTransaction(Insert(mgr, "b", 2), (_, c, _) => done.Add("blocked " + c));
        s.StepUntil(() => exceptions.Count == 1, "the exception callback");
        // Gives a fourth attempt the chance to run and be logged before the attempts are counted.
        s.DrainWorker();
        s.Fw.Step(3);

        Assert.Equal(blockedId, exceptions[0].Id);
        Assert.Equal((int)DBErrorCode.CONFLICT, exceptions[0].Code);
        Assert.Contains("locked", exceptions[0].Msg);
        Assert.Equal(3, mgr.m_ErrorOccurCnt);
        Assert.Equal(new[] { "first 0" }, done); // the failed transaction's own callback is not called
        Assert.Equal(3, s.Log.Texts(LogType.Warning).Count(w => w.StartsWith("IBoxDBMgr: IBoxDb retCode:10   errorMsg:", StringComparison.Ordinal)));
        Assert.DoesNotContain(s.Errors, e => e.Contains("Disk full"));

        // Stopped: a later transaction only logs the bound and hands back its id.
        var later = Insert(mgr, "c", 3);
        // The returned id is the one the transaction received on creation, so a caller can't tell
        // from the return value that the queue is stopped.
        Assert.Equal(later.TransactionID(), mgr.DoTransaction(later, (_, c, _) => done.Add("later " + c)));
        Assert.Contains("IBoxDBMgr: try ConsumeTransaction on m_ErrorOccurCnt more than maxRetryTransactionCnt:3", s.Errors);
        s.DrainWorker();
        s.Fw.Step(3);
        Assert.False(StorageWorld.Records(s.DbFile, "records").ContainsKey("c"));
        // The failed "b" is still at the head with "c" behind it: running out of retries stops the
        // queue but drops nothing.
        Assert.Equal(2, mgr.m_ListTransaction.Count);

        // Once the other writer lets go, the restart commits the failed head, then the one behind it.
        hold.Rollback();
        hold.Dispose();
        mgr.RestartConsumeTransaction();
        // The count is back at zero before any frame is stepped, so the head gets its full number
        // of attempts again.
        Assert.Equal(0, mgr.m_ErrorOccurCnt);
        s.StepUntil(() => done.Count == 3, "both commits after the restart");
        // The callback of "b" is called once, with the final success; its failed attempts went to
        // the exception callback instead.
        Assert.Equal(new[] { "first 0", "blocked 0", "later 0" }, done);
        var records = StorageWorld.Records(s.DbFile, "records");
        Assert.Equal(new byte[] { 2 }, records["b"]);
        Assert.Equal(new byte[] { 3 }, records["c"]);
        Assert.Single(exceptions);
    }

    /// <summary>
    /// Failures that come from the transaction's own content, so a further attempt would meet the
    /// same error. Each value selects one action in the test's switch.
    /// </summary>
    public enum Hopeless
    {
        DuplicateKey,
        KeylessDelete,
        UpdateOfMissingKey,
        UndeclaredTable,
        RefusedTableName,
    }

    /// <summary>
    /// A failure that can't heal is dropped after one attempt, unlike a lock conflict, which stays
    /// queued. The duplicate key reports the same CONFLICT code as a lock, so the code alone does
    /// not tell which treatment a failure gets.
    /// </summary>
    [Theory]
    [InlineData(Hopeless.DuplicateKey, (int)DBErrorCode.CONFLICT, "UNIQUE")]
    [InlineData(Hopeless.KeylessDelete, (int)DBErrorCode.UNKNOW, "no key")]
    [InlineData(Hopeless.UpdateOfMissingKey, (int)DBErrorCode.UNKNOW, "no record with key")]
    [InlineData(Hopeless.UndeclaredTable, (int)DBErrorCode.UNKNOW, "no such table")]
    [InlineData(Hopeless.RefusedTableName, (int)DBErrorCode.UNKNOW, "invalid table name")]
    public void A_transaction_no_retry_can_pass_is_tried_once_reported_to_its_callback_and_the_queue_goes_on(Hopeless kind, int code, string messagePart)
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        var done = new List<string>();
        // The seed record makes the later insert of "a" a duplicate and gives the rollback check a
        // known value to compare with.
        mgr.DoTransaction(Insert(mgr, "a", 1), (_, c, _) => done.Add("seed " + c));

        var t = mgr.CreatePureTransaction();
        t.Replace("records", new DBKDItem("a", new byte[] { 9 })); // rolled back with the failing action
        switch (kind)
        {
            case Hopeless.DuplicateKey:
                t.Insert("records", new DBKDItem("a", new byte[] { 2 }), 0);
                break;
            case Hopeless.KeylessDelete:
                // Called without any key, which the commit rejects with "no key".
                t.Delete("records");
                break;
            case Hopeless.UpdateOfMissingKey:
                t.Update("records", new DBKDItem("absent", new byte[] { 2 }));
                break;
            case Hopeless.UndeclaredTable:
                t.Insert("never_declared", new DBKDItem("x", new byte[] { 2 }), 0);
                break;
            default:
                t.Insert("records; DROP TABLE records", new DBKDItem("x", new byte[] { 2 }), 0);
                break;
        }
        var exceptions = new List<(int Id, int Code)>();
        mgr.iBoxDBExceptionCB = (id, c, _) => exceptions.Add((id, c));
        // The callback stores whether the message holds the expected part, so that one string
        // comparison later covers id, code, message and position in the order.
        var failedId = mgr.DoTransaction(t, (id, c, m) => done.Add($"failed {id} {c} {m.Contains(messagePart, StringComparison.Ordinal)}"));
        // Queued behind it: each must still be committed, in order, with nothing to restart.
        mgr.DoTransaction(Insert(mgr, "b", 3), (_, c, _) => done.Add("next " + c));
        mgr.DoTransaction(Insert(mgr, "c", 4), (_, c, _) => done.Add("last " + c));
        s.StepUntil(() => done.Count == 4, "every transaction's callback");
        s.DrainWorker();
        s.Fw.Step(3);

        // A dropped transaction is told of its failure through its own callback as well as through
        // the exception callback; one that runs out of retries reaches just the latter.
        Assert.Equal(new[] { "seed 0", $"failed {failedId} {code} True", "next 0", "last 0" }, done);
        Assert.Equal(new[] { (failedId, code) }, exceptions);
        // A drop does not count towards the retry bound, so no restart is needed before "b" and
        // "c" are committed.
        Assert.Equal(0, mgr.m_ErrorOccurCnt);
        Assert.Empty(mgr.m_ListTransaction);
        Assert.False(mgr.m_InConsumeTransaction);
        Assert.Single(s.Log.Texts(LogType.Warning), w => w.StartsWith("IBoxDBMgr: IBoxDb retCode:" + code, StringComparison.Ordinal)); // one attempt
        Assert.Contains(s.Log.Texts(LogType.Warning), w => w.StartsWith("IBoxDBMgr: transaction " + failedId + " dropped", StringComparison.Ordinal));
        var records = StorageWorld.Records(s.DbFile, "records");
        // Still 1 and not 9: the Replace that came before the failing action was undone with it.
        Assert.Equal(new byte[] { 1 }, records["a"]);
        Assert.Equal(new byte[] { 3 }, records["b"]);
        Assert.Equal(new byte[] { 4 }, records["c"]);
    }

    /// <summary>
    /// Causes that all surface as UNKNOW. They can be told apart by message, which is what the
    /// disk-full classification has to rely on.
    /// </summary>
    public enum Failure
    {
        DiskFull,
        KeylessDelete,
        UpdateOfMissingKey,
        UndeclaredTable,
    }

    /// <summary>
    /// The code is the same in all four cases, so the test compares the logged error and the
    /// watcher's verdict. Mistaking a bad delete for a full disk would send the player the wrong
    /// reaction.
    /// </summary>
    [Theory]
    [InlineData(Failure.DiskFull, "IBoxDBMgr: Disk full", "full")]
    [InlineData(Failure.KeylessDelete, "IBoxDBMgr: transaction consume error", "no key")]
    [InlineData(Failure.UpdateOfMissingKey, "IBoxDBMgr: transaction consume error", "no record with key")]
    [InlineData(Failure.UndeclaredTable, "IBoxDBMgr: transaction consume error", "no such table")]
    public void An_UNKNOW_failure_is_called_a_full_disk_only_when_the_disk_is_full(Failure failure, string expectedError, string messagePart)
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        // With a bound of one, the first failure is also the last, so a kind that would otherwise
        // be retried is reported straight away.
        mgr.m_ErrorOccurMaxCnt = 1;
        var seed = mgr.CreatePureTransaction();
        seed.Insert("records", new DBKDItem("kept", new byte[] { 7 }), 0);
        var seeded = false;
        mgr.DoTransaction(seed, (_, _, _) => seeded = true);
        // The seed has to be in the file first: the disk-full case freezes the file at the size it
        // has at that moment.
        s.StepUntil(() => seeded, "the seed record");

        var t = mgr.CreatePureTransaction();
        t.Replace("records", new DBKDItem("kept", new byte[] { 8 })); // must be rolled back with the failing action
        switch (failure)
        {
            case Failure.DiskFull:
                var pages = BoxDB.Execute(mgr.autoBox!.Connection, "PRAGMA page_count;");
                // Caps the database at its present page count, so SQLite reports it as full while
                // the real disk has room. The cap belongs to the connection, hence the manager's
                // own one. The 262144 bytes inserted next need at least four new pages even at
                // SQLite's largest page size of 65536.
                BoxDB.Execute(mgr.autoBox!.Connection, "PRAGMA max_page_count = " + pages + ";");
                t.Insert("records", new DBKDItem("big", new byte[256 * 1024]), 0);
                break;
            case Failure.KeylessDelete:
                t.Delete("records");
                break;
            case Failure.UpdateOfMissingKey:
                t.Update("records", new DBKDItem("absent", new byte[] { 1 }));
                break;
            default:
                t.Insert("never_declared", new DBKDItem("x", new byte[] { 1 }), 0);
                break;
        }
        (int Id, int Code, string Msg)? outcome = null;
        mgr.iBoxDBExceptionCB = (id, code, msg) => outcome = (id, code, msg);
        // A null callback is accepted; the outcome is then seen through the exception callback
        // alone.
        var tid = mgr.DoTransaction(t, null);
        s.StepUntil(() => outcome is not null, "the failure");

        Assert.Equal(tid, outcome!.Value.Id);
        Assert.Equal((int)DBErrorCode.UNKNOW, outcome.Value.Code);
        Assert.Contains(messagePart, outcome.Value.Msg);
        Assert.Contains(expectedError, s.Errors);
        Assert.Contains(outcome.Value.Msg, s.MainThreadErrors); // the commit's own error, where the log watcher sees it
        // Feeds the logged main-thread errors to the game's own classifier, so the test covers the
        // wording that the classifier depends on as well as the queue.
        var watcherSawDiskFull = s.MainThreadErrors.Any(e => GameStart.Classify(e, LogType.Error) == GameStart.CheckPatchReaction.DiskFull);
        Assert.Equal(failure == Failure.DiskFull, watcherSawDiskFull);
        // Nothing of the failed transaction reached the file.
        var records = StorageWorld.Records(s.DbFile, "records");
        Assert.Equal(new byte[] { 7 }, records["kept"]);
        // One record proves that neither "big" nor "x" was kept.
        Assert.Single(records);
    }

    /// <summary>
    /// Callbacks come from scripts and may throw. Each exception is logged, and the queue still
    /// calls the remaining callbacks and moves on to the next transaction.
    /// </summary>
    [Fact]
    public void Script_callbacks_that_throw_do_not_stall_the_queue()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        mgr.iBoxDBSuccessCB = (_, _, _) => throw new InvalidOperationException("success callback failed");
        var calls = new List<string>();
        mgr.DoTransaction(Insert(mgr, "a", 1), (_, _, _) =>
        {
            calls.Add("a");
            throw new InvalidOperationException("commit callback failed");
        });
        mgr.DoTransaction(Insert(mgr, "b", 2), (_, _, _) => calls.Add("b"));
        s.StepUntil(() => calls.Count == 2, "both commits");
        // "a" is listed although the success callback had thrown just before it, and "b" although
        // the callback of "a" threw.
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.Contains(s.Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("commit callback failed"));
        // One per commit: the success callback is called again for "b" after having failed for
        // "a".
        Assert.Equal(2, s.Log.Lines.Count(l => l.Type == LogType.Exception && l.Text.Contains("success callback failed")));

        // A throwing exception callback leaves the queue restartable too.
        mgr.iBoxDBSuccessCB = null;
        mgr.m_ErrorOccurMaxCnt = 1;
        var thrown = 0;
        mgr.iBoxDBExceptionCB = (_, _, _) =>
        {
            thrown++;
            throw new InvalidOperationException("exception callback failed");
        };
        // Key "a" is already stored, so this insert breaks the UNIQUE constraint and leads into
        // the throwing exception callback.
        mgr.DoTransaction(Insert(mgr, "a", 3), (_, _, _) => calls.Add("a again"));
        s.StepUntil(() => thrown == 1, "the exception callback");
        // The busy flag is down even though the callback threw; left up, it would mark a commit as
        // still running.
        Assert.False(mgr.m_InConsumeTransaction);
        StorageWorld.Execute(s.DbFile, "DELETE FROM records WHERE key = 'a';");
        mgr.RestartConsumeTransaction();
        s.StepUntil(() => calls.Count == 3, "the restarted commit");
        Assert.Equal("a again", calls[2]);
    }

    /// <summary>
    /// An outcome can be waiting for the main thread when Clear empties the queue. If it were
    /// matched to whatever is at the head on arrival, k2 would be reported as committed before it
    /// had run.
    /// </summary>
    [Fact]
    public void After_Clear_the_late_outcome_of_an_earlier_commit_does_not_report_the_new_head_as_committed()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        var calls = new List<string>();
        mgr.DoTransaction(Insert(mgr, "k1", 1), (_, c, _) => calls.Add("k1 " + c));
        s.DrainWorker(); // k1 is committed; its outcome waits in the main-thread queue

        // Clear also lets go of the database, so it must be created, given its tables and opened
        // again, in that order, before further commits.
        mgr.Clear();
        Assert.Null(mgr.autoBox);
        Assert.False(mgr.m_InConsumeTransaction);
        Assert.True(mgr.CreateDB(mgr.dbId));
        Assert.True(mgr.EnsureTable("records"));
        Assert.True(mgr.OpenDB());
        // With the worker held, k2 can't commit during the next frames, so a callback seen there
        // could come only from k1's stale outcome.
        using var gate = s.HoldWorker();
        var id2 = mgr.DoTransaction(Insert(mgr, "k2", 2), (id, c, _) => calls.Add($"k2 {c} {id}"));
        s.Fw.Step(3); // k1's outcome arrives now

        // k1 is silent too: Clear removed its transaction, so its callback is not called although
        // its record was written.
        Assert.Empty(calls);
        Assert.False(StorageWorld.Records(s.DbFile, "records").ContainsKey("k2"));
        gate.Set();
        s.StepUntil(() => calls.Count > 0, "k2's commit");
        s.DrainWorker();
        s.Fw.Step(3);
        // k2 is reported once, with its own id, and after its record could really be written.
        Assert.Equal(new[] { $"k2 0 {id2}" }, calls);
        Assert.True(StorageWorld.Records(s.DbFile, "records").ContainsKey("k2"));
    }

    /// <summary>
    /// The counterpart to a late outcome: here the worker is held before k1 is queued, so Clear
    /// comes before the commit has begun and k1 must not run against the reopened database.
    /// </summary>
    [Fact]
    public void Clear_drops_a_commit_that_had_not_started_and_the_queue_goes_on_afterwards()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        var calls = new List<string>();
        var gate = s.HoldWorker();
        mgr.DoTransaction(Insert(mgr, "k1", 1), (_, c, _) => calls.Add("k1 " + c));
        mgr.Clear();
        mgr.CreateDB(mgr.dbId);
        mgr.EnsureTable("records");
        mgr.OpenDB();
        // The worker is released after the reopen, which is the moment a leftover job could still
        // write k1 into the new connection.
        gate.Set();
        s.DrainWorker();
        s.Fw.Step(3);
        Assert.Empty(calls);
        Assert.False(StorageWorld.Records(s.DbFile, "records").ContainsKey("k1"));

        // A fresh commit shows that the dropped job left neither the queue nor its busy flag
        // stuck.
        mgr.DoTransaction(Insert(mgr, "k3", 3), (_, c, _) => calls.Add("k3 " + c));
        s.StepUntil(() => calls.Count == 1, "k3's commit");
        Assert.Equal(new[] { "k3 0" }, calls);
        gate.Dispose();
    }

    /// <summary>
    /// A closed database is treated as a pause and not as a failure: the transaction stays queued,
    /// no callback is called, and the busy flag stays up until RestartConsumeTransaction.
    /// </summary>
    [Fact]
    public void A_commit_that_finds_the_database_closed_pauses_the_queue_until_a_restart()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        mgr.CloseDB();
        var calls = new List<int>();
        mgr.DoTransaction(Insert(mgr, "a", 1), (_, c, _) => calls.Add(c));
        s.DrainWorker();
        s.Fw.Step(3);
        Assert.Contains("IBoxDBMgr: 数据库已关闭", s.Errors);
        Assert.True(mgr.m_InConsumeTransaction);
        Assert.Empty(calls);

        // Closed means disposed: the database is created and opened again before the restart.
        Assert.False(mgr.EnsureTable("records"));
        Assert.Contains("IBoxDBMgr: get DB config failed", s.Errors);
        mgr.CreateDB(mgr.dbId);
        mgr.EnsureTable("records");
        mgr.OpenDB();
        // "a" is not queued a second time; the restart picks up the transaction that was left
        // waiting, in spite of the raised busy flag.
        mgr.RestartConsumeTransaction();
        s.StepUntil(() => calls.Count == 1, "the commit after the restart");
        Assert.Equal(new[] { 0 }, calls);
    }

    /// <summary>
    /// Tables can be declared only between CreateDB and OpenDB. Before that window the refusal is a
    /// warning that the DB is not open; after it, an error about the missing config.
    /// </summary>
    [Fact]
    public void EnsureTable_needs_a_created_database_that_is_not_open_yet()
    {
        using var s = new StorageWorld();
        var mgr = s.Track(new IBoxDBMgr());
        Assert.Equal(s.DbDir, mgr.dbPath);
        Assert.False(mgr.EnsureTable("records"));
        Assert.Contains("IBoxDBMgr: DB not open", s.Log.Texts(LogType.Warning));
        mgr.SetDBRoot(mgr.dbPath);
        Assert.True(mgr.CreateDB(1007));
        // Creating the database is followed by this manager being the shared instance.
        Assert.Same(mgr, IBoxDBMgr.instance);
        Assert.True(mgr.EnsureTable("records"));
        Assert.True(mgr.OpenDB());
        Assert.False(mgr.EnsureTable("other"));
        Assert.Contains("IBoxDBMgr: get DB config failed", s.Errors);
    }

    /// <summary>
    /// The counter is static and shared with other tests, so the asserts compare ids with each
    /// other and not with fixed numbers.
    /// </summary>
    [Fact]
    public void Transaction_ids_come_from_one_counter_and_reading_the_counter_uses_a_number()
    {
        using var s = new StorageWorld();
        var mgr = s.Track(new IBoxDBMgr());
        var a = mgr.CreatePureTransaction().TransactionID();
        // This property read takes a number itself: if a is 5, taken is 6 and b becomes 7, leaving
        // a gap in the transaction ids.
        var taken = IBoxDBTransaction.transactionHandleID;
        var b = mgr.CreatePureTransaction().TransactionID();
        Assert.Equal(a + 1, taken);
        Assert.Equal(a + 2, b);
        Assert.True(a >= 1);
    }

    /// <summary>
    /// Actions are collected in memory and run inside one SQLite transaction at commit, so both
    /// tables change together or not at all.
    /// </summary>
    [Fact]
    public void Nothing_reaches_the_file_before_the_commit_and_a_commit_is_all_or_nothing()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records", "other");
        var t = mgr.CreatePureTransaction();
        t.Insert("records", new DBKDItem("a", new byte[] { 1 }), 0);
        t.Replace("other", new DBKDItem("o", new byte[] { 1 }));
        Assert.Empty(StorageWorld.Records(s.DbFile, "records"));
        var codes = new List<int>();
        mgr.DoTransaction(t, (_, c, _) => codes.Add(c));
        s.StepUntil(() => codes.Count == 1, "the first commit");

        var t2 = mgr.CreatePureTransaction();
        t2.Replace("other", new DBKDItem("o", new byte[] { 2 }));
        // Actions run in the order they were added. The update has to come before the delete of
        // "a", or it would find no record and fail the whole commit.
        t2.Update("records", new DBKDItem("a", new byte[] { 2 }));
        t2.Delete("records", "a");
        t2.Insert("records", new DBKDItem("b", new byte[] { 2 }), 0);
        mgr.DoTransaction(t2, (_, c, _) => codes.Add(c));
        s.StepUntil(() => codes.Count == 2, "the second commit");
        Assert.Equal(new[] { 0, 0 }, codes);
        Assert.True(t2.m_HasFillCommit);
        Assert.Equal(new[] { "b" }, StorageWorld.Records(s.DbFile, "records").Keys);
        Assert.Equal(new byte[] { 2 }, StorageWorld.Records(s.DbFile, "other")["o"]);

        // A failing last action takes the earlier ones of its transaction with it.
        mgr.m_ErrorOccurMaxCnt = 1;
        var t3 = mgr.CreatePureTransaction();
        t3.Replace("other", new DBKDItem("o", new byte[] { 3 }));
        // This delete succeeds on its own, so "b" being present at the end shows that it was
        // undone by the duplicate insert after it.
        t3.Delete("records", "b");
        t3.Insert("other", new DBKDItem("o", new byte[] { 3 }), 0); // duplicate
        var failed = 0;
        mgr.iBoxDBExceptionCB = (_, c, _) => failed = c;
        mgr.DoTransaction(t3, null);
        // Zero is the success code, so any other value marks the failure as reported.
        s.StepUntil(() => failed != 0, "the failing commit");
        Assert.Equal((int)DBErrorCode.CONFLICT, failed);
        Assert.Equal(new[] { "b" }, StorageWorld.Records(s.DbFile, "records").Keys);
        Assert.Equal(new byte[] { 2 }, StorageWorld.Records(s.DbFile, "other")["o"]);
    }
}
