using System.Collections;
using System.Globalization;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Update;

/// <summary>
/// Brings the installed content up to the newest numbered patch: fetches "patch.json", downloads each missing patch
/// (stall cut, backup endpoint, retries), checks its MD5 and applies it on the worker thread through the native
/// file pack, then unpacks the scripts it carries and records the new patch number and content version. A
/// preference flag marks an application that started and has not finished, so the game is never entered with
/// half-applied content.
/// </summary>
public class PatchGameState : DizazoState
{
    public const int PATCH_MIN_FREEDISK = 200;

    private const string hotFixDir = "HotFix";
    private const string luaStagingDir = ".lua-unpack";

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

    private IEnumerator PatchGameRoutine()
    {
        FileTools.DeleteExistDirectory(DizazoUtil.DizazoPatchTempFullDir);
        FileTools.DeleteExistDirectory(Path.Combine(DizazoUtil.DizazoTmpFullDir, hotFixDir));
        FileTools.CreateDirectory(DizazoUtil.DizazoPatchTempFullDir);

        var config = m_Dizazo.m_PatchListConfig;
        var local = DizazoUtil.ReadLocalPatchVer();
        if (config is null || local >= config.ver)
        {
            DizazoUtil.needHotUpdate = false;
            m_Dizazo.ChangeState<EnterGameState>();
            yield break;
        }

        // Every number up to the newest must be there, each with a plain file name, or nothing is downloaded.
        var missing = new List<PatchListItem>();
        totalDownloadSize = 0;
        for (var v = local + 1; v <= config.ver; v++)
        {
            var item = config.Find(v);
            var problem = item is null ? null : Problem(item);
            if (item is null || problem is not null)
            {
                Debug.LogWarning("cannot find path ver:" + v.ToString(CultureInfo.InvariantCulture) + (problem is null ? "" : " (" + problem + ")"));
                DizazoUtil.needHotUpdate = false;
                m_Dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "OK", "CANCEL", () => m_Dizazo.ChangeState<PatchGameState>(), m_Dizazo.Quit);
                yield break;
            }
            missing.Add(item);
            totalDownloadSize += item.size![0];
        }

        var mb = Math.Max(totalDownloadSize / 1048576f + 0.005f, 0.01f);
        Dizazo.totalCount = missing.Count;
        Dizazo.curOrder = 0;

        yield return m_Dizazo.WaitDiskFreeEnough(RequiredFreeDisk(mb));
        if (!IsCurrent) yield break;

        if (Application.internetReachability != NetworkReachability.NotReachable
            && NativeUtility.GetNetworkInfo() != EnumNetworkType.Wifi
            && Application.platform != RuntimePlatform.WindowsPlayer)
        {
            var answer = 0;
            ShowDownloadSizeMsg(mb, () =>
            {
                DizazoUtil.needHotUpdate = false;
                answer = 1;
            }, () =>
            {
                DizazoUtil.needHotUpdate = false;
                answer = 2;
            }, () => !DizazoUtil.needHotUpdate);
            // The back key may answer in the box's place (it clears the flag and routes on by itself).
            while (answer == 0 && DizazoUtil.needHotUpdate) yield return null;
            if (answer != 1)
            {
                if (answer == 2)
                {
                    if (Dizazo.hasUnfinishPatchGameOp) m_Dizazo.PopupMustPatchGameMsg();
                    else m_Dizazo.ChangeState<EnterGameState>();
                }
                yield break;
            }
        }

