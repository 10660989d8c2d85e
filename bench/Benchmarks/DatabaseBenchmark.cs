using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework.App;
using HostEngine;
using HostEngine.Backends;
using Microsoft.Data.Sqlite;
using Velbrook;
using Velbrook.IBOXDB;

namespace Benchmarks;

/// <summary>
/// Committed transactions per second through the database manager's serial queue (worker commit, outcome on the
/// next frame's main-thread drain, next commit) against raw Microsoft.Data.Sqlite writing the same records with
/// the same settings (WAL, synchronous=FULL, one transaction each). Both are bound by the sync of every commit;
/// the difference is what the queue adds. Frames are stepped back to back, as fast as the headless engine goes.
/// </summary>
// Each iteration commits thousands of transactions (well over 100 ms even for the raw side), and there are enough
// of them for the error to stay a small part of the mean on a busy machine.
[BenchJob(launchCount: 1, warmupCount: 3, iterationCount: 15, RunStrategy.Monitoring)]
[OperationsPerSecond]
public class DatabaseBenchmark : HeadlessBenchmark
{
    private const int Transactions = 5000;
    private IBoxDBMgr m_Mgr = null!;
    private SqliteConnection m_Raw = null!;
    private DBKDItem[][] m_Records = null!;

    [Params(1, 10)]
    public int RecordsPerTransaction;

    protected override void SetUp()
    {
        var boot = new GameObject("GameStart");
        GameStart.m_AsyncThreadTask = boot.AddComponent<AsyncThreadTask>();
        GameStart.m_MainThreadTask = boot.AddComponent<MainThreadTask>();
        Backend.Step();

        m_Records = new DBKDItem[Transactions][];
        for (var t = 0; t < Transactions; t++)
        {
            m_Records[t] = new DBKDItem[RecordsPerTransaction];
            for (var r = 0; r < RecordsPerTransaction; r++)
                m_Records[t][r] = new DBKDItem("k" + t + "_" + r, new byte[100]);
        }

        m_Mgr = new IBoxDBMgr();
        m_Mgr.SetDBRoot(m_Mgr.dbPath);
        m_Mgr.CreateDB(m_Mgr.dbId);
        m_Mgr.EnsureTable("records");
        if (!m_Mgr.OpenDB()) throw new InvalidOperationException("the manager's database did not open");

        Directory.CreateDirectory(Path.Combine(Dir, "raw"));
        m_Raw = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(Dir, "raw", "raw.db"),
            Pooling = false,
        }.ToString());
        m_Raw.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS records (key TEXT PRIMARY KEY NOT NULL, data BLOB);");
    }

    protected override void TearDown()
    {
        m_Mgr.CloseDB();
        m_Raw.Dispose();
        GameStart.m_AsyncThreadTask = null;
        GameStart.m_MainThreadTask = null;
    }

    /// <summary>Raw inserts (upserts, so every iteration writes the same rows), one transaction each.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Transactions)]
    public int RawSqlite()
    {
        using var cmd = m_Raw.CreateCommand();
        cmd.CommandText = "INSERT INTO records (key, data) VALUES ($key, $data) ON CONFLICT(key) DO UPDATE SET data = excluded.data;";
        var key = cmd.Parameters.Add("$key", SqliteType.Text);
        var data = cmd.Parameters.Add("$data", SqliteType.Blob);
        cmd.Prepare();
        foreach (var records in m_Records)
        {
            using var tx = m_Raw.BeginTransaction(deferred: false);
            cmd.Transaction = tx;
            foreach (var r in records)
            {
                key.Value = r.key;
                data.Value = r.data;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return Transactions;
    }

    /// <summary>The same records as Replace actions, all queued at once and committed one by one by the manager.</summary>
    [Benchmark(OperationsPerInvoke = Transactions)]
    public int ThroughManager()
    {
        var committed = 0;
        var failed = 0;
        Action<int, int, string> done = (_, code, _) =>
        {
            if (code == 0) committed++;
            else failed++;
        };
        foreach (var records in m_Records)
        {
            var t = m_Mgr.CreatePureTransaction();
            foreach (var r in records) t.Replace("records", r);
            m_Mgr.DoTransaction(t, done);
        }
        while (committed < Transactions && m_Mgr.m_ErrorOccurCnt < m_Mgr.m_ErrorOccurMaxCnt) Backend.Step();
        if (committed < Transactions) throw new InvalidOperationException(failed + " commits failed");
        return committed;
    }

    private void Execute(string sql)
    {
        using var cmd = m_Raw.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
