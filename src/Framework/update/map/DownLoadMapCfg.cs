using System.Globalization;
using System.Text;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using NLua;
using Velbrook.Login;

namespace Framework.Update;

/// <summary>
/// The scripts' entry to map chapters: keeps each chapter's patch list ("map_patch.json", fetched from the content
/// host and cached under the patch folder), decides from the list, the installed chapter versions and the bundles
/// on disk whether the chapter is ready, must be downloaded, or needs a newer app or launch content, and then calls
/// the script's success function, starts the chapter download or shows the matching box. One request at a time.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(curChapterId), nameof(curChapterNum), nameof(localMapPatchVerInfo), nameof(luaFunction), nameof(failLuaFunction),
    nameof(resPathTable), nameof(isFirstEnterGame), nameof(mustWifiLoad), nameof(retryFlag), nameof(forceUpdateApp),
    nameof(localMapPatchVerFileName), nameof(localMapPatchListFileName), nameof(remoteMapPatchListConfigDic),
    nameof(remoteMapPatchDownloadCfg), nameof(serverConfig), nameof(tempMapPatchUpdateTime), nameof(remoteMapPatchUpdateTime),
    nameof(LocalMapPatchFullDir), nameof(LocalMapPatchVerFileFullPath),
    nameof(FormatPatchPlatformUrl), nameof(FormatPatchPlatformBackUpUrl), nameof(GetLocalMapPatchListPath),
    nameof(ParserMapPatchListConfig), nameof(SaveServerConfig), nameof(InitRemoteMapPatchDownloadCfg),
    nameof(SaveMapPatchListConfig), nameof(SaveMapPatchDownloadConfig), nameof(SaveRemoteMapPatchUpdateTime),
    nameof(InitRemoteMapPatchUpdateTime), nameof(CheckRemoteMapPatchListNeedDownload), nameof(CheckCanDownLoadMapRes),
    nameof(CheckResIsExist), nameof(DownLoadRemoteMapPatchCfg),
})]
public static class DownLoadMapCfg
{
    public const string mapFolder = "map_v2";
    public const string remoteMapPatchDownloadCfgCacheKey = "RemoteMapPatchDownloadCfg";
    public const string serverCfgMapPatchUpdateTimeKey = "MapPatchUpdateTime";
    public const string remoteMapPatchUpdateTimeCacheKey = "RemoteMapPatchUpdateTime";

    private static readonly PerRun<State> s_Run = new(() => new State());
    private static State S => s_Run.Value;

    public static int curChapterId { get => S.CurChapterId; set => S.CurChapterId = value; }
    public static int curChapterNum { get => S.CurChapterNum; set => S.CurChapterNum = value; }

    /// <summary>Kept for the scripts; not used here.</summary>
    public static MapPatchVer? localMapPatchVerInfo { get => S.LocalMapPatchVerInfo; set => S.LocalMapPatchVerInfo = value; }

    public static MapStatus mapStatus { get => S.MapStatus; set => S.MapStatus = value; }
    public static AppStatus appStatus { get => S.AppStatus; set => S.AppStatus = value; }

    /// <summary>Called with no arguments when the chapter is ready.</summary>
    public static Action? luaFunction { get => S.LuaFunction; set => S.LuaFunction = value; }

    /// <summary>Called with nothing, or with the chapter id where the download says so, when the request fails.</summary>
    public static Action<object?>? failLuaFunction { get => S.FailLuaFunction; set => S.FailLuaFunction = value; }

