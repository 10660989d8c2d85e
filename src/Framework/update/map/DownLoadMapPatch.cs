using System.Collections;
using System.Globalization;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Update;

/// <summary>
/// Brings a chapter to its list's version: works out the missing patches, waits for disk space, asks before using
/// mobile data, downloads each patch (stall cut, backup host, three attempts), checks its MD5, applies it on the
/// worker through the native file pack (which commits a patch whole, so a crash leaves the old or the new content),
/// records the chapter's version in "map_patch_ver.txt" (written whole), and ends in the script's success or failure
/// function. Every download failure and application outcome is an analytics event.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(PATCH_MIN_FREEDISK), nameof(totalDownloadSize), nameof(networkError), nameof(isDownloadTimeout),
    nameof(successDownloadPatchFile), nameof(downloadPatchFailedMsg), nameof(curDownLoadProcess), nameof(curApplyPatchPrgs),
    nameof(netWorkTypeStr), nameof(MapTmpFullDir), nameof(MapPatchTempFullDir),
})]
public static class DownLoadMapPatch
{
    public const int PATCH_MIN_FREEDISK = 20;
    public const string mapTmpDir = "MapTemp";

    private static readonly PerRun<State> s_Run = new(() => new State());
    private static State S => s_Run.Value;

    // Kept alive for the native library for as long as the process runs.
    private static readonly CoreLib.core_PatchPrgsUpdate s_Progress = PatchPrgsUpdate;

    public static long totalDownloadSize { get => S.TotalDownloadSize; set => S.TotalDownloadSize = value; }
    public static bool networkError { get => S.NetworkError; set => S.NetworkError = value; }
    public static bool isDownloadTimeout { get => S.IsDownloadTimeout; set => S.IsDownloadTimeout = value; }
    public static bool successDownloadPatchFile { get => S.Success; set => S.Success = value; }
    public static string? downloadPatchFailedMsg { get => S.FailedMsg; set => S.FailedMsg = value; }
    public static float curDownLoadProcess { get => S.CurDownLoadProcess; set => S.CurDownLoadProcess = value; }

    // Written by the native progress callback on the worker thread.
    private static volatile float s_ApplyPrgs;

    public static float curApplyPatchPrgs { get => s_ApplyPrgs; set => s_ApplyPrgs = value; }
    public static string netWorkTypeStr { get => S.NetWorkTypeStr; set => S.NetWorkTypeStr = value; }

    public static string MapTmpFullDir => Path.Combine(DizazoUtil.BasePersistentDataPath, mapTmpDir);

    public static string MapPatchTempFullDir => Path.Combine(MapTmpFullDir, DizazoUtil.patchDir);

    /// <summary>The native progress callback (worker thread).</summary>
    public static void PatchPrgsUpdate(float prags) => s_ApplyPrgs = prags;

    /// <summary>The free space asked for: twice the download, at least <see cref="PATCH_MIN_FREEDISK"/> MB.</summary>
    internal static int RequiredFreeDisk(float mb) => (int)Math.Max(PATCH_MIN_FREEDISK, 2 * mb);

    /// <summary>The mobile-data question in the map panel's tips.</summary>
    public static void ShowDownloadSizeMsg(float mb, Action? downloadFunc, Action? closeFunc)
    {
        var title = Dizazo.FormatText(Dizazo.Localize("MAP_CHAPTER"), DownLoadMapCfg.curChapterNum);
        var text = Dizazo.FormatText(Dizazo.Localize("MAP_PATCH_DOWNLOADING_PATCH"), mb);
        UIDownLoadPanel.Current?.OpenTipsPanel(title, text, downloadFunc, closeFunc);
    }

