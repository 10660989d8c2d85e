/*
 * Decides at entry whether the patch folder can be used as it is, and rebuilds it if not.
 * ResetState first tests the local files with IsPatchDirValid, then loads the packaged patch
 * number and compares it in PatchNumberPasses; a failure of either starts the CopyFirstAsset
 * coroutine. That coroutine moves the map chapters to a backup folder, empties the patch folder,
 * moves the chapters back and copies the version files, in that order. Success on either path
 * leads to CheckRemoteState, while a failed copy ends in a retry-or-quit message.
 */
using System.Collections;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using Velbrook.Login;

namespace Framework.Update;

/// <summary>
/// Makes sure the patch folder belongs to the installed app build. A first run, an app update or a patch folder
/// behind the packaged content rebuilds it from the packaged files (the first-run copy), keeping the downloaded
/// map chapters.
/// </summary>
public class PrepareGameState : DizazoState
{
    public const int PREPARE_MIN_FREEDISK = 100;

    /// <summary>
    /// Lies directly under the base data path, outside the patch folder, so the rebuild has to
    /// delete it separately.
    /// </summary>
    private const string mapTempDir = "MapTemp";

    public PrepareGameState(Dizazo dizazo)
        : base(dizazo)
    {
    }

    public override void EnterState(DizazoState? prevState) => ResetState();

    public override void UpdateState()
    {
    }

    public override void LeaveState(DizazoState? nextState)
    {
    }