    public static Dictionary<int, string> resPathDict => S.ResPathDict;
    public static LuaTable? resPathTable { get => S.ResPathTable; set => S.ResPathTable = value; }
    public static bool isFirstEnterGame { get => S.IsFirstEnterGame; set => S.IsFirstEnterGame = value; }
    public static bool mustWifiLoad { get => S.MustWifiLoad; set => S.MustWifiLoad = value; }
    public static bool retryFlag { get => S.RetryFlag; set => S.RetryFlag = value; }
    public static bool forceUpdateApp { get => S.ForceUpdateApp; set => S.ForceUpdateApp = value; }
    public static string localMapPatchVerFileName { get => S.VerFileName; set => S.VerFileName = value; }
    public static string localMapPatchListFileName { get => S.ListFileName; set => S.ListFileName = value; }
    public static Dictionary<int, MapPatchListConfig> remoteMapPatchListConfigDic => S.Lists;
    public static RemoteMapPatchDownloadConfig? remoteMapPatchDownloadCfg { get => S.DownloadCfg; set => S.DownloadCfg = value; }
    public static LuaTable? serverConfig { get => S.ServerConfig; set => S.ServerConfig = value; }
    public static ulong tempMapPatchUpdateTime { get => S.TempTime; set => S.TempTime = value; }
    public static ulong remoteMapPatchUpdateTime { get => S.RemoteTime; set => S.RemoteTime = value; }
    public static bool serverCfgHaveInit { get => S.ServerCfgHaveInit; set => S.ServerCfgHaveInit = value; }

    /// <summary>The stall window of the running request, in seconds (0 or less: none); a retry keeps it.</summary>
    internal static float requestTimeout { get => S.Timeout; set => S.Timeout = value; }

    public static string LocalMapPatchFullDir => DizazoUtil.DizazoPatchFullDir;

    public static string LocalMapPatchVerFileFullPath => Path.Combine(LocalMapPatchFullDir, localMapPatchVerFileName);

    public static string ChapterFolderName(int chapterId) => "map" + chapterId.ToString(CultureInfo.InvariantCulture) + "_patch";

    // ---- paths and addresses ----

    /// <summary>"{base}map_v2/map{id}_patch/{contentPath}" on the primary content host.</summary>
    public static string FormatPatchPlatformUrl(string patchFileName, string contentPath) =>
        ChapterUrl(Dizazo.Inst?.GetRemoteUrl() ?? ServerManager.Inst.cdnUrl, patchFileName, contentPath);

    public static string FormatPatchPlatformBackUpUrl(string patchFileName, string contentPath) =>
        ChapterUrl(Dizazo.Inst?.GetBackupRemoteUrl() ?? ServerManager.Inst.backUpCdnUrl, patchFileName, contentPath);

