using Framework.App;
using HostEngine;
using Microsoft.Data.Sqlite;
using NLua;

namespace Velbrook.IBOXDB;

/// <summary>
/// The scripts' local key → bytes store. Writes are grouped into transactions that are committed one at a time,
/// in order, on the worker; reads run on the worker and answer on the main thread. The queue, the counters and the
/// callbacks belong to the main thread; every database touch (worker commits and reads, main-thread open, close
/// and delete) happens under one lock, so closing waits for the commit in flight instead of pulling the file from
/// under it. Exported to the scripts whole; records' data crosses as Lua strings.
/// </summary>
[LuaExport]
public class IBoxDBMgr
{
    public static IBoxDBMgr? instance;

    public int dbId = 1007;
    public string dbPath = Application.persistentDataPath + "/Velbrook";
    public int m_ErrorOccurMaxCnt = 3;
    public int m_ErrorOccurCnt;
    public List<TransactionItem> m_ListTransaction = new();
    public bool m_InConsumeTransaction;
    public BoxDB? db;
    public AutoBox? autoBox;
    public Action<int, int, string>? iBoxDBSuccessCB;
    public Action<int, int, string>? iBoxDBExceptionCB;

    private static readonly Action s_RepairSwapFile = static () => instance?.DeleteDBSwapFile();
    private static readonly string[] s_CompanionSuffixes = { "-wal", "-shm", "-journal" };

    private readonly object m_DbLock = new();
    private string? m_Root;

    // Bumped by Clear: commits and outcomes of an earlier generation are dropped instead of touching the new queue.
    private int m_Generation;

    /// <summary>The database file in use (the declared one once created).</summary>
    public string BoxFilePath => db?.FilePath ?? dbPath + "/db" + dbId + ".box";

    // ---- database ----

    /// <summary>Takes the root only when it lies inside the persistent data folder; otherwise the last one stays.</summary>
    public void SetDBRoot(string root)
    {
        if (RootAllowed("SetDBRoot", root)) m_Root = root;
    }

    /// <summary>False, with nothing changed, when the root (or <see cref="dbPath"/>) lies outside the persistent data folder.</summary>
    public bool CreateDB(int dbId)
    {
        var root = m_Root ?? dbPath;
        if (!RootAllowed("CreateDB", root)) return false;
        if (db is not null) CloseDB();
        this.dbId = dbId;
        lock (m_DbLock) db = new BoxDB(root, dbId);
        instance = this;
        GameStart.OnDBSwapFileBroken -= s_RepairSwapFile;
        GameStart.OnDBSwapFileBroken += s_RepairSwapFile;
        return true;
    }

    public bool EnsureTable(string tableName)
    {
        if (db is null)
        {
            Debug.LogWarning("IBoxDBMgr: DB not open");
            return false;
        }
        if (!db.HasConfig)
        {
            Debug.LogError("IBoxDBMgr: get DB config failed");
            return false;
        }
        if (!DBNames.IsValidTable(tableName))
        {
            Debug.LogError("IBoxDBMgr: EnsureTable refused table name " + DBNames.Printable(tableName));
            return false;
        }
        db.DeclareTable(tableName);
        return true;
    }

    public bool OpenDB()
    {
        if (db is null)
        {
            Debug.LogWarning("IBoxDBMgr: DB not open");
            return false;
        }
        string? failure = null;
        lock (m_DbLock)
        {
            try
            {
                // Checked again right before the files are made: a link may have been put in the way since.
                var outside = OutsideFile(db.FilePath);
                if (outside is not null) throw new DBActionException(outside + " lies outside the app's persistent data folder");
                autoBox = db.Open();
            }
            catch (Exception ex)
            {
                autoBox = null;
                failure = DBFaults.Message(ex, DBFaults.Classify(ex));
            }
        }
        // Logged outside the lock: the log watcher may answer a damaged file with the repair right away.
        if (failure is not null) Debug.LogError("IBoxDBMgr: OpenDB failed: " + failure);
        return autoBox is { IsOpen: true };
    }