    public override void ResetState()
    {
        // With hot update off the patch folder is neither checked nor rebuilt, and the game is
        // entered directly.
        if (!DizazoUtil.openHotUpdate)
        {
            m_Dizazo.ChangeState<EnterGameState>();
            return;
        }
        Dizazo.SetDizazoLoadingInfo("LAUNCH_PATCH_PREPARING_DATA", 0, 0);
        // The local test needs no loading, so the packaged number is requested only when the
        // folder could still be kept.
        if (!IsPatchDirValid())
        {
            m_Dizazo.StartCoroutine(CopyFirstAsset());
            return;
        }
        LoadFileUtils.LoadStreamingAssetsString(PathManager.fileListSrcPath + "/" + DizazoUtil.patchVerFileName, text =>
        {
            // The text arrives in a callback, and by then this state may have been left; acting on
            // it would start a second transition or a rebuild under another state.
            if (!IsCurrent) return;
            if (PatchNumberPasses(text))
            {
                Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.dizazolog, 1, 1, "already exists", "[]");
                m_Dizazo.FadeToState<CheckRemoteState>(0.2f, 0.3f);
            }
            else
            {
                m_Dizazo.StartCoroutine(CopyFirstAsset());
            }
        });
    }

    /// <summary>The patch folder, its patch number and a "ver.txt" of this app build are all there.</summary>
    internal static bool IsPatchDirValid()
    {
        if (!Directory.Exists(DizazoUtil.DizazoPatchFullDir)) return false;
        if (!File.Exists(DizazoUtil.PatchVerFileFullPath)) return false;
        if (!File.Exists(DizazoUtil.GameVerFileFullPath)) return false;
        // The build number must be equal, not just high enough: with 120 in the file, an app at
        // 121 and an app at 119 both rebuild. An unreadable number counts as a mismatch.
        return VersionFile.TryReadInt(DizazoUtil.GameVerFileFullPath, out var ver) && ver == ServerManager.Inst.GetSvnId();
    }

    /// <summary>
    /// The installed patch number is not behind the packaged one. A package that carries no patch says 0, which
    /// passes: only an unreadable packaged number makes the folder be rebuilt.
    /// </summary>
    internal static bool PatchNumberPasses(string? packagedText)
    {
        // Null, empty, non-numeric or negative packaged text fails before the local file is read.
        // With 7 packaged, a local 7 or 9 passes, while 5 or an unreadable local file fails.
        if (string.IsNullOrEmpty(packagedText) || !VersionFile.TryParse(packagedText, out var packaged) || packaged < 0) return false;
        return VersionFile.TryReadInt(DizazoUtil.PatchVerFileFullPath, out var local) && local >= packaged;
    }

    /// <summary>Rebuilds the patch folder from the packaged version files, keeping the map chapters.</summary>
    private IEnumerator CopyFirstAsset()
    {
        Debug.Log("CopyFirstAsset: 处理首次进游资源问题");
        // Waits for disk space before anything is moved or deleted, so leaving the state here
        // keeps the old folder untouched.
        yield return m_Dizazo.WaitDiskFreeEnough(PREPARE_MIN_FREEDISK);
        if (!IsCurrent) yield break;

        var basePath = DizazoUtil.BasePersistentDataPath;
        var patch = DizazoUtil.DizazoPatchFullDir;
        var backup = DizazoUtil.DizazoPatchBackUpFullDir;
        var map = Path.Combine(patch, "assets", "map");
        var mapVer = Path.Combine(patch, "map_patch_ver.txt");
        var backupMap = Path.Combine(backup, "map");
        var backupMapVer = Path.Combine(backup, "map_patch_ver.txt");

        var backedUp = true;
        try
        {
            // A rebuild cut short between the backup and the restore left the chapters only in the backup.
            if (Directory.Exists(backupMap) && !Directory.Exists(map)) RestoreMaps(patch, map, mapVer, backupMap, backupMapVer);
            // The old backup may go only after the check above has rescued its chapters. When the
            // patch folder has a map folder of its own, that one wins and the old backup is
            // dropped.
            FileTools.DeleteExistDirectory(backup);
            FileTools.CreateDirectory(backup);
            FileTools.MoveDirectory(map, backupMap);
            FileTools.MoveFile(mapVer, backupMapVer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("PrepareGameState: 备份地图失败");
            // Skips the restore below, which also means the backup folder is not deleted in this
            // run.
            backedUp = false;
        }

        // Must come after the backup, because the map folder and its version file live inside the
        // folder deleted here.
        FileTools.DeleteExistDirectory(patch);
        FileTools.DeleteExistDirectory(DizazoUtil.DizazoTmpFullDir);
        FileTools.DeleteExistDirectory(Path.Combine(basePath, mapTempDir));
        FileTools.CreateDirectory(patch);

        if (backedUp)
        {
            try
            {
                RestoreMaps(patch, map, mapVer, backupMap, backupMapVer);
                // Reached only when both moves succeeded; until then the backup may hold the only
                // copy of the chapters.
                FileTools.DeleteExistDirectory(backup);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("PrepareGameState: 地图备份还原失败");
                // Empties the folder again so that no half-restored chapters stay in it. The
                // rebuild then carries on without them.
                FileTools.DeleteExistDirectory(patch);
                FileTools.CreateDirectory(patch);
            }
        }

        var copy = new FileCopyTask();
        copy.DoCopy(
            [DizazoUtil.verFileName, DizazoUtil.patchVerFileName],
            [DizazoUtil.verFileName, Path.Combine(DizazoUtil.patchDir, DizazoUtil.patchVerFileName)]);

        var specResVer = LoadFileUtils.LoadPersistOrStreamingAssetsFile(PathManager.fileListSrcPath + "/" + DizazoUtil.patchSvnFileName).Trim();
        // An empty or "0" revision leaves the stored preference as it was.
        if (specResVer.Length > 0 && specResVer != "0")
        {
            PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, specResVer);
            Dizazo.ForgetResSvnVersion();
        }

        var p = copy.prgs;
        // Progress from 0 up to but not including 1 means still copying, so 0.4 waits another
        // frame. A value of 1 or more is success, and a negative one ends the loop and falls
        // through to the failure branch.
        while (p >= 0 && p < 1)
        {
            if (Math.Abs(p) > 0.001f) Dizazo.SetDizazoLoadingPrgs(p, 0.1f);
            yield return null;
            p = copy.prgs;
        }
        if (!IsCurrent) yield break;

        if (p >= 1)
        {
            FileTools.SetFileNoBackup(DizazoUtil.GameVerFileFullPath);
            FileTools.SetFileNoBackup(DizazoUtil.PatchVerFileFullPath);
            Debug.Log("CopyFirstAsset: 成功!");
            Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.dizazolog, 1, 1, "CopyFirstAsset success!", "[]");
            m_Dizazo.FadeToState<CheckRemoteState>(0.2f, 0.3f);
            yield break;
        }
        Debug.Log("CopyFirstAsset failed!");
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.dizazolog, 0, 1, "CopyFirstAsset failed!", "[]");
        m_Dizazo.PopupQuickMsgBox("", "LAUNCH_PATCH_RESTART_GAME", "OK", "CANCEL", () => m_Dizazo.ChangeState<PrepareGameState>(), m_Dizazo.Quit);
    }

    private static void RestoreMaps(string patch, string map, string mapVer, string backupMap, string backupMapVer)
    {
        // The patch folder has just been emptied when this runs after a rebuild, so the parent of
        // the map folder has to exist before the move. Exceptions are left to the callers, which
        // both run this inside a try block.
        FileTools.CreateDirectory(Path.Combine(patch, "assets"));
        FileTools.MoveDirectory(backupMap, map);
        FileTools.MoveFile(backupMapVer, mapVer);
    }
}
