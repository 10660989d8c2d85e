using System.Text.Json;
using ContentServing;
using Framework.Core;
using Framework.Tests.Net.Http;
using HostEngine;
using Velbrook.Login;

namespace Framework.Tests.Net.Servers;

/// <summary>
/// The launch's server-list step against the content server: the primary content host is "a/" of the server,
/// the backup "b/", and the packaged copy lies in the world's packaged assets folder. Build settings touched
/// by the step are restored afterwards.
/// </summary>
internal sealed class ServerListWorld : IDisposable
{
    private readonly SettingsSnapshot m_Settings = new();

    public ServerListWorld(string mode = "Release")
    {
        Net = new NetWorld();
        ServerManager.ResetInstance();
        GlobalGameSet.defaultMode = mode;
        GlobalGameSet.specEnv = "";
        GlobalGameSet.isSandBox = false;
        // Debug lines appear in every mode, so that the branch texts can be checked.
        GlobalGameSet.isDebugMode = true;
        CustomEnvProxy.customSerName = "";
        ContentHostSettings.PrimaryHost = Net.Server.BaseUrl + "a/";
        ContentHostSettings.BackupHost = Net.Server.BaseUrl + "b/";
        ContentHostSettings.ServerListTimeout = 1;
    }

    public NetWorld Net { get; }
    public ContentServer Server => Net.Server;

    public string Env => ContentLayout.EnvironmentOf(GlobalGameSet.defaultMode);

    public string PrimaryPath => "a/" + ContentLayout.ServerList(Env);
    public string BackupPath => "b/" + ContentLayout.ServerList(Env);

    public static ServerItem Item(int id, string name, string env = "dev") =>
        new() { serverID = id, serverName = name, metaHost = "meta-" + name, authHost = "auth-" + name, zorvuEnv = env };

    /// <summary>A list with the four named servers and test servers 1, 2 and 5.</summary>
    public static ServerConfig List(string version, int checkStatus, string comment) => new()
    {
        comment = comment,
        engineVersion = version,
        checkStatus = checkStatus,
        androidAPKUrl = "https://store.example/app/" + comment,
        iosIPAUrl = "https://ios.example/app/" + comment,
        publishServerItem = Item(100, "publish", "prod"),
        checkServerItem = Item(200, "check", "sandbox"),
        previewServerItem = Item(300, "preview", "preview"),
        testServerItem = Item(400, "test", "test"),
        testServerList = [Item(1, "qa-1"), Item(2, "qa-2", "qa"), Item(5, "qa-5")],
    };

    public static string Json(ServerConfig c) => JsonSerializer.Serialize(c);

    public void PutPrimary(string json) => Server.Put(PrimaryPath, json);
    public void PutBackup(string json) => Server.Put(BackupPath, json);

    /// <summary>The packaged copy, written with Windows line ends as a packaged file may be.</summary>
    public void PutPackaged(string json)
    {
        var dir = Application.streamingAssetsPath;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "serverList.json"), json.Replace("\n", "\r\n"));
    }

    /// <summary>Runs the step and returns what its callback got.</summary>
    public (bool Force, string AppUrl, ServerItem? Server) Exec()
    {
        (bool, string, ServerItem?)? got = null;
        var calls = 0;
        ServerManager.Inst.Exec((force, url, server) =>
        {
            calls++;
            got = (force, url, server);
        });
        Net.StepUntil(() => got is not null, "the server-list callback");
        Net.StepFrames(3);
        Assert.Equal(1, calls);
        return got!.Value;
    }

    public IEnumerable<string> Lines =>
        Net.Infos.Where(l => l.Contains("ServerManager ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("ServerManager ", StringComparison.Ordinal) + "ServerManager ".Length)..l.LastIndexOf(" time:", StringComparison.Ordinal)]);

    public void Dispose()
    {
        m_Settings.Restore();
        ServerManager.ResetInstance();
        Net.Dispose();
    }
}