    /// <summary>Saves and closes the file pack; false (with a failure event) when it could not be saved.</summary>
    public static bool Finish()
    {
        try
        {
            if (CoreLib.core_SaveFilePackPatch())
            {
                CoreLib.core_CloseFilePack();
                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("DownLoadMapPatch: " + ex.Message);
        }
        DynamicLoadResBI.LogBI_DyLoadRes_Fail(netWorkTypeStr, DownLoadMapCfg.curChapterId, 1, "save file pack patch failed！");
        return false;
    }

    /// <summary>
    /// Why a list item cannot be used: no file or size, a negative size, or a file name that is not one plain name
    /// (it is joined to the download folder and to the chapter's address).
    /// </summary>
    internal static string? Problem(MapPatchListItem item)
    {
        if (item.ls is not { Count: > 0 } || item.size is not { Count: > 0 }) return "no file or no size";
        var name = item.ls[0];
        if (!PathGuard.IsSafeRelative(name) || name.Contains('/') || name.Contains('\\')) return "file name \"" + name + "\" is not a plain name";
        if (item.size[0] < 0) return "negative size";
        return null;
    }

    /// <summary>
    /// The patches the chapter misses, in the order they apply; null (with the reason) when the list cannot bring
    /// it to its version. A chapter whose bundles are missing gets every patch of the list again.
    /// </summary>
    internal static List<MapPatchListItem>? Needed(MapPatchListConfig list, MapPatchVer? installed, int chapterId, bool resourcesPresent, out string why)
    {
        why = "";
        var record = resourcesPresent ? installed?.Find(chapterId) : null;
        var needed = new List<MapPatchListItem>();
        if (record is null)
        {
            needed.AddRange(list.patch_list ?? []);
        }
        else
        {
            for (var k = record.mapVer + 1; k <= list.ver; k++)
            {
                var item = list.Find(k);
                if (item is null)
                {
                    why = "no patch for version " + k.ToString(CultureInfo.InvariantCulture);
                    return null;
                }
                needed.Add(item);
            }
        }
        foreach (var item in needed)
        {
            if (Problem(item) is { } problem)
            {
                why = "patch " + item.v.ToString(CultureInfo.InvariantCulture) + ": " + problem;
                return null;
            }
        }
        return needed;
    }

    /// <summary>The chapter download; a frame-stepped task on the patcher component.</summary>
    public static IEnumerator DownLoadPatch(AppStatus appStatus, int chapterId)
    {
        // A newer chapter download ends this one at its next step (they share the download folder).
        var run = ++S.Run;
        var dizazo = Dizazo.Ensure();
        FileTools.DeleteExistDirectory(MapPatchTempFullDir);
        FileTools.CreateDirectory(MapPatchTempFullDir);
        var verText = DownLoadMapCfg.ReadVersionText(out var readable);
        var installed = MapPatchVer.Parse(verText);
        if (!readable || (installed is null && !string.IsNullOrWhiteSpace(verText)))
        {
            // Recording over an unreadable file would forget every other chapter.
            Debug.LogWarning("DownLoadMapPatch: " + DownLoadMapCfg.LocalMapPatchVerFileFullPath + " cannot be read; chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " gets every patch of its list");
            if (!readable)
            {
                DownLoadMapCfg.Fail();
                yield break;
            }
        }
        if (!DownLoadMapCfg.remoteMapPatchListConfigDic.TryGetValue(chapterId, out var list))
        {
            Debug.LogWarning("DownLoadMapPatch: chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " has no list");
            DownLoadMapCfg.Fail();
            yield break;
        }
        var needed = Needed(list, installed, chapterId, DownLoadMapCfg.CheckResIsExist(null, chapterId, true) && DownLoadMapCfg.CheckResIsExist(null, chapterId, false), out var why);
        if (needed is null)
        {
            Debug.LogWarning("DownLoadMapPatch: the list of chapter " + chapterId.ToString(CultureInfo.InvariantCulture) + " cannot be used: " + why);
            DownLoadMapCfg.Fail();
            yield break;
        }
        totalDownloadSize = needed.Sum(i => (long)i.size![0]);

        var mb = Math.Max(totalDownloadSize / 1048576f + 0.005f, 0.01f);
        yield return dizazo.WaitDiskFreeEnough(RequiredFreeDisk(mb));
        if (run != S.Run) yield break;

        netWorkTypeStr = "wifi";
        if (DownLoadMapCfg.mustWifiLoad && DownLoadMapCfg.isFirstEnterGame)
        {
            DownLoadMapCfg.Fail();
            yield break;
        }
        if (DownLoadMapCfg.Reachable && NativeUtility.GetNetworkInfo() != EnumNetworkType.Wifi && Application.platform != RuntimePlatform.WindowsPlayer)
        {
            netWorkTypeStr = "4G";
            var answer = 0;
            ShowDownloadSizeMsg(mb, () => answer = 1, () => answer = 2);
            while (answer == 0 && run == S.Run) yield return null;
            if (run != S.Run) yield break;
            if (answer == 2)
            {
                DownLoadMapCfg.mustWifiLoad = true;
                DownLoadMapCfg.Fail();
                yield break;
            }
        }

        var folder = DownLoadMapCfg.ChapterFolderName(chapterId);
        foreach (var item in needed)
        {
            var name = item.ls![0];
            long size = item.size![0];
            var path = Path.Combine(MapPatchTempFullDir, name);
            var url = DownLoadMapCfg.FormatPatchPlatformUrl(folder, "patches/" + name);
            var backupUrl = DownLoadMapCfg.FormatPatchPlatformBackUpUrl(folder, "patches/" + name);
            var attempts = 0;
            while (true)
            {
                FileTools.DeleteExistFile(path);
                networkError = false;
                yield return DownloadFile(url, path, size);
                if (run != S.Run) yield break;
                if (isDownloadTimeout || !successDownloadPatchFile) yield return DownloadFile(backupUrl, path, size);
                if (run != S.Run) yield break;

                if (isDownloadTimeout || networkError)
                {
                    dizazo.PopNetworkTimeoutMsg(DownLoadMapCfg.Retry, () =>
                    {
                        DownLoadMapCfg.retryFlag = false;
                        DownLoadMapCfg.Fail();
                    });
                    yield break;
                }

                if (successDownloadPatchFile && File.Exists(path)) break;

                attempts++;
                if (attempts < 3) continue;
                var choice = 0;
                dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "OK", "CANCEL", () => choice = 1, () => choice = 2);
                while (choice == 0 && run == S.Run) yield return null;
                if (run != S.Run) yield break;
                if (choice == 1) DownLoadMapCfg.Retry();
                else DownLoadMapCfg.Fail();
                yield break;
            }

            UIDownLoadPanel.Current?.OpenDownLoadingPanel(DownLoadMapCfg.curChapterNum, 0, 0);
            curApplyPatchPrgs = 0;
            var applied = false;
            if (string.Equals(item.md5, Md5Of(path), StringComparison.Ordinal))
            {
                var v = item.v;
                var apply = new WorkerApplication("DownLoadMapPatch", path, () => ApplyAndRecord(path, chapterId, v));
                if (apply.Start())
                {
                    while (!apply.Finished) yield return null;
                    applied = apply.Success;
                }
                if (run != S.Run) yield break;
            }
            else
            {
                Debug.LogWarning("DownLoadMapPatch: the MD5 of " + path + " is not the list's " + item.md5);
            }
            if (GlobalGameSet.defaultMode == GlobalGameSet.releaseMode) FileTools.DeleteExistFile(path);
            if (!applied)
            {
                DynamicLoadResBI.LogBI_DyLoadRes_Fail(netWorkTypeStr, chapterId, 1, "Map Apply patch failed!-->" + path);
                dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", "OK", "CANCEL", DownLoadMapCfg.Retry, () =>
                {
                    DownLoadMapCfg.retryFlag = false;
                    DownLoadMapCfg.Fail();
                });
                yield break;
            }
            DynamicLoadResBI.LogBI_DyLoadRes_Success(netWorkTypeStr, chapterId);
        }

        if (!Finish())
        {
            DownLoadMapCfg.Fail(chapterId);
            yield break;
        }
        UIDownLoadPanel.Close();
        switch (appStatus)
        {
            case AppStatus.CUR_NEWEST_RES:
                DownLoadMapCfg.luaFunction?.Invoke();
                break;
            case AppStatus.NEED_HOT_UPDATE:
                UIGameUpdaterPop.Instance?.ShowTwo(Dizazo.Localize("BTN_NOT_NOW"), Dizazo.Localize("BTN_RESTART"), Dizazo.Localize("MAP_PATCH_RESTART_TIPS"), Dizazo.Localize("NOTICE"),
                    () => DownLoadMapCfg.Fail(chapterId), Application.Quit, false);
                break;
        }
    }

    private static string Md5Of(string path)
    {
        try
        {
            return Utils.GetMD5WithFilePath(path, out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("DownLoadMapPatch: cannot read " + path + ": " + ex.Message);
            return "";
        }
    }

    /// <summary>Downloads <paramref name="url"/> into <paramref name="filePath"/>, cut when it stalls; sets the download flags.</summary>
    public static IEnumerator DownloadFile(string url, string filePath, long totalSize)
    {
        var dizazo = Dizazo.Ensure();
        downloadPatchFailedMsg = null;
        FileTools.DeleteExistFile(filePath);
        successDownloadPatchFile = false;
        isDownloadTimeout = false;
        var chapterId = DownLoadMapCfg.curChapterId;
        var run = S.Run;
        if (!EngineWebRequest.IsRemoteAddress(url))
        {
            downloadPatchFailedMsg = "not an http or https address";
            Debug.LogError("DownLoadMapPatch: refused a chapter address that is not http or https: " + url);
            DynamicLoadResBI.LogBI_DyLoadRes_Fail(netWorkTypeStr, chapterId, 0, downloadPatchFailedMsg);
            yield break;
        }
        if (!DownLoadMapCfg.Reachable)
        {
            networkError = true;
            DynamicLoadResBI.LogBI_DyLoadRes_Fail(netWorkTypeStr, chapterId, curDownLoadProcess, "网络断开");
            yield break;
        }
        // The handler writes under a temporary name and renames only a whole body, so a cut leaves no partial file.
        var request = new EngineWebRequest(url) { downloadHandler = new DownloadHandlerFile(filePath) };
        try
        {
            request.SendWebRequest();
            var lastBytes = 0L;
            var lastTime = Time.realtimeSinceStartup;
            while (!request.isDone)
            {
                // A newer request for a chapter takes over the download folder: this one stops at once.
                if (run != S.Run)
                {
                    request.Abort();
                    yield break;
                }
                var bytes = request.downloadedBytes;
                var now = Time.realtimeSinceStartup;
                if (now - lastTime > dizazo.downloadFileTimeout)
                {
                    lastTime = now;
                    if ((ulong)Math.Max(0, bytes - lastBytes) <= dizazo.minTimeoutDownloadBytes)
                    {
                        downloadPatchFailedMsg = "Timeout";
                        isDownloadTimeout = true;
                        var progress = request.downloadProgress;
                        request.Abort();
                        Debug.LogWarning("DownLoadMapPatch: " + url + " stalled");
                        DynamicLoadResBI.LogBI_DyLoadRes_Fail(netWorkTypeStr, chapterId, progress, "Timeout");
                        yield break;
                    }
                    lastBytes = bytes;
                }
                UIDownLoadPanel.Current?.OpenDownLoadingPanel(DownLoadMapCfg.curChapterNum, request.downloadProgress, 0.1f);
                yield return null;
            }

            string reason;
            if (request.result != WebRequestResult.Success)
            {
                reason = string.Format(CultureInfo.InvariantCulture, "download file failed!{0} : {1} -> {2}", request.error, url, filePath);
            }
            else if (request.downloadedBytes > PatchGameState.CompleteAbove(totalSize))
            {
                successDownloadPatchFile = true;
                yield break;
            }
            else
            {
                reason = string.Format(CultureInfo.InvariantCulture, "download part of file!{0} : {1} -> {2}", request.downloadedBytes, totalSize, filePath);
            }
            downloadPatchFailedMsg = reason;
            curDownLoadProcess = totalSize > 0 ? (float)request.downloadedBytes / totalSize : 0;
            Debug.LogWarning("DownLoadMapPatch: " + reason);
            DynamicLoadResBI.LogBI_DyLoadRes_Fail(netWorkTypeStr, chapterId, curDownLoadProcess, reason);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Applies one chapter patch and records its version; run on the worker thread.</summary>
    internal static bool ApplyAndRecord(string file, int chapterId, int v) => ApplyAndRecord(file, chapterId, v, DownLoadMapCfg.LocalMapPatchVerFileFullPath);

    /// <summary>
    /// Applies and commits one chapter patch through the native file pack, then records the chapter's version in
    /// <paramref name="versionFile"/> (written whole). A crash before the record leaves it at the old version, so
    /// the patch is fetched and applied again; patches hold whole files, so that gives the same content.
    /// </summary>
    public static bool ApplyAndRecord(string file, int chapterId, int v, string versionFile)
    {
        if (!CoreLib.core_ApplyPatch(file, s_Progress)) return false;
        if (!CoreLib.core_SaveFilePackPatch())
        {
            Debug.LogWarning("DownLoadMapPatch: Save file pack patch failed");
            GameStart.m_MainThreadTask?.RunOnMainThread(() =>
                DynamicLoadResBI.LogBI_DyLoadRes_Fail(DownLoadMapPatch.netWorkTypeStr, chapterId, 1, "Save file pack patch failed"));
            return false;
        }
        // Read again here: another chapter may have been recorded since the download started.
        var set = MapPatchVer.Parse(File.Exists(versionFile) ? File.ReadAllText(versionFile) : "") ?? new MapPatchVer();
        set.Record(chapterId, v);
        set.Save(versionFile);
        return true;
    }

    private sealed class State
    {
        public long TotalDownloadSize;
        public bool NetworkError;
        public bool IsDownloadTimeout;
        public bool Success;
        public string? FailedMsg;
        public float CurDownLoadProcess;
        public string NetWorkTypeStr = "wifi";
        public int Run;
    }
}
