/*
 * Checks the read side of the manager, Query and QueryKey, together with how table names and keys
 * from scripts are handled. A read returns nothing directly: it runs in the background and hands
 * its result to a callback during a later frame, so each test steps frames until the answers are
 * in. Table names can't be bound as SQL parameters and are therefore checked as identifiers, while
 * keys are passed as values and may hold any characters.
 */
using HostEngine;
using Velbrook.IBOXDB;

namespace Framework.Tests.Storage;

/// <summary>Reads answering on the main thread, and script-given names and keys kept out of the SQL text.</summary>
public class IBoxDBReadTests
{
    /// <summary>
    /// Writes the items in one transaction and returns once it is reported. Replace is used, so a
    /// key that is already stored is overwritten and does not fail.
    /// </summary>
    private static void Commit(StorageWorld s, IBoxDBMgr mgr, params DBKDItem[] items)
    {
        var t = mgr.CreatePureTransaction();
        foreach (var item in items) t.Replace("records", item);
        var done = false;
        mgr.DoTransaction(t, (_, c, m) =>
        {
            // Asserting before done is set means that a failed commit leaves done false and the
            // wait can't end as if the data were stored.
            Assert.True(c == 0, m);
            done = true;
        });
        s.StepUntil(() => done, "the commit");
    }

    [Fact]
    public void Query_and_QueryKey_answer_once_on_the_main_thread_with_the_records_as_stored()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        // Null stands for "no answer yet", which an empty list could not be told apart from if the
        // variable started out empty.
        var empty = (List<DBKDItem>?)null;
        mgr.Query("records", l => empty = l);
        s.StepUntil(() => empty is not null, "the empty query");
        Assert.Empty(empty!);

        // Every byte value from 0 to 255, to show that data is kept as a blob and not cut at a
        // zero or changed by a text encoding.
        var binary = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        Commit(s, mgr, new DBKDItem("b", binary), new DBKDItem("a", new byte[] { 1 }), new DBKDItem("c", Array.Empty<byte>()));
        var mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(int Thread, object? Value)>();
        mgr.Query("records", l => answers.Add((Environment.CurrentManagedThreadId, l)));
        mgr.QueryKey("records", "b", i => answers.Add((Environment.CurrentManagedThreadId, i)));
        mgr.QueryKey("records", "missing", i => answers.Add((Environment.CurrentManagedThreadId, i)));
        s.StepUntil(() => answers.Count == 3, "three answers");
        // A second answer to any of the three reads would arrive during these frames and break the
        // count.
        s.DrainWorker();
        s.Fw.Step(3);

