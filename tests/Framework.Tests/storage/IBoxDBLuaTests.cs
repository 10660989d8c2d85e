/*
 * Drives the database manager from Lua chunks and checks the results twice: in Lua, through
 * globals the callbacks set, and on disk, through StorageWorld.Records. Transactions and queries
 * answer later, so each test steps the world until the expected globals appear. Every test keeps
 * its manager in the global db, which the finally block closes through the script before the Lua
 * environment is disposed.
 */
using Framework.App;
using HostEngine;

namespace Framework.Tests.Storage;

/// <summary>The database manager as the scripts use it: records' data as Lua strings, Lua callbacks, Lua tables.</summary>
public class IBoxDBLuaTests
{
    /// <summary>
    /// Later chunks read db, log, bytes, first and second, so these are globals; a Lua local ends
    /// with its chunk. The raw C# literal leaves the backslashes to Lua, where bytes becomes 9
    /// bytes: three escapes, a space, "raw", a space and a zero. Record b is written by the first
    /// transaction and deleted by the second, so only a and c remain.
    /// </summary>
    private const string Setup = """
        local mgr = IBoxDBMgr()
        mgr:SetDBRoot(mgr.dbPath)
        assert(mgr:CreateDB(mgr.dbId))
        assert(mgr:EnsureTable("records"))
        assert(mgr:EnsureTable("empty"))
        assert(mgr:OpenDB())
        assert(IBoxDBMgr.instance == mgr)
        db = mgr
        log = {}
        bytes = "\0\1\255 raw \0"
        mgr.iBoxDBSuccessCB = function(id, code, msg) log[#log + 1] = "success " .. id .. " " .. code .. " '" .. msg .. "'" end
        local t = mgr:CreatePureTransaction()
        t:Insert("records", DBKDItem("a", bytes), 0)
        t:Replace("records", DBKDItem("b", "two"))
        first = t:TransactionID()
        -- A failing script callback must not hold up the next transaction.
        assert(mgr:DoTransaction(t, function(id, code, msg) log[#log + 1] = "commit " .. id .. " " .. code; error("callback boom") end) == first)
        local t2 = mgr:CreatePureTransaction()
        t2:Delete("records", "b")
        t2:Insert("records", DBKDItem("c", ""), 0)
        second = mgr:DoTransaction(t2, function(id, code, msg) log[#log + 1] = "commit " .. id .. " " .. tostring(code == DBErrorCode.OK) end)
        """;