        DizazoUtil.needHotUpdate = false;
        for (var i = 0; i < missing.Count; i++)
        {
            Dizazo.curOrder = i + 1;
            var item = missing[i];
            var name = item.ls![0];
            var size = item.size![0];
            var path = Path.Combine(DizazoUtil.DizazoPatchTempFullDir, name);
            var url = m_Dizazo.GetPatchPlatformUrl("patches/" + name);
            var backupUrl = m_Dizazo.GetBackupPatchPlatformUrl("patches/" + name);

            var attempts = 0;
            var downloaded = false;
            while (!downloaded)
            {
                FileTools.DeleteExistFile(path);
                Dizazo.SetDizazoLoadingPrgs(0, 0);
                networkError = false;
                yield return DownloadFile(url, path, size);
                if (!IsCurrent) yield break;
                if (isDownloadTimeout || !successDownloadPatchFile)
                {
                    yield return DownloadFile(backupUrl, path, size);
                    if (!IsCurrent) yield break;
                }

                if (isDownloadTimeout || networkError)
                {
                    m_Dizazo.PopNetworkTimeoutMsg(() => m_Dizazo.ChangeState<PatchGameState>(), null);
                    yield break;
                }

                if (successDownloadPatchFile && File.Exists(path))
                {
                    downloaded = true;
                    Dizazo.SetDizazoLoadingRawInfo(
                        Dizazo.FormatText(Dizazo.Localize("LAUNCH_PATCH_APPLYING_PATCH"), i + 1, missing.Count), 0, 0);
                    curApplyPatchPrgs = 0;
                    string md5;
                    try
                    {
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
                    if (string.Equals(item.md5, md5, StringComparison.Ordinal))
                    {
                        var apply = new PatchApplication(path, item);
                        if (!apply.Start())
                        {
                            applied = false;
                        }
                        else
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
                    if (!IsCurrent) yield break;
                    if (applied)
                    {
                        Dizazo.hasUnfinishPatchGameOp = false;
                        Debug.Log("apply patch success!" + item.v.ToString(CultureInfo.InvariantCulture));
                        break;
                    }
                    Debug.LogWarning("Apply patch failed!" + path);
                    m_Dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", "OK", "CANCEL", () => m_Dizazo.ChangeState<PrepareGameState>(), m_Dizazo.Quit);
                    yield break;
                }

                attempts++;
                if (attempts < 3) continue;

                var choice = 0;
                m_Dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "OK", "CANCEL", () => choice = 1, () => choice = 2);
                while (choice == 0) yield return null;
                if (choice == 2)
                {
                    m_Dizazo.Quit();
                    yield break;
                }
                Debug.Log("download file or apply patch failed!");
                attempts = 0;
            }
        }

        m_Dizazo.ChangeState<EnterGameState>();
    }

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

    /// <summary>
    /// One patch applied on the worker thread: flag, native apply and save, script unpack, patch number and content
    /// version, in that order. Success is published before Finished, so a reader that saw Finished reads a settled
    /// Success.
    /// </summary>
    private sealed class PatchApplication(string path, PatchListItem item)
    {
        private volatile bool m_Success;
        private volatile bool m_Finished;

        public bool Success => m_Success;

        public bool Finished => m_Finished;

        public bool Start()
        {
            var worker = GameStart.m_AsyncThreadTask;
            if (worker is null)
            {
                Debug.LogWarning("PatchGameState: no worker thread to apply the patch");
                return false;
            }
            worker.AsyncRun(Run);
            return true;
        }

        private void Run()
        {
            var ok = false;
            try
            {
                ok = Apply();
            }
            catch (Exception ex)
            {
                Debug.LogWarning("PatchGameState: applying " + path + " failed: " + ex.Message);
            }
            finally
            {
                m_Success = ok;
                m_Finished = true;
            }
        }

        private bool Apply()
        {
            Dizazo.hasUnfinishPatchGameOp = true;
            if (!CoreLib.core_ApplyPatch(path, s_Progress)) return false;
            if (!CoreLib.core_SaveFilePackPatch())
            {
                Debug.LogWarning("Save file pack patch failed");
                return false;
            }
            if (!UnpackLua()) return false;
            VersionFile.WriteInt(DizazoUtil.PatchVerFileFullPath, item.v);
            Dizazo.resSvnVersion = item.svn_ver.ToString(CultureInfo.InvariantCulture);
            return true;
        }

        /// <summary>
        /// Unpacks patch/lua.lz into a staging folder and moves the files into the patch folder only when the whole
        /// pack came out, so a damaged pack leaves the installed scripts as they were and fails the patch.
        /// </summary>
        private static bool UnpackLua()
        {
            var patch = DizazoUtil.DizazoPatchFullDir;
            if (!File.Exists(Path.Combine(patch, ZipTools.LuaPackName))) return true;
            var staging = Path.Combine(patch, luaStagingDir);
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            Directory.CreateDirectory(staging);
            try
            {
                if (!ZipTools.DecompressLzma(patch, staging, ZipTools.LuaPackName))
                {
                    Debug.LogWarning("PatchGameState: the scripts of the patch could not be unpacked");
                    return false;
                }
                MoveInto(staging, patch);
            }
            finally
            {
                if (Directory.Exists(staging)) Directory.Delete(staging, true);
            }
            if (GlobalGameSet.defaultMode == GlobalGameSet.releaseMode) ZipTools.DeleteLzma(patch);
            return true;
        }

        private static void MoveInto(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from)) File.Move(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
            foreach (var dir in Directory.GetDirectories(from)) MoveInto(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