    private static string ChapterUrl(string host, string folder, string contentPath) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}/{3}", host, mapFolder, folder, contentPath);

    /// <summary>The chapter's folder under the patch folder, or (<paramref name="isParent"/> false) its cached list.</summary>
    public static string GetLocalMapPatchListPath(int chapterId, bool isParent)
    {
        var folder = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", LocalMapPatchFullDir, mapFolder, ChapterFolderName(chapterId));
        return isParent ? folder : folder + "/" + localMapPatchListFileName;
    }

    // ---- lists ----

    /// <summary>Parses a non-empty text and keeps it for the chapter; returns the chapter's list (null when it has none or the text is no list).</summary>
    public static MapPatchListConfig? ParserMapPatchListConfig(string? txt, int chapterId)
    {
        if (!string.IsNullOrEmpty(txt))
        {
            var list = MapPatchListConfig.Parse(txt, out var why);
            if (list is null)
            {
                Debug.LogWarning("DownLoadMapCfg: the list of chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " cannot be read: " + why);
                return null;
            }
            remoteMapPatchListConfigDic[chapterId] = list;
            return list;
        }
        if (remoteMapPatchListConfigDic.TryGetValue(chapterId, out var kept)) return kept;
        Debug.LogError("DownLoadMapCfg: chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " has no list and the text is empty");
        return null;
    }

    /// <summary>Caches the list text (UTF-8 with a byte-order mark, written whole) and records when it was saved.</summary>
    public static void SaveMapPatchListConfig(string? txt, int chapterId)
    {
        if (string.IsNullOrEmpty(txt)) return;
        try
        {
            var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(txt.TrimStart('\uFEFF'))).ToArray();
            VersionFile.WriteAllBytes(GetLocalMapPatchListPath(chapterId, false), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("DownLoadMapCfg: the list of chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " cannot be cached: " + ex.Message);
            return;
        }
        InitRemoteMapPatchDownloadCfg();
        remoteMapPatchDownloadCfg!.remoteMapPatchDownloadTimeDic[chapterId] = serverCfgHaveInit ? remoteMapPatchUpdateTime : tempMapPatchUpdateTime;
        SaveMapPatchDownloadConfig();
    }

    // ---- update times ----

    /// <summary>Keeps the scripts' server configuration and its map update time; a time of 0 forgets every chapter's list time.</summary>
    public static void SaveServerConfig(LuaTable? config)
    {
        serverConfig = config;
        SetServerUpdateTime(ToTime(config?[serverCfgMapPatchUpdateTimeKey]));
    }

    internal static void SetServerUpdateTime(ulong time)
    {
        remoteMapPatchUpdateTime = time;
        serverCfgHaveInit = true;
        SaveRemoteMapPatchUpdateTime();
        if (time != 0) return;
        InitRemoteMapPatchDownloadCfg();
        remoteMapPatchDownloadCfg!.remoteMapPatchDownloadTimeDic.Clear();
        SaveMapPatchDownloadConfig();
    }

    // Lua numbers arrive as long or double; a negative or fractional time is no time.
    private static ulong ToTime(object? value) => value switch
    {
        long l when l >= 0 => (ulong)l,
        double d when d >= 0 && d <= ulong.MaxValue && Math.Floor(d) == d => (ulong)d,
        string s when ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var u) => u,
        _ => 0,
    };

    public static void SaveRemoteMapPatchUpdateTime() =>
        PlayerPrefs.SetString(remoteMapPatchUpdateTimeCacheKey, remoteMapPatchUpdateTime.ToString(CultureInfo.InvariantCulture));

    public static void InitRemoteMapPatchDownloadCfg()
    {
        remoteMapPatchDownloadCfg ??= RemoteMapPatchDownloadConfig.Parse(PlayerPrefs.GetString(remoteMapPatchDownloadCfgCacheKey, ""));
        InitRemoteMapPatchUpdateTime();
    }

    /// <summary>While no server time was set in this run, the stored one (0 when none is stored).</summary>
    public static void InitRemoteMapPatchUpdateTime()
    {
        if (remoteMapPatchUpdateTime != tempMapPatchUpdateTime) return;
        var text = PlayerPrefs.GetString(remoteMapPatchUpdateTimeCacheKey, "");
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var time))
        {
            remoteMapPatchUpdateTime = time;
            serverCfgHaveInit = true;
        }
        else
        {
            remoteMapPatchUpdateTime = 0;
        }
    }

    public static void SaveMapPatchDownloadConfig()
    {
        if (remoteMapPatchDownloadCfg is null) return;
        PlayerPrefs.SetString(remoteMapPatchDownloadCfgCacheKey, remoteMapPatchDownloadCfg.ToJson());
    }

    /// <summary>True when the chapter's list must be fetched; otherwise the cached list is parsed once per run.</summary>
    public static bool CheckRemoteMapPatchListNeedDownload(int chapterId)
    {
        InitRemoteMapPatchDownloadCfg();
        var local = GetLocalMapPatchListPath(chapterId, false);
        if (remoteMapPatchUpdateTime == 0 || remoteMapPatchDownloadCfg!.TimeOf(chapterId) < remoteMapPatchUpdateTime || !File.Exists(local)) return true;
        if (remoteMapPatchListConfigDic.ContainsKey(chapterId)) return false;
        string text;
        try
        {
            text = File.ReadAllText(local);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("DownLoadMapCfg: the cached list " + local + " cannot be read: " + ex.Message);
            return true;
        }
        // A cached list that no longer reads is fetched again.
        return ParserMapPatchListConfig(text, chapterId) is null;
    }

    // ---- resources ----

    /// <summary>True when the device can reach the network; otherwise the no-network box is shown.</summary>
    public static bool CheckCanDownLoadMapRes()
    {
        if (Reachable) return true;
        UIGameUpdaterPop.Instance?.ShowOne(Dizazo.Localize("OK"), Dizazo.Localize("MAP_PATCH_NET_TIPS"), Dizazo.Localize("NOTICE"),
            () => XLuaManager.Instance.SafeDoString("UIManager:SetMaskActive(false)"));
        return false;
    }

    /// <summary>Whether every resource key (of <paramref name="resPathT"/>, or of the running request) is on disk; an empty set passes.</summary>
    public static bool CheckResIsExist(LuaTable? resPathT, int chapterId, bool isLocal)
    {
        var keys = resPathT is null ? resPathDict : KeysOf(resPathT);
        foreach (var key in keys.Values)
        {
            if (!CheckOneRes(key, chapterId, isLocal)) return false;
        }
        return true;
    }

    internal static bool CheckOneRes(string resPath, int chapterId, bool isLocal)
    {
        if (!ResourceManager.useBundleMode) return IsExists(resPath);
        if (!isLocal && Reachable && CheckRemoteMapPatchListNeedDownload(chapterId) && !remoteMapPatchListConfigDic.ContainsKey(chapterId)) return false;
        var bundle = BundleManager.GetAssetBundleName(resPath);
        if (!PathManager.resSerachFinished) PathManager.RegResSearchPath();
        if (isLocal) return bundle.Length > 0;
        if (bundle.Length == 0 || !PathGuard.IsSafeRelative(bundle)) return false;
        var roots = PathManager.resSearchPathList;
        // A chapter's bundles count only in the patch folder, never in the package.
        return roots.Count > 0 && IsExists(roots[0] + bundle);
    }

    internal static bool IsExists(string fileName) => PathGuard.IsReadable(fileName) && File.Exists(fileName);

    /// <summary>The table's values by integer index; the first entry of a key wins.</summary>
    internal static Dictionary<int, string> KeysOf(LuaTable table)
    {
        var keys = new Dictionary<int, string>();
        var e = table.GetEnumerator();
        while (e.MoveNext())
        {
            if (e.Value is not string path) continue;
            var index = e.Key switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                double d when Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue => (int)d,
                _ => (int?)null,
            };
            if (index is int i) keys.TryAdd(i, path);
        }
        return keys;
    }

    internal static bool Reachable => Application.internetReachability != NetworkReachability.NotReachable;

    // ---- the request ----

    /// <summary>
    /// Asks for a chapter: stores the request, gets its list (cached in this run, or fetched with a stall window of
    /// <paramref name="timeout"/> seconds, 0 or less for none), decides and acts on the decision.
    /// </summary>
    public static void DownLoadRemoteMapPatchCfg(int chapterId, int chapterNum, LuaTable? resPathT, Action? luaFunc, Action<object?>? failLuaFunc, bool firstEnterGame, float timeout)
    {
        resPathTable = resPathT;
        Request(chapterId, chapterNum, resPathT is null ? null : KeysOf(resPathT), luaFunc, failLuaFunc, firstEnterGame, timeout);
    }

    /// <summary>The request with its resource keys already read (index -> asset key).</summary>
    internal static void Request(int chapterId, int chapterNum, IReadOnlyDictionary<int, string>? keys, Action? luaFunc, Action<object?>? failLuaFunc, bool firstEnterGame, float timeout)
    {
        curChapterId = chapterId;
        curChapterNum = chapterNum;
        luaFunction = luaFunc;
        failLuaFunction = failLuaFunc;
        isFirstEnterGame = firstEnterGame;
        forceUpdateApp = false;
        requestTimeout = timeout;
        // Each request decides afresh: nothing of the previous chapter's answer carries over.
        mapStatus = MapStatus.TIMEOUT;
        appStatus = AppStatus.TIMEOUT;
        resPathDict.Clear();
        if (keys is not null)
        {
            foreach (var (i, key) in keys) resPathDict.TryAdd(i, key);
        }

        if (!Reachable)
        {
            Debug.LogWarning("DownLoadMapCfg: no network for chapter " + chapterId.ToString(CultureInfo.InvariantCulture));
            DownLoadMapPatchCfgCallBack();
            return;
        }
        if (remoteMapPatchListConfigDic.ContainsKey(chapterId))
        {
            SetStatus(chapterId);
            DownLoadMapPatchCfgCallBack();
            return;
        }
        var dizazo = Dizazo.Ensure();
        var folder = ChapterFolderName(chapterId);
        var url = FormatPatchPlatformUrl(folder, localMapPatchListFileName);
        var backupUrl = FormatPatchPlatformBackUpUrl(folder, localMapPatchListFileName);
        dizazo.DownloadTextFileCoroutine(url, backupUrl, (success, text, isBackUp) =>
        {
            if (curChapterId != chapterId) return;
            var from = isBackUp ? backupUrl : url;
            if (!success || string.IsNullOrEmpty(text))
            {
                NoUsableList(chapterId, from);
                return;
            }
            DownloadedListCheck.Verify(dizazo, from, isBackUp ? null : backupUrl, text, timeout, trusted =>
            {
                if (curChapterId != chapterId) return;
                if (trusted && ParserMapPatchListConfig(text, chapterId) is not null)
                {
                    SaveMapPatchListConfig(text, chapterId);
                    SetStatus(chapterId);
                    DownLoadMapPatchCfgCallBack();
                }
                else
                {
                    NoUsableList(chapterId, from);
                }
            });
        }, timeout, () =>
        {
            if (curChapterId != chapterId) return;
            Debug.LogWarning("DownLoadMapCfg: the list of chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " stalled");
            DownLoadMapPatchCfgCallBack();
        });
    }

    private static void NoUsableList(int chapterId, string from)
    {
        Debug.LogWarning("DownLoadMapCfg: no usable list for chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " from " + from);
        DownLoadMapPatchCfgCallBack();
    }

    /// <summary>Works out the app and map status of the chapter from its list, the version file and the files on disk.</summary>
    internal static void SetStatus(int chapterId)
    {
        mapStatus = MapStatus.TIMEOUT;
        appStatus = AppStatus.TIMEOUT;
        if (!remoteMapPatchListConfigDic.TryGetValue(chapterId, out var list)) return;
        var entry = list.Newest();
        if (entry is null)
        {
            Debug.LogWarning("DownLoadMapCfg: the list of chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " has no patch for its version " + list.ver.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var text = ReadVersionText(out _);

        var app = GameVersion.GetVersion(ServerManager.Inst.GetVersionStr())?.svnId ?? 0;
        var content = int.TryParse(Dizazo.resSvnVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var r) ? r : 0;
        appStatus = app < entry.game_ver ? AppStatus.FORCE_UPDATE_APP : content < entry.svn_ver ? AppStatus.NEED_HOT_UPDATE : AppStatus.CUR_NEWEST_RES;

        mapStatus = MapStatus.NEED_DOWNLOAD;
        if (string.IsNullOrWhiteSpace(text) || !CheckResIsExist(null, chapterId, false)) return;
        var set = MapPatchVer.Parse(text);
        if (set is null)
        {
            Debug.LogWarning("DownLoadMapCfg: " + LocalMapPatchVerFileFullPath + " cannot be read; chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " is downloaded");
            return;
        }
        var record = set.Find(chapterId);
        if (record is not null && record.mapVer >= list.ver) mapStatus = MapStatus.CUR_NEWEST_RES;
    }

    /// <summary>The version file's text, creating an empty one when missing; "" when it cannot be read.</summary>
    internal static string ReadVersionText(out bool readable)
    {
        var path = LocalMapPatchVerFileFullPath;
        readable = true;
        try
        {
            if (!File.Exists(path)) VersionFile.WriteAllBytes(path, []);
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("DownLoadMapCfg: " + path + " cannot be read: " + ex.Message);
            readable = false;
            return "";
        }
    }

    /// <summary>Acts on the decision; every path ends in the success function, a box, the failure function or the download.</summary>
    internal static void DownLoadMapPatchCfgCallBack()
    {
        var pop = UIGameUpdaterPop.Instance;
        if (appStatus == AppStatus.FORCE_UPDATE_APP)
        {
            forceUpdateApp = true;
            pop?.ShowTwo(Dizazo.Localize("BTN_NOT_NOW"), Dizazo.Localize("BTN_UPDATE"), Dizazo.Localize("MAP_PATCH_UPDATE_TO_LATEST"), Dizazo.Localize("NOTICE"),
                () => Fail(), () =>
                {
                    var store = ServerManager.Inst.appUrl;
                    Application.Quit();
                    if (!string.IsNullOrEmpty(store)) Application.OpenURL(store);
                }, false);
            return;
        }
        if (mapStatus == MapStatus.TIMEOUT || appStatus == AppStatus.TIMEOUT)
        {
            // A list without a patch for its version cannot be decided: the request fails instead of hanging.
            if (remoteMapPatchListConfigDic.TryGetValue(curChapterId, out var list) && list.Newest() is null)
            {
                Fail();
                return;
            }
            if (isFirstEnterGame && !retryFlag)
            {
                Fail();
                return;
            }
            pop?.ShowTwo(Dizazo.Localize("OK"), Dizazo.Localize("CANCEL"), Dizazo.Localize("DIZAZO_NETWORK_BAD"), "", Retry, () =>
            {
                retryFlag = false;
                Fail();
            }, false);
            return;
        }
        if (mapStatus == MapStatus.CUR_NEWEST_RES && appStatus == AppStatus.CUR_NEWEST_RES)
        {
            luaFunction?.Invoke();
            return;
        }
        if (mapStatus == MapStatus.CUR_NEWEST_RES && appStatus == AppStatus.NEED_HOT_UPDATE)
        {
            pop?.ShowTwo(Dizazo.Localize("BTN_NOT_NOW"), Dizazo.Localize("BTN_RESTART"), Dizazo.Localize("MAP_PATCH_RESTART_TIPS"), Dizazo.Localize("NOTICE"),
                () => Fail(), Application.Quit, false);
            return;
        }
        if (mapStatus == MapStatus.NEED_DOWNLOAD)
        {
            var dizazo = Dizazo.Ensure();
            dizazo.StartCoroutine(DownLoadMapPatch.DownLoadPatch(appStatus, curChapterId));
        }
    }

    /// <summary>Closes the panel and the box and calls the failure function (with <paramref name="arg"/> when given).</summary>
    internal static void Fail(object? arg = null)
    {
        var fail = failLuaFunction;
        if (fail is null) return;
        UIDownLoadPanel.Close();
        UIGameUpdaterPop.Instance?.Hide();
        fail(arg);
    }

    /// <summary>The same request again, with the caller's stall window.</summary>
    internal static void Retry()
    {
        retryFlag = true;
        UIDownLoadPanel.Close();
        UIGameUpdaterPop.Instance?.Hide();
        var keys = new Dictionary<int, string>(resPathDict);
        Request(curChapterId, curChapterNum, keys, luaFunction, failLuaFunction, isFirstEnterGame, requestTimeout);
    }

    private sealed class State
    {
        public int CurChapterId;
        public int CurChapterNum;
        public MapPatchVer? LocalMapPatchVerInfo;
        public MapStatus MapStatus = MapStatus.TIMEOUT;
        public AppStatus AppStatus = AppStatus.TIMEOUT;
        public Action? LuaFunction;
        public Action<object?>? FailLuaFunction;
        public readonly Dictionary<int, string> ResPathDict = new();
        public LuaTable? ResPathTable;
        public bool IsFirstEnterGame;
        public bool MustWifiLoad;
        public bool RetryFlag = true;
        public bool ForceUpdateApp;
        public string VerFileName = "map_patch_ver.txt";
        public string ListFileName = "map_patch.json";
        public readonly Dictionary<int, MapPatchListConfig> Lists = new();
        public RemoteMapPatchDownloadConfig? DownloadCfg;
        public LuaTable? ServerConfig;
        public ulong TempTime = 999;
        public ulong RemoteTime = 999;
        public bool ServerCfgHaveInit;
        public float Timeout = PatcherSettings.DownloadFileTimeout;
    }
}