    [Fact]
    public void A_script_commits_and_reads_records_whose_data_are_Lua_strings()
    {
        using var s = new StorageWorld();
        var env = XLuaManager.Instance.CreateLuaEnv();
        try
        {
            env.DoString(Setup);
            // Four entries are due: each of the two transactions calls the general success
            // callback first and then its own.
            s.StepUntil(() => Lua<long>(env, "return #log") == 4, "both commits");
            Assert.Equal(
                $"success {Lua<long>(env, "return first")} 0 ''|commit {Lua<long>(env, "return first")} 0|success {Lua<long>(env, "return second")} 0 ''|commit {Lua<long>(env, "return second")} true",
                Lua<string>(env, "return table.concat(log, '|')"));
            // The second id is one above the first, so ids are handed out in sequence and the
            // failing callback didn't use one up.
            Assert.Equal(Lua<long>(env, "return first") + 1, Lua<long>(env, "return second"));
            // The script error is logged as an exception, while the entries above show that the
            // second transaction was still carried out.
            Assert.Contains(s.Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("callback boom"));

            // The missing key answers with nil, which looks the same as no answer yet, so
            // goneAnswered records that the callback ran. The third query's name is not a plain
            // table name and must be refused with an empty table, so its callback still runs.
            env.DoString("""
                db:LuaQuery("records", function(t) all = t end)
                db:LuaQuery("empty", function(t) none = t end)
                db:LuaQuery("records; DROP TABLE records", function(t) refused = t end)
                db:QueryKey("records", "a", function(item) one = item end)
                db:QueryKey("records", "b", function(item) gone = item; goneAnswered = true end)
                db:Query("records", function(list) listed = list end)
                """);
            s.StepUntil(() => Lua<bool>(env, "return listed ~= nil and all ~= nil and none ~= nil and refused ~= nil and one ~= nil and goneAnswered == true"), "the reads");

            // The length check matters because the data holds zero bytes: a conversion that
            // stopped at the first zero would give an empty string.
            Assert.True(Lua<bool>(env, "return type(all.a) == 'string' and all.a == bytes and #all.a == 9"));
            Assert.True(Lua<bool>(env, "return all.c == '' and all.b == nil"));
            Assert.True(Lua<bool>(env, "return type(none) == 'table' and next(none) == nil"));
            Assert.True(Lua<bool>(env, "return next(refused) == nil"));
            Assert.True(Lua<bool>(env, "return one.key == 'a' and one.data == bytes and gone == nil"));
            Assert.True(Lua<bool>(env, "return #listed == 2 and listed[1].key == 'a' and listed[2].key == 'c' and listed[1].data == bytes"));
            Assert.Contains(s.Errors, e => e.StartsWith("IBoxDBMgr: LuaQuery refused table name", StringComparison.Ordinal));
            // The same 9 bytes as stored on disk, which shows that no text encoding changed the
            // 255 on the way in.
            Assert.Equal(new byte[] { 0, 1, 255, 32, 114, 97, 119, 32, 0 }, StorageWorld.Records(s.DbFile, "records")["a"]);
            Assert.Equal(new[] { "a", "c" }, StorageWorld.Records(s.DbFile, "records").Keys.Order());
        }
        finally
        {
            // Has to run while the environment is alive, because the call goes through the script.
            // The manager's field is cleared after disposal so that it doesn't keep pointing at a
            // dead environment.
            Lua<object>(env, "db:CloseDB()");
            env.Dispose();
            XLuaManager.Instance.m_luaEnv = null;
        }
    }

    [Fact]
    public void A_script_sees_the_retry_bound_the_exception_callback_and_the_restart()
    {
        using var s = new StorageWorld();
        var env = XLuaManager.Instance.CreateLuaEnv();
        Microsoft.Data.Sqlite.SqliteConnection? other = null;
        try
        {
            env.DoString("""
                local mgr = IBoxDBMgr()
                mgr:SetDBRoot(mgr.dbPath)
                mgr:CreateDB(mgr.dbId)
                mgr:EnsureTable("records")
                mgr:OpenDB()
                db = mgr
                mgr.m_ErrorOccurMaxCnt = 2
                local t = mgr:CreatePureTransaction()
                t:Insert("records", DBKDItem("a", "1"), 0)
                mgr:DoTransaction(t, function() firstDone = true end)
                """);
            s.StepUntil(() => Lua<bool>(env, "return firstDone == true"), "the first commit");
            // Another writer holds the file through both attempts.
            other = StorageWorld.Connect(s.DbFile);
            // A transaction that isn't deferred takes SQLite's write lock at once, without waiting
            // for a first write, so the manager's attempts meet a locked file from here on.
            other.BeginTransaction(deferred: false);
            env.DoString("""
                local mgr = db
                local dup = mgr:CreatePureTransaction()
                dup:Insert("records", DBKDItem("b", "2"), 0)
                mgr.iBoxDBExceptionCB = function(id, code, msg) failed = { id = id, code = code, msg = msg } end
                dupId = mgr:DoTransaction(dup, function(id, code) dupCode = code end)
                """);
            // With the limit at 2, the second failed attempt ends the retrying and calls the
            // exception callback with CONFLICT, which is 10.
            s.StepUntil(() => Lua<bool>(env, "return failed ~= nil"), "the exception callback");
            Assert.True(Lua<bool>(env, "return firstDone and failed.id == dupId and failed.code == DBErrorCode.CONFLICT and failed.code == 10"));
            // The transaction's own callback must not have run, because giving up is reported
            // through iBoxDBExceptionCB alone.
            Assert.True(Lua<bool>(env, "return db.m_ErrorOccurCnt == 2 and dupCode == nil"));
            // Releases the lock. While it is held, the replace in the next chunk would meet the
            // same conflict.
            other.Dispose();

            // The script gives up the stuck transaction: clear, open again, restart the count, go on.
            env.DoString("""
                db:Clear()
                assert(db.iBoxDBExceptionCB == nil)
                db:CreateDB(db.dbId)
                db:EnsureTable("records")
                db:OpenDB()
                db:RestartConsumeTransaction()
                local t = db:CreatePureTransaction()
                t:Replace("records", DBKDItem("a", "3"))
                db:DoTransaction(t, function(id, code) replaced = code end)
                """);
            // Clear also drops the exception callback, which the chunk asserts. Consuming is
            // restarted only after the database is open again, and the new transaction is queued
            // after that.
            s.StepUntil(() => Lua<bool>(env, "return replaced ~= nil"), "the replace");
            Assert.Equal(0L, Lua<long>(env, "return replaced"));
            Assert.Equal("3"u8.ToArray(), StorageWorld.Records(s.DbFile, "records")["a"]);
        }
        finally
        {
            // Covers a failure before the dispose in the body; disposing the connection a second
            // time does no harm.
            other?.Dispose();
            Lua<object>(env, "db:CloseDB()");
            env.Dispose();
            XLuaManager.Instance.m_luaEnv = null;
        }
    }

