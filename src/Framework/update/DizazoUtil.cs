using HostEngine;

namespace Framework.Update;

/// <summary>The patcher's folders and flags under the persistent data directory, and the boot patch check.</summary>
public static class DizazoUtil
{
    public const string patchDir = "patch";
    public const string patchBackUpDir = "patch_backup";
    public const string patchVerFileName = "patch_ver.txt";
    public const string patchSvnFileName = "spec_res_ver.txt";
    public const string verFileName = "ver.txt";

    private const string tmpDir = "Temp";

    /// <summary>Patching on; off, every check reports the content as newest and the prepare state goes straight to the game.</summary>
    public static bool openHotUpdate = true;

    /// <summary>A needed boot patch waits for the disk check and the mobile-data confirmation (the back key reads it).</summary>
    public static bool needHotUpdate;

    /// <summary>The server list asked for a store update (set by the launch state).</summary>
    public static bool needForceUpdate;

    /// <summary>Root of all patcher files: the persistent data directory.</summary>
    public static string BasePersistentDataPath => Application.persistentDataPath;

    /// <summary>The patch folder: the overlay searched before the packaged assets. The native library applies patches here.</summary>
    public static string DizazoPatchFullDir => Path.Combine(BasePersistentDataPath, patchDir);

    public static string DizazoPatchBackUpFullDir => Path.Combine(BasePersistentDataPath, patchBackUpDir);

    /// <summary>Number of the last applied patch.</summary>
    public static string PatchVerFileFullPath => Path.Combine(DizazoPatchFullDir, patchVerFileName);

    public static string DizazoTmpFullDir => Path.Combine(BasePersistentDataPath, tmpDir);

    /// <summary>Where downloaded patch files wait to be applied.</summary>
    public static string DizazoPatchTempFullDir => Path.Combine(BasePersistentDataPath, tmpDir, patchDir);

    public static string GameVerFileFullPath => Path.Combine(BasePersistentDataPath, verFileName);

    /// <summary>
    /// Asks the content host for "patch.json" (primary, then backup) and answers whether a boot patch is needed:
    /// <see cref="DizazoUpdateStatus.NEED_HOT_UPDATE"/>, <see cref="DizazoUpdateStatus.CUR_NEWEST_RES"/>,
    /// <see cref="DizazoUpdateStatus.OFFLINE"/> (no list) or <see cref="DizazoUpdateStatus.TIMEOUT"/> (stalled).
    /// </summary>
    public static void CheckHotUpdate(Action<DizazoUpdateStatus>? cb, float timeout)
    {
        if (!openHotUpdate)
        {
            cb?.Invoke(DizazoUpdateStatus.CUR_NEWEST_RES);
            return;
        }
        var dizazo = Dizazo.Inst;
        if (dizazo is null)
        {
            Debug.LogError("DizazoUtil.CheckHotUpdate: no Dizazo in the scene");
            cb?.Invoke(DizazoUpdateStatus.OFFLINE);
            return;
        }
        dizazo.StartCoroutine(dizazo.DownloadTextFileCoroutineInner(
            dizazo.GetPatchPlatformUrl(PatchListConfig.FileName),
            dizazo.GetBackupPatchPlatformUrl(PatchListConfig.FileName),
            (success, text, _) =>
            {
                // An empty answer must not fall back to a list parsed earlier in the run.
                if (!success || string.IsNullOrEmpty(text))
                {
                    cb?.Invoke(DizazoUpdateStatus.OFFLINE);
                    return;
                }
                var list = dizazo.ParserPatchListConfig(text);
                if (list is null)
                {
                    cb?.Invoke(DizazoUpdateStatus.OFFLINE);
                    return;
                }
                cb?.Invoke(ReadLocalPatchVer() < list.ver ? DizazoUpdateStatus.NEED_HOT_UPDATE : DizazoUpdateStatus.CUR_NEWEST_RES);
            },
            timeout,
            () => cb?.Invoke(DizazoUpdateStatus.TIMEOUT)));
    }

    /// <summary>The number in patch/patch_ver.txt; 0 when the file is missing or holds no number.</summary>
    public static int ReadLocalPatchVer() => VersionFile.TryReadInt(PatchVerFileFullPath, out var v) ? v : 0;
}
