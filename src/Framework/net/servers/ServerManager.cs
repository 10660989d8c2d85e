using System.Collections;
using System.Globalization;
using System.Text.Json;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Networking;
using Velbrook.Network;

namespace Velbrook.Login;

/// <summary>
/// At launch: fetches "serverList.json" from the primary content host (then the backup), reads the copy packaged
/// with the app, and decides the game server the scripts use, whether the app must be updated from the store,
/// and the patcher's app status. Owns the content base URLs and the app build's revision id.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(Inst), nameof(Exec), nameof(pullServerListFormCDN), nameof(GetVersionStr), nameof(GetSvnId),
    nameof(GetDecideServer), nameof(GetALLTestServer), nameof(GetSerConf), nameof(GetLastLoginTestServer),
    nameof(SetLastTestServer), nameof(cdnUrl), nameof(backUpCdnUrl), nameof(appUrl), nameof(needForceUpdate),
    nameof(isRemoteSerListDowned),
})]
public sealed class ServerManager
{
    public const string ServerListFileName = "serverList.json";
    public const string LastLoginTestServerKey = "lastLoginTestServer";
    public const int DefaultTestServerId = 3;

    /// <summary>App status values of the patcher.</summary>
    public const int APP_ONLINE = 0, APP_SANDBOX = 1, APP_OFFLINE = 2;

    private static readonly JsonSerializerOptions s_Json = new() { PropertyNameCaseInsensitive = false };

    private static readonly Framework.Core.PerRun<ServerManager> s_Run = new(() => new ServerManager());

    private ServerManager()
    {
    }

    public static ServerManager Inst => s_Run.Value;

    /// <summary>Address of the packaged copy, read through an engine request like any packaged file.</summary>
    public string localFilePath => Application.streamingAssetsPath + "/" + ServerListFileName;

    public string cdnURLServerList { get; private set; } = "";
    public string backUpCdnURLServerList { get; private set; } = "";

    /// <summary>Primary content base URL, ending in "/"; empty until the fetch built it.</summary>
    public string cdnUrl { get; set; } = "";

    /// <summary>Backup content base URL, ending in "/"; empty until the fetch built it.</summary>
    public string backUpCdnUrl { get; set; } = "";

    public ServerConfig? remoteServerConfig { get; private set; }
    public ServerConfig? localServerConfig { get; private set; }
    public ServerItem? decidedServerItem { get; private set; }

    /// <summary>Store address for a forced update.</summary>
    public string appUrl { get; set; } = "";

    public bool needForceUpdate { get; set; }

    /// <summary>True once a downloaded list was read.</summary>
    public bool isRemoteSerListDowned { get; set; }

    /// <summary>The patcher's app status as the last fetch left it (<see cref="APP_ONLINE"/>, <see cref="APP_SANDBOX"/>, <see cref="APP_OFFLINE"/>).</summary>
    public int appStatus { get; private set; } = APP_ONLINE;

    /// <summary>Called with every change of the app status (the patcher keeps its own copy).</summary>
    public static Action<int>? OnAppStatus;

    /// <summary>Starts the fetch and the choice; callBack(needForceUpdate, appUrl, server) runs once, on the main thread, at the end.</summary>
    public void Exec(Action<bool, string, ServerItem?>? callBack) => pullServerListFormCDN(callBack);

    public void pullServerListFormCDN(Action<bool, string, ServerItem?>? callBack)
    {
        if (!EngineObject.IsAlive(GameStart.Instance)) throw new InvalidOperationException("ServerManager: the boot object is not running");
        GameStart.Instance!.StartCoroutine(PullRoutine(callBack));
    }

    private IEnumerator PullRoutine(Action<bool, string, ServerItem?>? callBack)
    {
        SetAppStatus(APP_OFFLINE);
        BuildUrls();
        if (MayFetch() && cdnURLServerList.Length > 0)
        {
            Log("拉取cdn serverList start");
            bool done = false, success = false;
            var text = "";
            void Answer(bool ok, string body)
            {
                success = ok;
                text = body;
                done = true;
            }
            Log("拉取cdn serverList start: " + cdnURLServerList);
            HTTPHelper.SimpleHttpGetCs(cdnURLServerList, ContentHostSettings.ServerListTimeout, Answer);
            yield return new WaitUntil(() => done);
            if (success)
            {
                TakeRemote(text);
            }
            else
            {
                Log("拉取aws cdn serverList fail end");
                done = false;
                Log("拉取cdn serverList start: " + backUpCdnURLServerList);
                HTTPHelper.SimpleHttpGetCs(backUpCdnURLServerList, ContentHostSettings.ServerListTimeout, Answer);
                yield return new WaitUntil(() => done);
                if (success) TakeRemote(text);
                else Log("拉取gcp cdn serverList fail end");
            }
        }

        using (var local = EngineWebRequest.Get(localFilePath))
        {
            yield return local.SendWebRequest();
            var text = (local.downloadHandler?.text ?? "").Replace("\r\n", "\n");
            localServerConfig = Parse(text, out var why);
            if (localServerConfig is null)
            {
                Debug.LogError("ServerManager: the packaged server list could not be read (" + localFilePath + "): " + (local.error ?? why));
                localServerConfig = new ServerConfig();
            }
            else
            {
                Log("拉取local serverList success end:" + localServerConfig.engineVersion);
            }
        }
        SetServer(callBack);
    }