    /// <summary>
    /// A delete without a key fails for good, so it is answered with code 1 and not tried again. It
    /// is taken out of the way, and the valid transaction behind it commits with code 0.
    /// </summary>
    [Fact]
    public void A_script_is_told_of_a_transaction_that_can_never_pass_and_its_next_one_commits()
    {
        using var s = new StorageWorld();
        var env = XLuaManager.Instance.CreateLuaEnv();
        try
        {
            env.DoString("""
                local mgr = IBoxDBMgr()
                mgr:SetDBRoot(mgr.dbPath)
                mgr:CreateDB(mgr.dbId)
                mgr:EnsureTable("records")
                mgr:OpenDB()
                db = mgr
                log = {}
                local bad = mgr:CreatePureTransaction()
                bad:Delete("records")
                badId = mgr:DoTransaction(bad, function(id, code, msg) log[#log + 1] = "bad " .. tostring(id == badId) .. " " .. code end)
                local good = mgr:CreatePureTransaction()
                good:Replace("records", DBKDItem("k", "v"))
                mgr:DoTransaction(good, function(id, code) log[#log + 1] = "good " .. code end)
                """);
            // The callbacks run while the world is stepped, after DoTransaction has returned, so
            // badId is already set when the first callback compares its id with it.
            s.StepUntil(() => Lua<long>(env, "return #log") == 2, "both callbacks");
            Assert.Equal("bad true 1|good 0", Lua<string>(env, "return table.concat(log, '|')"));
            // The permanent failure leaves the retry count at 0, unlike the lock conflict in the
            // previous test, which raised it.
            Assert.True(Lua<bool>(env, "return db.m_ErrorOccurCnt == 0"));
            Assert.Equal("v"u8.ToArray(), StorageWorld.Records(s.DbFile, "records")["k"]);
        }
        finally
        {
            Lua<object>(env, "db:CloseDB()");
            env.Dispose();
            XLuaManager.Instance.m_luaEnv = null;
        }
    }

    /// <summary>
    /// Runs a chunk and returns its first result, or the default if it returns nothing, as
    /// db:CloseDB() does. The cast unboxes to the exact type, so whole numbers are asked for as
    /// long; a chunk that returns nil for a value type throws.
    /// </summary>
    private static T Lua<T>(LuaEnv env, string chunk)
    {
        var results = env.DoString(chunk);
        return results.Length == 0 ? default! : (T)results[0];
    }
}
