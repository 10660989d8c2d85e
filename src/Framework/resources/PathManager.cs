using HostEngine;

namespace Framework.Resources;

/// <summary>
/// Where a content file is read from: the patch folder under the persistent data folder first, the packaged
/// platform folder second. A downloaded patch overrides a packaged file this way without touching the package.
/// Both roots end with "/", so a root and a relative name join by plain concatenation.
/// </summary>
public static class PathManager
{
    public const string luaDir = "Lua";

    private static string? s_FileListSrcPath;
    private static bool s_ResSerachFinished;
    private static List<string> s_ResSearchPathList = new(4);

    // The roots belong to one run: a new engine world starts from the packaged folder of that world.
    private static World? s_World;

    /// <summary>The packaged assets folder.</summary>
    public static string fileListSrcPath
    {
        get
        {
            Sync();
            return s_FileListSrcPath ??= Application.streamingAssetsPath;
        }
        set
        {
            Sync();
            s_FileListSrcPath = value;
        }
    }

    /// <summary>False until the search roots are registered.</summary>
    public static bool resSerachFinished
    {
        get
        {
            Sync();
            return s_ResSerachFinished;
        }
        set
        {
            Sync();
            s_ResSerachFinished = value;
        }
    }

    /// <summary>The search roots: index 0 the patch root, index 1 the packaged root.</summary>
    public static List<string> resSearchPathList
    {
        get
        {
            Sync();
            return s_ResSearchPathList;
        }
        set
        {
            Sync();
            s_ResSearchPathList = value ?? new List<string>(4);
        }
    }

    /// <summary>Appends the patch root and the packaged platform root, in that order (the list is not cleared).</summary>
    public static void RegResSearchPath()
    {
        resSearchPathList.Add(Application.persistentDataPath + "/patch/");
        resSearchPathList.Add(Application.streamingAssetsPath + PlatformDir(Application.platform));
        resSerachFinished = true;
    }

    /// <summary>
    /// Root 0 + name when that file exists, else root 1 + name without a test. Null (with an error line) for no
    /// name or no roots, and for a name that would leave the content folders.
    /// </summary>
    public static string? FindResPath(string? fileName)
    {
        var roots = resSearchPathList;
        if (string.IsNullOrEmpty(fileName) || roots.Count == 0)
        {
            Debug.LogError("FindResPath: args is null!");
            return null;
        }
        if (!CheckName(fileName)) return null;
        var patched = roots[0] + fileName;
        if (File.Exists(patched)) return patched;
        return roots.Count > 1 ? roots[1] + fileName : patched;
    }

    public static string? GetBundlePath(string? fileName)
    {
        if (!ResourceManager.useBundleMode) return GetBundleEditorPath(fileName);
        if (!resSerachFinished) RegResSearchPath();
        return FindResPath(fileName);
    }

    /// <summary>The loose file of a development host: packaged folder / "android" / name.</summary>
    public static string? GetBundleEditorPath(string? fileName)
    {
        if (fileName is null || !CheckName(fileName)) return null;
        return Path.Combine(fileListSrcPath, GetPlatformFileName(), fileName);
    }

    /// <summary>A script file: "Lua/" + name through the search roots in bundle mode, else under the app folder.</summary>
    public static string? GetLuaFilePath(string? fileName)
    {
        if (!ResourceManager.useBundleMode)
        {
            return fileName is null || !CheckName(fileName) ? null : Path.Combine(Application.dataPath, luaDir, fileName);
        }
        if (!resSerachFinished) RegResSearchPath();
        if (string.IsNullOrEmpty(fileName)) return FindResPath(fileName);
        return CheckName(fileName) ? FindResPath(luaDir + "/" + fileName) : null;
    }

    public static string GetPlatformFileName() => "android";

    internal static string PlatformDir(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor => "/ios/",
        RuntimePlatform.WindowsPlayer => "/pc/",
        _ => "/android/",
    };

    private static bool CheckName(string fileName)
    {
        if (PathGuard.IsSafeRelative(fileName)) return true;
        Debug.LogError("PathManager: refused a path that leaves the content folders: " + fileName);
        return false;
    }

    private static void Sync()
    {
        var world = World.Current;
        if (ReferenceEquals(world, s_World)) return;
        s_World = world;
        s_FileListSrcPath = null;
        s_ResSerachFinished = false;
        s_ResSearchPathList = new List<string>(4);
    }
}