    private void TakeRemote(string text)
    {
        var config = Parse(text, out var why);
        if (config is not null && VersionOf(config.engineVersion) is null)
        {
            why = "engineVersion \"" + config.engineVersion + "\" is not three numbers";
            config = null;
        }
        if (config is null)
        {
            Debug.LogWarning("ServerManager: the downloaded server list could not be read: " + why);
            return;
        }
        remoteServerConfig = config;
        isRemoteSerListDowned = true;
        Log("拉取cdn serverList success end: " + config.engineVersion);
    }

    /// <summary>The content base URLs of this build: host + environment folder + platform folder.</summary>
    internal void BuildUrls()
    {
        if (!IsMobile()) return;
        string env;
        if (!string.IsNullOrEmpty(GlobalGameSet.specEnv)) env = GlobalGameSet.specEnv + "/";
        else if (GlobalGameSet.defaultMode == GlobalGameSet.debugMode) env = "dev/";
        else if (GlobalGameSet.defaultMode == GlobalGameSet.releasePreviewMode) env = "preview/";
        else if (GlobalGameSet.defaultMode == GlobalGameSet.releaseMode) env = "publish/";
        else env = "dev/";
        var platform = Application.platform == RuntimePlatform.Android ? "android/" : "ios/";
        cdnUrl = ContentHostSettings.WithSlash(ContentHostSettings.PrimaryHost) + env + platform;
        backUpCdnUrl = ContentHostSettings.WithSlash(ContentHostSettings.BackupHost) + env + platform;
        cdnURLServerList = cdnUrl + ServerListFileName;
        backUpCdnURLServerList = backUpCdnUrl + ServerListFileName;
    }

    /// <summary>The choice of server, forced update and app status; then the callback.</summary>
    internal void SetServer(Action<bool, string, ServerItem?>? callBack)
    {
        if (!IsMobile())
        {
            needForceUpdate = false;
            appUrl = "";
            decidedServerItem = null;
            callBack?.Invoke(false, "", null);
            return;
        }
        Log("设置 serverList start");
        Log(remoteServerConfig is null ? "cnd serverList 拉取失败" : "cnd serverList 拉取成功");
        var local = localServerConfig ?? new ServerConfig();
        var remote = remoteServerConfig ?? local;
        var r = VersionOf(remote.engineVersion);
        var a = VersionOf(local.engineVersion);
        var cmp = Compare(r, a);
        ServerItem? server = null;
        var force = false;
        if (CustomEnvProxy.CheckNeedProxySetEnv())
        {
            Log("使用自定义 gameId 和 serverName 进游");
            server = CustomEnvProxy.ProxyGetServerItem();
            SetAppStatus(APP_ONLINE);
            force = cmp > 0;
        }
        else if (GlobalGameSet.defaultMode == GlobalGameSet.debugMode)
        {
            Log("Dev 玩家 + GetLastLoginTestServer");
            switch (remote.checkStatus)
            {
                case (int)CheckStatus.checkSuccess:
                    SetAppStatus(APP_ONLINE);
                    force = cmp > 0;
                    break;
                case (int)CheckStatus.checking:
                    SetAppStatus(APP_SANDBOX);
                    break;
            }
            server = GetLastLoginTestServer();
        }
        else
        {
            var preview = GlobalGameSet.defaultMode == GlobalGameSet.releasePreviewMode;
            var p = preview ? remote.previewServerItem : remote.publishServerItem;
            SetAppStatus(APP_ONLINE);
            switch (remote.checkStatus)
            {
                case (int)CheckStatus.checkSuccess when cmp == 0:
                    server = p;
                    Log(preview ? "玩家正在使用已过审上架的最新包 + preview服地址" : "玩家正在使用已过审上架的最新包 + 正式服地址");
                    break;
                case (int)CheckStatus.checkSuccess when cmp > 0:
                    server = p;
                    force = true;
                    Log(preview ? "玩家需要强更 + preview服地址" : "老玩家使用老包，需要强更 + 正式服地址");
                    break;
                case (int)CheckStatus.checkSuccess:
                    server = p;
                    Log(preview ? "未提审之前QA使用preview包 + preview 服地址" : "未提审之前QA 或 线上不强更特殊处理：使用最新的 publish 包 + 正式服地址");
                    break;
                case (int)CheckStatus.checking when cmp == 0:
                    server = p;
                    Log(preview ? " preview 玩家正在使用“商店包” + preview服地址" : "玩家正在使用商店包 + 正式服地址");
                    break;
                case (int)CheckStatus.checking when cmp > 0:
                    server = p;
                    force = true;
                    Log(preview ? " preview 玩家正在使用老包 + preview服地址" : "玩家正在使用老包 + 正式服地址");
                    break;
                case (int)CheckStatus.checking:
                    server = remote.checkServerItem;
                    SetAppStatus(APP_SANDBOX);
                    GlobalGameSet.isSandBox = true;
                    Log(preview ? " preview 审核员人正在使用最新包 + 审核服地址" : "审核人员 + QA 正在使用最新包 + 审核服地址");
                    break;
            }
        }
        appUrl = (Application.platform == RuntimePlatform.Android ? remote.androidAPKUrl : remote.iosIPAUrl) ?? "";
        needForceUpdate = force;
        decidedServerItem = server;
        Log("设置 serverList end:  " + (server is null ? "" : server.serverName));
        callBack?.Invoke(needForceUpdate, appUrl, server);
    }

