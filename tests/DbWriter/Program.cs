using Framework.App;
using HostEngine;
using HostEngine.Backends;
using Velbrook;
using Velbrook.IBOXDB;

// Usage: DbWriter <persistent data folder>
// Commits one record per transaction into table "records" (key "k<N>", data Payload(N)) through the database
// manager, printing "committed N" once the manager has reported transaction N committed, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: DbWriter <persistent data folder>");
    return 2;
}

var world = new World(new EngineOptions { PersistentDataPath = args[0] });
var backend = new HeadlessBackend(world, 0.02f);
var boot = new GameObject("GameStart");
GameStart.m_AsyncThreadTask = boot.AddComponent<AsyncThreadTask>();
GameStart.m_MainThreadTask = boot.AddComponent<MainThreadTask>();

var mgr = new IBoxDBMgr();
mgr.SetDBRoot(mgr.dbPath);
mgr.CreateDB(mgr.dbId);
mgr.EnsureTable("records");
if (!mgr.OpenDB())
{
    Console.Error.WriteLine("could not open the database");
    return 1;
}

var next = 1;
var inQueue = 0;
var failed = false;
while (!failed)
{
    // Keep a few transactions waiting so the kill can land anywhere in the flow.
    while (inQueue < 4)
    {
        var n = next++;
        var t = mgr.CreatePureTransaction();
        t.Insert("records", new DBKDItem("k" + n, DbWriter.Payload.For(n)), 0);
        inQueue++;
        mgr.DoTransaction(t, (_, code, msg) =>
        {
            inQueue--;
            if (code == 0)
            {
                Console.Out.WriteLine("committed " + n);
                Console.Out.Flush();
            }
            else
            {
                Console.Out.WriteLine("failed " + n + " " + code + " " + msg);
                failed = true;
            }
        });
    }
    backend.Step();
    Thread.Sleep(0);
}
return 1;