        Assert.Equal(3, answers.Count);
        Assert.All(answers, a => Assert.Equal(mainThread, a.Thread));
        var all = Assert.IsType<List<DBKDItem>>(answers[0].Value);
        // Written as b, a, c and returned as a, b, c: Query sorts by key.
        Assert.Equal(new[] { "a", "b", "c" }, all.Select(i => i.key));
        Assert.Equal(binary, all[1].data);
        // A record without bytes comes back as an empty array, not as null.
        Assert.Empty(all[2].data);
        var one = Assert.IsType<DBKDItem>(answers[1].Value);
        Assert.Equal(binary, one.data);
        // A missing key still gets its callback, with null, so a waiting script is not left
        // hanging.
        Assert.Null(answers[2].Value);
    }

    /// <summary>
    /// With the database closed, the callbacks are still called: Query gives an empty list and
    /// QueryKey gives null, even for a key that had been stored.
    /// </summary>
    [Fact]
    public void Reads_without_an_open_database_still_answer_empty_or_null()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        Commit(s, mgr, new DBKDItem("a", new byte[] { 1 }));
        mgr.CloseDB();
        List<DBKDItem>? list = null;
        var keyAnswered = false;
        // Starts as a real object so that the final null can come only from the callback.
        DBKDItem? item = new();
        mgr.Query("records", l => list = l);
        mgr.QueryKey("records", "a", i =>
        {
            item = i;
            keyAnswered = true;
        });
        s.StepUntil(() => list is not null && keyAnswered, "both answers");
        Assert.Empty(list!);
        Assert.Null(item);
        Assert.Contains("IBoxDBMgr: DB not open", s.Log.Texts(LogType.Warning));
    }

    /// <summary>
    /// Covers separators, quotes, comments, an extra clause, a leading digit and a line break.
    /// sqlite_master looks like a plain identifier but is SQLite's own schema table, so an
    /// identifier pattern alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("records; DROP TABLE records")]
    [InlineData("records\"; DELETE FROM \"records")]
    [InlineData("records --")]
    [InlineData("records WHERE 1=1")]
    [InlineData("sqlite_master")]
    [InlineData("")]
    [InlineData("1records")]
    [InlineData("rec\nords")]
    public void A_table_name_that_is_not_a_plain_identifier_is_refused_before_it_reaches_SQL(string name)
    {
        using var s = new StorageWorld();
        var mgr = s.Track(new IBoxDBMgr());
        mgr.SetDBRoot(mgr.dbPath);
        mgr.CreateDB(mgr.dbId);
        Assert.False(mgr.EnsureTable(name));
        Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: EnsureTable refused table name", StringComparison.Ordinal));
        // The refusal leaves the configuration usable: a proper name is still accepted and the
        // database opens.
        Assert.True(mgr.EnsureTable("records"));
        Assert.True(mgr.OpenDB());
        Commit(s, mgr, new DBKDItem("a", new byte[] { 1 }));

        List<DBKDItem>? list = null;
        var keyAnswered = false;
        mgr.Query(name, l => list = l);
        mgr.QueryKey(name, "a", _ => keyAnswered = true);
        var t = mgr.CreatePureTransaction();
        // A transaction takes the name without complaint; the refusal comes at commit, as a
        // failure with its own message.
        t.Insert(name, new DBKDItem("x", new byte[] { 1 }), 0);
        t.Delete(name, "a");
        mgr.m_ErrorOccurMaxCnt = 1;
        (int Code, string Msg)? failure = null;
        mgr.iBoxDBExceptionCB = (_, c, m) => failure = (c, m);
        mgr.DoTransaction(t, null);
        s.StepUntil(() => list is not null && keyAnswered && failure is not null, "the refusals");

        Assert.Empty(list!);
        Assert.Equal((int)DBErrorCode.UNKNOW, failure!.Value.Code);
        Assert.StartsWith("invalid table name", failure.Value.Msg);
        Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: Query refused table name", StringComparison.Ordinal));
        Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: QueryKey refused table name", StringComparison.Ordinal));
        // "a" survived the delete and "x" was not added, so neither action was redirected to the
        // real table.
        Assert.Equal(new[] { "a" }, StorageWorld.Records(s.DbFile, "records").Keys);
    }

    [Fact]
    public void Keys_are_values_not_SQL()
    {
        using var s = new StorageWorld();
        var mgr = s.Open("records");
        // Pasted between quotes, this key would turn the condition into one that is true for every
        // row. Bound as a value it matches none.
        const string hostile = "x' OR '1'='1";
        Commit(s, mgr, new DBKDItem("a", new byte[] { 1 }), new DBKDItem("quote'\"key;--", new byte[] { 2 }));
        DBKDItem? miss = new(), hit = null;
        var answered = 0;
        mgr.QueryKey("records", hostile, i =>
        {
            miss = i;
            answered++;
        });
        mgr.QueryKey("records", "quote'\"key;--", i =>
        {
            hit = i;
            answered++;
        });
        var t = mgr.CreatePureTransaction();
        t.Delete("records", hostile);
        var deleted = false;
        // Deleting a key that matches nothing is a success with code 0, so the row count is what
        // shows that no row was hit.
        mgr.DoTransaction(t, (_, c, _) => deleted = c == 0);
        s.StepUntil(() => answered == 2 && deleted, "the answers");
        Assert.Null(miss);
        // A key with both kinds of quotes, a semicolon and a comment mark is stored and found
        // unchanged.
        Assert.Equal(new byte[] { 2 }, hit!.data);
        Assert.Equal(2, StorageWorld.Records(s.DbFile, "records").Count);
    }
}
