using System.Collections;
using System.Globalization;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Update;

/// <summary>
/// Brings the installed content up to the newest numbered patch: fetches "patch.json" and checks the publisher's
/// signature of it, downloads each missing patch (stall cut, backup endpoint, retries), checks its size and MD5
/// against the signed list and applies it on the worker thread: the scripts it carries are unpacked and checked
/// first, then the native file pack commits the patch, the scripts move into place, and the new patch number and
/// content version are recorded. A preference flag marks an application that started and has not finished, so
/// the game is never entered with half-applied content.
/// </summary>
public class PatchGameState : DizazoState
{
    public const int PATCH_MIN_FREEDISK = 200;

    private const string hotFixDir = "HotFix";

    /// <summary>The most recently made instance; the native progress callback writes into it.</summary>
    public static PatchGameState? curInstState;

    // Kept alive for the native library for as long as the process runs.
    private static readonly CoreLib.core_PatchPrgsUpdate s_Progress = PatchPrgsUpdate;

    public bool successDownloadPatchFile;
    public bool isDownloadTimeout;
    public bool networkError;
    public float curApplyPatchPrgs;
    public long totalDownloadSize;

    public PatchGameState(Dizazo dizazo)
        : base(dizazo)
    {
        curInstState = this;
    }

    public override void EnterState(DizazoState? prevState) => ResetState();

    public override void UpdateState()
    {
    }

    public override void ResetState()
    {
        isDownloadTimeout = false;
        Dizazo.SetDizazoLoadingPrgs(0, 0);
        Dizazo.SetDizazoLoadingInfo("LAUNCH_PATCH_CHECKING_HOTUPDATE", 0.95f, 3);
        DizazoUtil.CheckHotUpdate(OnCheckHotUpdate, m_Dizazo.downloadFileTimeout);
    }

    public override void LeaveState(DizazoState? nextState)
    {
        try
        {
            if (!CoreLib.core_SaveFilePackPatch()) Debug.LogWarning("save file pack patch failed！");
            CoreLib.core_CloseFilePack();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("save file pack patch failed！");
        }
    }

    /// <summary>The native progress callback (worker thread).</summary>
    public static void PatchPrgsUpdate(float prags)
    {
        var state = curInstState;
        if (state is not null) state.curApplyPatchPrgs = prags;
    }

    /// <summary>The download-size confirmation: CANCEL on the left, OK on the right.</summary>
    public void ShowDownloadSizeMsg(float mb, Action? ok, Action? close, Func<bool>? givenUp = null)
    {
        var content = Dizazo.FormatText(Dizazo.Localize("LAUNCH_PATCH_NEED_DOWNLOAD_MB"), mb);
        m_Dizazo.ShowHeld(false, Dizazo.Localize("CANCEL"), Dizazo.Localize("OK"), content, "", close, ok, givenUp);
    }