    public void CloseDB()
    {
        lock (m_DbLock)
        {
            autoBox = null;
            db?.Dispose();
        }
    }

    public void Clear()
    {
        iBoxDBSuccessCB = null;
        iBoxDBExceptionCB = null;
        m_ListTransaction.Clear();
        // The commit in flight, if any, belongs to the cleared queue: its outcome must not touch the next one.
        m_InConsumeTransaction = false;
        Interlocked.Increment(ref m_Generation);
        CloseDB();
    }

    public void DeleteDB()
    {
        CloseDB();
        var path = BoxFilePath;
        Debug.Log(path);
        if (!RootAllowed("DeleteDB", Path.GetDirectoryName(path))) return;
        lock (m_DbLock)
        {
            DeleteFile(path);
            DeleteFile(path + ".swp");
            foreach (var suffix in s_CompanionSuffixes) DeleteFile(path + suffix);
        }
    }

    /// <summary>
    /// The repair for a database reported broken. Nothing that may hold committed records is deleted: the ".swp"
    /// file (never written by this store) goes; SQLite's own log and journal are left for SQLite to recover from
    /// on the check below; a file that still fails the check is moved aside, with its log, so the next start
    /// begins a fresh database and the damaged one can still be salvaged.
    /// </summary>
    public void DeleteDBSwapFile()
    {
        CloseDB();
        var path = BoxFilePath;
        if (!RootAllowed("DeleteDBSwapFile", Path.GetDirectoryName(path))) return;
        lock (m_DbLock)
        {
            DeleteFile(path + ".swp");
            if (File.Exists(path)) RecoverOrSetAside(path);
        }
    }

    // ---- transactions ----

    public IBoxDBTransaction CreatePureTransaction() => new();

