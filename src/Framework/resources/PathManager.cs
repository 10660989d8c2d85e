using Framework.Core;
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

    // The roots belong to one run: a new engine world starts from the packaged folder of that world.
    private static readonly PerRun<State> s_Run = new(() => new State());

    private static State S => s_Run.Value;

    /// <summary>The packaged assets folder. Set only to a folder of the app; another is refused with a log line.</summary>
    public static string fileListSrcPath
    {
        get => S.FileListSrcPath ??= Application.streamingAssetsPath;
        set
        {
            if (!PathGuard.IsReadable(value))
            {
                Debug.LogError("PathManager: refused a packaged folder outside the app folders: " + value);
                return;
            }
            S.FileListSrcPath = value;
        }
    }

    /// <summary>False until the search roots are registered.</summary>
    public static bool resSerachFinished
    {
        get => S.ResSerachFinished;
        set => S.ResSerachFinished = value;
    }

    /// <summary>
    /// The search roots: index 0 the patch root, index 1 the packaged root. Every root must lie in the app's
    /// folders: a list with another root is refused as a whole (with a log line) and the roots stay as they were.
    /// </summary>
    public static List<string> resSearchPathList
    {
        get => S.ResSearchPathList;
        set
        {
            var roots = value ?? new List<string>(4);
            foreach (var root in roots)
            {
                if (PathGuard.IsReadable(root)) continue;
                Debug.LogError("PathManager: refused a search root outside the app folders: " + root);
                return;
            }
            S.ResSearchPathList = roots;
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
        // The roots may have been changed in place, and a link below one may lead out: test where the path leads.
        var patched = roots[0] + fileName;
        if (!CheckInside(patched)) return null;
        if (File.Exists(patched)) return patched;
        if (roots.Count < 2) return patched;
        var packaged = roots[1] + fileName;
        return CheckInside(packaged) ? packaged : null;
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

    private static bool CheckInside(string path)
    {
        if (PathGuard.IsReadable(path)) return true;
        Debug.LogError("PathManager: refused a path outside the app folders: " + path);
        return false;
    }

    private sealed class State
    {
        public string? FileListSrcPath;
        public bool ResSerachFinished;
        public List<string> ResSearchPathList = new(4);
    }
}
