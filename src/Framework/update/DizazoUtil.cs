using HostEngine;

namespace Framework.Update;

/// <summary>The patcher's folders and flags under the persistent data directory.</summary>
public static class DizazoUtil
{
    public const string patchDir = "patch";
    public const string patchBackUpDir = "patch_backup";
    public const string patchVerFileName = "patch_ver.txt";
    public const string patchSvnFileName = "spec_res_ver.txt";
    public const string verFileName = "ver.txt";

    private const string tmpDir = "Temp";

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
}
