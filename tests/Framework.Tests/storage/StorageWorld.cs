using Framework.App;
using HostEngine;
using Microsoft.Data.Sqlite;
using Velbrook;
using Velbrook.IBOXDB;

namespace Framework.Tests.Storage;

/// <summary>
/// A headless world with the boot object's worker and main-thread queue in place, a log capture, and helpers to
/// look at the database file through a connection of its own.
/// </summary>
internal sealed class StorageWorld : IDisposable
{
    private readonly List<IBoxDBMgr> m_Managers = new();

    public StorageWorld()
    {
        Fw = new FrameworkWorld();
        var go = new GameObject("GameStart");
        Worker = go.AddComponent<AsyncThreadTask>();
        Main = go.AddComponent<MainThreadTask>();
        GameStart.m_AsyncThreadTask = Worker;
        GameStart.m_MainThreadTask = Main;
        GameStart.OnDBSwapFileBroken = null;
        IBoxDBMgr.instance = null;
        Log = new LogCapture();
    }

    public FrameworkWorld Fw { get; }
    public AsyncThreadTask Worker { get; }
    public MainThreadTask Main { get; }
    public LogCapture Log { get; }

    /// <summary>The default database folder: persistent data + "/Velbrook".</summary>
    public string DbDir => Fw.Dir + "/Velbrook";

    public string DbFile => DbDir + "/db1007.box";

    /// <summary>A manager set up the way the scripts do it: root, create, tables, open.</summary>
    public IBoxDBMgr Open(params string[] tables)
    {
        var mgr = Track(new IBoxDBMgr());
        mgr.SetDBRoot(mgr.dbPath);
        Assert.True(mgr.CreateDB(mgr.dbId));
        foreach (var t in tables) Assert.True(mgr.EnsureTable(t));
        Assert.True(mgr.OpenDB());
        return mgr;
    }

    public IBoxDBMgr Track(IBoxDBMgr mgr)
    {
        m_Managers.Add(mgr);
        return mgr;
    }

    /// <summary>Steps frames until the condition holds (the worker runs meanwhile); the limit only guards against a hang.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("never happened: " + what);
            Fw.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Returns once the worker has run everything handed to it so far.</summary>
    public void DrainWorker()
    {
        using var done = new ManualResetEventSlim();
        Worker.AsyncRun(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(60)), "the worker never got to the end of its queue");
    }

    /// <summary>Holds the worker until the returned gate is set; what is handed to it meanwhile waits behind.</summary>
    public ManualResetEventSlim HoldWorker()
    {
        var gate = new ManualResetEventSlim();
        Worker.AsyncRun(() => gate.Wait(TimeSpan.FromSeconds(60)));
        return gate;
    }

    public static SqliteConnection Connect(string file)
    {
        var c = new SqliteConnection(BoxDB.ConnectionString(file));
        c.Open();
        return c;
    }

    /// <summary>The table's records as the file holds them, read through a connection of its own.</summary>
    public static Dictionary<string, byte[]> Records(string file, string table)
    {
        using var c = Connect(file);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, data FROM \"" + table + "\";";
        var map = new Dictionary<string, byte[]>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) map[r.GetString(0)] = r.IsDBNull(1) ? Array.Empty<byte>() : r.GetFieldValue<byte[]>(1);
        return map;
    }

    public static void Execute(string file, string sql)
    {
        using var c = Connect(file);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Type is LogType.Error).Select(l => l.Text);

    public IEnumerable<string> MainThreadErrors =>
        Log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception && l.ThreadId == LogHub.MainThreadId).Select(l => l.Text);

    public void Dispose()
    {
        foreach (var m in m_Managers) m.CloseDB();
        GameStart.m_AsyncThreadTask = null;
        GameStart.m_MainThreadTask = null;
        GameStart.OnDBSwapFileBroken = null;
        IBoxDBMgr.instance = null;
        Log.Dispose();
        Fw.Dispose();
    }
}