    private void OnCheckHotUpdate(DizazoUpdateStatus status)
    {
        DizazoUtil.needHotUpdate = false;
        if (!IsCurrent) return;
        switch (status)
        {
            case DizazoUpdateStatus.OFFLINE:
                if (Dizazo.hasUnfinishPatchGameOp) m_Dizazo.PopupMustPatchGameMsg();
                else m_Dizazo.ChangeState<EnterGameState>();
                break;
            case DizazoUpdateStatus.NEED_HOT_UPDATE:
                DizazoUtil.needHotUpdate = true;
                m_Dizazo.StartCoroutine(PatchGameRoutine());
                break;
            case DizazoUpdateStatus.CUR_NEWEST_RES:
                if (Dizazo.hasUnfinishPatchGameOp) Dizazo.hasUnfinishPatchGameOp = false;
                m_Dizazo.ChangeState<EnterGameState>();
                break;
            case DizazoUpdateStatus.TIMEOUT:
                m_Dizazo.PopNetworkTimeoutMsg(() => m_Dizazo.ChangeState<PatchGameState>(), null);
                break;
        }
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.dizazolog, 1, 2, status switch { DizazoUpdateStatus.OFFLINE => "Network Bad!", DizazoUpdateStatus.NEED_HOT_UPDATE => "Need hot update", DizazoUpdateStatus.CUR_NEWEST_RES => "Newest resource!", _ => "Timeout" }, "[]");
    }

    /// <summary>
    /// The boot patch run: check the list's signature, collect what is missing, wait for disk space, ask on mobile
    /// data, then download and apply each patch in order. A step that ends the run (a box shown, the machine moved
    /// on) marks it stopped.
    /// </summary>
    private IEnumerator PatchGameRoutine()
    {
        FileTools.DeleteExistDirectory(DizazoUtil.DizazoPatchTempFullDir);
        FileTools.DeleteExistDirectory(Path.Combine(DizazoUtil.DizazoTmpFullDir, hotFixDir));
        FileTools.CreateDirectory(DizazoUtil.DizazoPatchTempFullDir);

        var run = new PatchRun();
        yield return VerifyList(run);
        if (run.Stopped) yield break;
        yield return CollectMissing(run);
        if (run.Stopped) yield break;

        yield return m_Dizazo.WaitDiskFreeEnough(RequiredFreeDisk(run.Mb));
        if (!IsCurrent) yield break;

        yield return AskOnMobileData(run);
        if (run.Stopped) yield break;

        DizazoUtil.needHotUpdate = false;
        for (var i = 0; i < run.Missing.Count; i++)
        {
            Dizazo.curOrder = i + 1;
            var item = run.Missing[i];
            var path = Path.Combine(DizazoUtil.DizazoPatchTempFullDir, item.ls![0]);
            yield return DownloadWithBackup(run, item, path);
            if (run.Stopped) yield break;
            yield return VerifyAndApply(run, i, item, path);
            if (run.Stopped) yield break;
        }

        m_Dizazo.ChangeState<EnterGameState>();
    }

    /// <summary>
    /// Fetches the signature served beside "patch.json" and checks the list with the publisher's key before anything
    /// of it is used. A list that fails the check ends the run with the download-failed box; an unsigned one does
    /// too, except in a debug build, which goes on with a warning.
    /// </summary>
    private IEnumerator VerifyList(PatchRun run)
    {
        var config = m_Dizazo.m_PatchListConfig;
        if (config is null) yield break;

        var done = false;
        var timedOut = false;
        string? signature = null;
        yield return m_Dizazo.DownloadTextFileCoroutineInner(
            m_Dizazo.GetPatchPlatformUrl(PatchListSignature.FileName),
            m_Dizazo.GetBackupPatchPlatformUrl(PatchListSignature.FileName),
            (success, text, _) =>
            {
                signature = success ? text : null;
                done = true;
            },
            m_Dizazo.downloadFileTimeout,
            () => timedOut = true);
        if (!IsCurrent)
        {
            run.Stopped = true;
            yield break;
        }
        if (timedOut && !done)
        {
            run.Stopped = true;
            m_Dizazo.PopNetworkTimeoutMsg(() => m_Dizazo.ChangeState<PatchGameState>(), null);
            yield break;
        }

        var check = PatchListSignature.Check(config.SourceText, signature, PatcherSettings.PatchListPublicKey, out var why);
        if (check == PatchListSignatureCheck.Good) yield break;
        if (check == PatchListSignatureCheck.Unsigned && !GlobalGameSet.IsReleaseBuild)
        {
            Debug.LogWarning("PatchGameState: " + PatchListConfig.FileName + " is not signed (" + why + "); a debug build applies it unchecked");
            yield break;
        }
        Debug.LogWarning("PatchGameState: " + PatchListConfig.FileName + " is refused: " + why);
        run.Stopped = true;
        DizazoUtil.needHotUpdate = false;
        PopupDownloadFailedAndRetry();
    }

    /// <summary>
    /// Every number up to the newest must be there, each with a plain file name, or nothing is downloaded. The run
    /// ends here when the content is newest or the list cannot be followed (the download-failed box).
    /// </summary>
    private IEnumerator CollectMissing(PatchRun run)
    {
        var config = m_Dizazo.m_PatchListConfig;
        var local = DizazoUtil.ReadLocalPatchVer();
        if (config is null || local >= config.ver)
        {
            DizazoUtil.needHotUpdate = false;
            run.Stopped = true;
            m_Dizazo.ChangeState<EnterGameState>();
            yield break;
        }

        totalDownloadSize = 0;
        for (var v = local + 1; v <= config.ver; v++)
        {
            var item = config.Find(v);
            var problem = item is null ? null : Problem(item);
            if (item is null || problem is not null)
            {
                Debug.LogWarning("cannot find path ver:" + v.ToString(CultureInfo.InvariantCulture) + (problem is null ? "" : " (" + problem + ")"));
                DizazoUtil.needHotUpdate = false;
                run.Stopped = true;
                PopupDownloadFailedAndRetry();
                yield break;
            }
            run.Missing.Add(item);
            totalDownloadSize += item.size![0];
        }

        run.Mb = Math.Max(totalDownloadSize / 1048576f + 0.005f, 0.01f);
        Dizazo.totalCount = run.Missing.Count;
        Dizazo.curOrder = 0;
    }

    /// <summary>On mobile data the player confirms the download size first; a refusal ends the run.</summary>
    private IEnumerator AskOnMobileData(PatchRun run)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable
            || NativeUtility.GetNetworkInfo() == EnumNetworkType.Wifi
            || Application.platform == RuntimePlatform.WindowsPlayer)
        {
            yield break;
        }

        var answer = MobileAnswer.None;
        ShowDownloadSizeMsg(run.Mb, () =>
        {
            DizazoUtil.needHotUpdate = false;
            answer = MobileAnswer.Ok;
        }, () =>
        {
            DizazoUtil.needHotUpdate = false;
            answer = MobileAnswer.Cancel;
        }, () => !DizazoUtil.needHotUpdate);
        // The back key may answer in the box's place (it clears the flag and routes on by itself).
        while (answer == MobileAnswer.None && DizazoUtil.needHotUpdate) yield return null;
        if (answer == MobileAnswer.Ok) yield break;

        run.Stopped = true;
        if (answer == MobileAnswer.Cancel)
        {
            if (Dizazo.hasUnfinishPatchGameOp) m_Dizazo.PopupMustPatchGameMsg();
            else m_Dizazo.ChangeState<EnterGameState>();
        }
    }

    /// <summary>
    /// Downloads one patch file: each attempt tries the primary endpoint, then the backup. A stall or no network
    /// ends the run with the network-bad box; after three failed attempts the player may ask for three more or quit.
    /// </summary>
    private IEnumerator DownloadWithBackup(PatchRun run, PatchListItem item, string path)
    {
        var name = item.ls![0];
        var size = item.size![0];
        var url = m_Dizazo.GetPatchPlatformUrl("patches/" + name);
        var backupUrl = m_Dizazo.GetBackupPatchPlatformUrl("patches/" + name);

        while (true)
        {
            for (var attempt = 0; attempt < 3; attempt++)
            {
                FileTools.DeleteExistFile(path);
                Dizazo.SetDizazoLoadingPrgs(0, 0);
                networkError = false;
                yield return DownloadFile(url, path, size);
                if (!IsCurrent)
                {
                    run.Stopped = true;
                    yield break;
                }
                if (isDownloadTimeout || !successDownloadPatchFile)
                {
                    yield return DownloadFile(backupUrl, path, size);
                    if (!IsCurrent)
                    {
                        run.Stopped = true;
                        yield break;
                    }
                }

                if (isDownloadTimeout || networkError)
                {
                    run.Stopped = true;
                    m_Dizazo.PopNetworkTimeoutMsg(() => m_Dizazo.ChangeState<PatchGameState>(), null);
                    yield break;
                }
                if (successDownloadPatchFile && File.Exists(path))
                {
                    LogPatchStep(3, "success");
                    yield break;
                }
            }

            LogPatchStep(3, "download patch failed");
            var retry = (bool?)null;
            m_Dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "OK", "CANCEL", () => retry = true, () => retry = false);
            while (retry is null) yield return null;
            if (retry == false)
            {
                run.Stopped = true;
                m_Dizazo.Quit();
                yield break;
            }
            Debug.Log("download file or apply patch failed!");
        }
    }

    /// <summary>
    /// Checks the downloaded file's size and MD5 against the list and applies it on the worker thread. A file that does not
    /// match, or an application that fails, ends the run with the apply-failed box.
    /// </summary>
    private IEnumerator VerifyAndApply(PatchRun run, int index, PatchListItem item, string path)
    {
        Dizazo.SetDizazoLoadingRawInfo(
            Dizazo.FormatText(Dizazo.Localize("LAUNCH_PATCH_APPLYING_PATCH"), index + 1, run.Missing.Count), 0, 0);
        curApplyPatchPrgs = 0;
        string md5;
        var sizeMatches = false;
        try
        {
            // The signed list gives the exact size; a file of another length is not the one listed.
            var length = new FileInfo(path).Length;
            sizeMatches = length == item.size![0];
            if (!sizeMatches)
            {
                Debug.LogWarning("PatchGameState: " + path + " has " + length.ToString(CultureInfo.InvariantCulture) + " bytes, the list says "
                                 + item.size[0].ToString(CultureInfo.InvariantCulture));
            }
            md5 = Utils.GetMD5WithFilePath(path, out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("PatchGameState: cannot read " + path + ": " + ex.Message);
            md5 = "";
        }
        if (GlobalGameSet.isDebugMode)
        {
            Debug.Log("----downloadFile------>" + path);
            Debug.Log("----源文件的md5------>" + item.md5);
            Debug.Log("----下载后的md5------>" + md5);
        }

        var applied = false;
        if (sizeMatches && string.Equals(item.md5, md5, StringComparison.Ordinal))
        {
            var apply = new WorkerApplication("PatchGameState", path, () => Apply(path, item));
            if (apply.Start())
            {
                while (!apply.Finished)
                {
                    Dizazo.SetDizazoLoadingPrgs(curApplyPatchPrgs, 0.2f);
                    yield return null;
                }
                applied = apply.Success;
            }
        }
        else
        {
            Debug.LogWarning("----md5文件不匹配------>");
        }

        if (GlobalGameSet.defaultMode == GlobalGameSet.releaseMode) FileTools.DeleteExistFile(path);
        if (!IsCurrent)
        {
            run.Stopped = true;
            yield break;
        }
        if (applied)
        {
            LogPatchStep(4, "Apply patch success!" + path);
            Dizazo.hasUnfinishPatchGameOp = false;
            Debug.Log("apply patch success!" + item.v.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
        run.Stopped = true;
        LogPatchStep(4, "Apply patch failed!" + path);
        Debug.LogWarning("Apply patch failed!" + path);
        m_Dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", "OK", "CANCEL", () => m_Dizazo.ChangeState<PrepareGameState>(), m_Dizazo.Quit);
    }

    /// <summary>The patcher's load event for a step: 3 download, 4 apply.</summary>
    private static void LogPatchStep(int type, string reason) =>
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.dizazolog, 1, type, reason, "[]");

    /// <summary>The download-failed box whose OK starts the patch state over with a new check.</summary>
    private void PopupDownloadFailedAndRetry() =>
        m_Dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "OK", "CANCEL", () => m_Dizazo.ChangeState<PatchGameState>(), m_Dizazo.Quit);

    /// <summary>Free space asked for before a boot patch: twice the download, at least 200 MB.</summary>
    internal static int RequiredFreeDisk(float mb) => (int)Math.Max(PATCH_MIN_FREEDISK, 2 * mb);

    /// <summary>
    /// Why an item of the downloaded list cannot be used: no file, no size, or a file name that is not a single
    /// plain name (it is joined to the download folder, and deleted there).
    /// </summary>
    internal static string? Problem(PatchListItem item)
    {
        if (item.ls is not { Count: > 0 } || item.size is not { Count: > 0 }) return "no file or no size";
        var name = item.ls[0];
        if (!PathGuard.IsSafeRelative(name) || name.Contains('/')) return "file name \"" + name + "\" is not a plain name";
        if (item.size[0] < 0) return "negative size";
        return null;
    }

    /// <summary>
    /// A download is complete above this many bytes: up to 99 bytes short of the declared size, except that a file
    /// declared below 100 bytes must arrive whole (else an empty answer would count).
    /// </summary>
    internal static long CompleteAbove(long totalSize) => totalSize < 100 ? totalSize - 1 : totalSize - 100;

    /// <summary>Downloads <paramref name="url"/> into <paramref name="filePath"/>, cut when it stalls; sets the download flags.</summary>
    private IEnumerator DownloadFile(string url, string filePath, long totalSize)
    {
        FileTools.DeleteExistFile(filePath);
        successDownloadPatchFile = false;
        // The content hosts can be set by scripts: a local address would copy any file into the patch folder.
        if (!EngineWebRequest.IsRemoteAddress(url))
        {
            Debug.LogError("PatchGameState: refused a patch address that is not http or https: " + url);
            yield break;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            networkError = true;
            yield break;
        }
        // The handler writes under a temporary name and renames only a whole body, so a cut leaves no partial file.
        var request = new EngineWebRequest(url) { downloadHandler = new DownloadHandlerFile(filePath) };
        try
        {
            request.SendWebRequest();
            isDownloadTimeout = false;
            var lastBytes = 0L;
            var lastTime = Time.realtimeSinceStartup;
            var fileMb = Math.Max(totalSize / 1048576f + 0.005f, 0.01f);
            while (!request.isDone)
            {
                var bytes = request.downloadedBytes;
                m_Dizazo.debugDownloadByteSize = (ulong)bytes;
                var now = Time.realtimeSinceStartup;
                if (now - lastTime > m_Dizazo.downloadFileTimeout)
                {
                    lastTime = now;
                    if ((ulong)(bytes - lastBytes) <= m_Dizazo.minTimeoutDownloadBytes)
                    {
                        isDownloadTimeout = true;
                        request.Abort();
                        yield break;
                    }
                    lastBytes = bytes;
                }
                Dizazo.SetDizazoLoadingRawInfo(
                    Dizazo.FormatText(Dizazo.Localize("LAUNCH_PATCH_DOWNLOADING_PATCH"), bytes / 1048576f, fileMb),
                    request.downloadProgress, 0.2f);
                yield return null;
            }

            m_Dizazo.debugDownloadByteSize = (ulong)request.downloadedBytes;
            if (request.result != WebRequestResult.Success)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "download file failed!{0} : {1} -> {2}", request.error, url, filePath));
            }
            else if (request.downloadedBytes > CompleteAbove(totalSize))
            {
                successDownloadPatchFile = true;
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "download file success!{0} -> {1}", url, filePath));
            }
            else
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "download part of file!{0} : {1} -> {2}", request.downloadedBytes, totalSize, filePath));
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private enum MobileAnswer
    {
        None,
        Ok,
        Cancel,
    }

    /// <summary>What the steps of one run share: the patches to fetch, their size in MB, and whether the run ended.</summary>
    private sealed class PatchRun
    {
        public List<PatchListItem> Missing { get; } = new();

        public float Mb { get; set; }

        public bool Stopped { get; set; }
    }

    /// <summary>
    /// One patch on the worker thread: flag, native apply and save, script unpack, patch number and content version,
    /// in that order.
    /// </summary>
    private static bool Apply(string path, PatchListItem item)
    {
        Dizazo.hasUnfinishPatchGameOp = true;
        var patch = DizazoUtil.DizazoPatchFullDir;
        // The scripts are unpacked and checked before the commit, so a pack that cannot go in leaves the old content.
        using var scripts = LuaPackStaging.Prepare(path, patch, Path.Combine(DizazoUtil.DizazoTmpFullDir, LuaPackStaging.StagingDirName));
        if (scripts is null)
        {
            Debug.LogWarning("PatchGameState: the scripts of the patch could not be unpacked");
            return false;
        }
        if (!CoreLib.core_ApplyPatch(path, s_Progress)) return false;
        if (!CoreLib.core_SaveFilePackPatch())
        {
            Debug.LogWarning("Save file pack patch failed");
            return false;
        }
        if (!scripts.MoveIntoPlace(patch)) return false;
        if (GlobalGameSet.defaultMode == GlobalGameSet.releaseMode) ZipTools.DeleteLzma(patch);
        VersionFile.WriteInt(DizazoUtil.PatchVerFileFullPath, item.v);
        Dizazo.resSvnVersion = item.svn_ver.ToString(CultureInfo.InvariantCulture);
        return true;
    }

}