    /// <summary>The app version of this build: the packaged list's "engineVersion".</summary>
    public string GetVersionStr() => localServerConfig?.engineVersion ?? "";

    /// <summary>The revision id of this build: minor × 10000 + patch of the packaged version; −1 when it has fewer than three parts.</summary>
    public int GetSvnId() => SvnIdOf(GetVersionStr());

    internal static int SvnIdOf(string? version)
    {
        var parts = (version ?? "").Split('.');
        if (parts.Length < 3) return -1;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var minor)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var patch))
            return -1;
        return minor * 10000 + patch;
    }

    public ServerItem? GetDecideServer() => decidedServerItem;

    /// <summary>The downloaded list when there is one, else the packaged list.</summary>
    public ServerConfig? GetSerConf() => remoteServerConfig ?? localServerConfig;

    public List<ServerItem>? GetALLTestServer() => GetSerConf()?.testServerList;

    /// <summary>
    /// The test server chosen last (preference "lastLoginTestServer", 3 by default). When the list has no such
    /// id, the second test server is taken (the first when there is only one) and its id stored.
    /// </summary>
    public ServerItem? GetLastLoginTestServer()
    {
        var fromDownload = remoteServerConfig is not null;
        var list = GetSerConf()?.testServerList ?? new List<ServerItem>();
        var id = PlayerPrefs.GetInt(LastLoginTestServerKey, DefaultTestServerId);
        var found = list.FirstOrDefault(s => s is not null && s.serverID == id);
        if (found is null)
        {
            Log(fromDownload ? "操作失误，CDN和本地的 serverList 不同步" : "默认测试dev服务器");
            var candidates = list.Where(s => s is not null).ToList();
            found = candidates.Count >= 2 ? candidates[1] : candidates.FirstOrDefault();
            if (found is null) return null;
        }
        PlayerPrefs.SetInt(LastLoginTestServerKey, found.serverID);
        Log("lastLoginTestServer: " + found.serverID.ToString(CultureInfo.InvariantCulture));
        return found;
    }

    /// <summary>Stores the server name as the QA override and quits; it takes effect at the next start.</summary>
    public void SetLastTestServer(string serverName)
    {
        CustomEnvProxy.QAEditSerEnv(serverName);
        Application.Quit();
    }

    /// <summary>A server list from JSON text; null (with the reason) when the text is not one.</summary>
    internal static ServerConfig? Parse(string? text, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "empty text";
            return null;
        }
        try
        {
            var config = JsonSerializer.Deserialize<ServerConfig>(text, s_Json);
            if (config is null) why = "not a server list";
            return config;
        }
        catch (JsonException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>The version of a list, or null when it is not three numbers.</summary>
    internal static GameVersion? VersionOf(string? engineVersion)
    {
        try
        {
            return GameVersion.GetVersion(engineVersion);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Remote against packaged version; an unreadable side compares as equal (no forced update).</summary>
    private static int Compare(GameVersion? remote, GameVersion? app)
    {
        if (remote is null || app is null || remote == app) return 0;
        return remote > app ? 1 : -1;
    }

    private void SetAppStatus(int status)
    {
        appStatus = status;
        OnAppStatus?.Invoke(status);
    }

    private static bool IsMobile() => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    private static bool MayFetch() =>
        Application.internetReachability != NetworkReachability.NotReachable
        && Application.platform is not (RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer);

    private static void Log(string text) => GameStateManager.GamePlayStateLog("GameLaunchState", "ServerManager " + text);

    /// <summary>Forgets the instance (a new launch in tests).</summary>
    internal static void ResetInstance() => s_Run.Reset();
}