    public int DoTransaction(IBoxDBTransaction transaction, Action<int, int, string>? commitCB)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        m_ListTransaction.Add(new TransactionItem(transaction, commitCB) { Generation = Volatile.Read(ref m_Generation) });
        ConsumeTransaction();
        return transaction.TransactionID();
    }

    public void RestartConsumeTransaction()
    {
        m_InConsumeTransaction = false;
        m_ErrorOccurCnt = 0;
        ConsumeTransaction();
    }

    public void ConsumeTransaction()
    {
        if (m_InConsumeTransaction) return;
        if (m_ErrorOccurCnt >= m_ErrorOccurMaxCnt)
        {
            Debug.LogError("IBoxDBMgr: try ConsumeTransaction on m_ErrorOccurCnt more than maxRetryTransactionCnt:" + m_ErrorOccurMaxCnt);
            return;
        }
        if (m_ListTransaction.Count == 0) return;
        var worker = GameStart.m_AsyncThreadTask;
        if (worker is null)
        {
            Debug.LogError("IBoxDBMgr: no worker thread to commit on");
            return;
        }
        m_InConsumeTransaction = true;
        var head = m_ListTransaction[0];
        worker.AsyncRun(() => CommitOnWorker(head));
    }

    private void CommitOnWorker(TransactionItem item)
    {
        int result;
        var errorMsg = string.Empty;
        DBFault fault;
        lock (m_DbLock)
        {
            if (item.Generation != Volatile.Read(ref m_Generation)) return;
            var box = autoBox;
            if (box is not { IsOpen: true } || db is not { IsDisposed: false })
            {
                Debug.LogError("IBoxDBMgr: 数据库已关闭");
                return;
            }
            if (item.Committed)
            {
                // Handed over twice (a restart while it was in flight): it is in the file already, never apply it again.
                result = (int)DBErrorCode.OK;
                fault = DBFault.None;
            }
            else
            {
                try
                {
                    using var cube = box.Cube();
                    result = item.boxTransaction.Commit(cube, ref errorMsg);
                    fault = item.boxTransaction.LastFault;
                }
                catch (Exception ex)
                {
                    fault = DBFaults.Classify(ex);
                    errorMsg = DBFaults.Message(ex, fault);
                    result = DBFaults.ResultCode(fault);
                }
                item.Committed = result == (int)DBErrorCode.OK;
            }
        }
        // Only now, with the commit finished and synced, may the main thread hear of it.
        Post(() => OnCommitOutcome(item, result, errorMsg, fault));
    }

    private void OnCommitOutcome(TransactionItem item, int result, string errorMsg, DBFault fault)
    {
        // The commit's own error, logged here on the main thread where the log watcher can see it.
        if (result == (int)DBErrorCode.UNKNOW) Debug.LogError(errorMsg);
        if (!IsCurrentHead(item)) return;
        var id = item.boxTransaction.TransactionID();
        if (result == (int)DBErrorCode.OK)
        {
            m_ListTransaction.RemoveAt(0);
            // Cleared before the callbacks: a throwing script callback must not stall the queue.
            m_InConsumeTransaction = false;
            Invoke(iBoxDBSuccessCB, id, result, errorMsg);
            Invoke(item.commitCB, id, result, errorMsg);
            ConsumeTransaction();
            return;
        }

        var retry = DBFaults.CanPassOnRetry(fault);
        // Only failures of the store count towards the bound: a transaction that can never pass must not stop the others.
        if (retry) m_ErrorOccurCnt++;
        Debug.LogWarning("IBoxDBMgr: IBoxDb retCode:" + result + "   errorMsg:" + errorMsg);
        // Only a real out-of-space is reported as a full disk: the log watcher turns that text into the scripts' handler.
        Debug.LogError(fault == DBFault.DiskFull ? "IBoxDBMgr: Disk full" : "IBoxDBMgr: transaction consume error");
        // The reactions to those lines may have cleared the queue meanwhile.
        if (!IsCurrentHead(item)) return;
        m_InConsumeTransaction = false;
        if (!retry)
        {
            // It would fail the same way on every attempt: it leaves the queue, told of its failure, and the next goes on.
            m_ListTransaction.RemoveAt(0);
            Debug.LogWarning("IBoxDBMgr: transaction " + id + " dropped, no retry can pass it: " + errorMsg);
            Invoke(iBoxDBExceptionCB, id, result, errorMsg);
            Invoke(item.commitCB, id, result, errorMsg);
            ConsumeTransaction();
            return;
        }
        if (m_ErrorOccurCnt >= m_ErrorOccurMaxCnt)
        {
            Invoke(iBoxDBExceptionCB, id, result, errorMsg);
            return;
        }
        ConsumeTransaction();
    }

    private bool IsCurrentHead(TransactionItem item) =>
        item.Generation == Volatile.Read(ref m_Generation) && m_ListTransaction.Count > 0 && ReferenceEquals(m_ListTransaction[0], item);

    // ---- reads ----

    /// <summary>All records of the table, in key order; an empty list when there are none or nothing can be read.</summary>
    public void Query(string tableName, Action<List<DBKDItem>>? callback) => QueryAll(tableName, "Query", callback);

    /// <summary>
    /// <see cref="Query"/> answered as a new Lua table of key → data (Lua strings); an empty table when nothing was
    /// found. The query is the table's name, checked like any other.
    /// </summary>
    public void LuaQuery(string query, Action<LuaTable>? callback)
    {
        QueryAll(query, "LuaQuery", items =>
        {
            var env = XLuaManager.Instance.m_luaEnv;
            if (env is null)
            {
                Debug.LogError("IBoxDBMgr: LuaQuery answered without a Lua VM");
                return;
            }
            var map = new Dictionary<string, byte[]>(items.Count, StringComparer.Ordinal);
            foreach (var item in items) map[item.key] = item.data;
            env.Push(map);
            using var table = (LuaTable)env.Lua.Pop();
            Invoke(callback, table);
        });
    }

    private void QueryAll(string tableName, string what, Action<List<DBKDItem>>? callback)
    {
        RunOnWorker(() =>
        {
            var (items, problem) = Read(tableName, what, box => box.SelectAll(tableName), new List<DBKDItem>());
            Post(() =>
            {
                problem?.Invoke();
                Invoke(callback, items);
            });
        });
    }

    /// <summary>The record with this key, or null.</summary>
    public void QueryKey(string table, string key, Action<DBKDItem?>? callback)
    {
        RunOnWorker(() =>
        {
            var (item, problem) = key is null
                ? (null, null)
                : Read(table, "QueryKey", box => box.Get(table, key), (DBKDItem?)null);
            Post(() =>
            {
                problem?.Invoke();
                Invoke(callback, item);
            });
        });
    }

    /// <summary>Worker thread: runs a read under the lock; a refusal or a failure comes back as a log line for the main thread.</summary>
    private (T Value, Action? Problem) Read<T>(string table, string what, Func<AutoBox, T> read, T none)
    {
        if (!DBNames.IsValidTable(table))
            return (none, () => Debug.LogError("IBoxDBMgr: " + what + " refused table name " + DBNames.Printable(table)));
        lock (m_DbLock)
        {
            var box = autoBox;
            if (box is not { IsOpen: true }) return (none, static () => Debug.LogWarning("IBoxDBMgr: DB not open"));
            try
            {
                return (read(box), null);
            }
            catch (Exception ex)
            {
                var message = DBFaults.Message(ex, DBFaults.Classify(ex));
                return (none, () => Debug.LogError("IBoxDBMgr: " + what + " failed: " + message));
            }
        }
    }

    // ---- helpers ----

    private static void RunOnWorker(Action action)
    {
        var worker = GameStart.m_AsyncThreadTask;
        if (worker is null)
        {
            Debug.LogError("IBoxDBMgr: no worker thread to read on");
            return;
        }
        worker.AsyncRun(action);
    }

    private static void Post(Action action)
    {
        var main = GameStart.m_MainThreadTask;
        if (main is null)
        {
            Debug.LogError("IBoxDBMgr: no main-thread queue; a result was dropped");
            return;
        }
        main.RunOnMainThread(action);
    }

    private static void Invoke(Action<int, int, string>? callback, int id, int result, string errorMsg)
    {
        if (callback is null) return;
        try
        {
            callback(id, result, errorMsg);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private static void Invoke<T>(Action<T>? callback, T value)
    {
        if (callback is null) return;
        try
        {
            callback(value);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private static bool RootAllowed(string what, string? root)
    {
        if (DBRoots.IsAllowed(root)) return true;
        Debug.LogError("IBoxDBMgr: " + what + " refused the database folder " + DBNames.Printable(root)
            + ": it must lie inside the app's persistent data folder (links resolved)");
        return false;
    }

    /// <summary>The first of the database's files (SQLite's own beside it included) that resolves outside the persistent data folder, or null.</summary>
    private static string? OutsideFile(string path)
    {
        if (!DBRoots.IsAllowed(path)) return path;
        foreach (var suffix in s_CompanionSuffixes)
        {
            if (!DBRoots.IsAllowed(path + suffix)) return path + suffix;
        }
        return null;
    }

    private static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("IBoxDBMgr: could not delete " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Opens the closed file once on its own: SQLite replays its write-ahead log and rolls back a half-written
    /// transaction on open, which is the only safe use of those files. If the file still fails the check, the set
    /// is moved aside whole.
    /// </summary>
    private static void RecoverOrSetAside(string path)
    {
        string? problem = null;
        try
        {
            using var connection = new SqliteConnection(BoxDB.ConnectionString(path));
            connection.Open();
            var check = BoxDB.Execute(connection, "PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal)) problem = "quick_check: " + check;
        }
        catch (SqliteException ex) when (DBFaults.Classify(ex) == DBFault.Broken)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Not known to be damaged (busy, unreadable): leave everything where it is.
            Debug.LogWarning("IBoxDBMgr: could not check " + path + ": " + ex.Message);
            return;
        }
        if (problem is null)
        {
            Debug.Log("IBoxDBMgr: " + path + " checked, its records are kept");
            return;
        }
        var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 1; File.Exists(aside); n++) aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, aside);
            foreach (var suffix in s_CompanionSuffixes)
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            Debug.LogWarning("IBoxDBMgr: " + path + " is damaged (" + problem + "); moved aside to " + aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("IBoxDBMgr: could not move the damaged " + path + " aside: " + ex.Message);
        }
    }
}
