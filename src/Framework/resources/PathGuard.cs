using HostEngine;

namespace Framework.Resources;

/// <summary>
/// Checks for paths that come from outside (downloaded names, manifest entries, script arguments): a relative
/// name must stay inside the folder it is joined to, and a full path must lie inside one of the app's folders.
/// </summary>
public static class PathGuard
{
    /// <summary>
    /// True for a relative name that cannot leave the folder it is joined to: not empty, not rooted, no drive or
    /// scheme, no backslash, no NUL, and no empty, "." or ".." segment.
    /// </summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.IndexOfAny(['\\', '\0', ':']) >= 0) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    /// <summary>
    /// True when the path lies inside a folder the app may write to: the persistent data folder or the
    /// temporary cache folder.
    /// </summary>
    public static bool IsWritable(string? path) =>
        IsUnder(path, Application.persistentDataPath) || IsUnder(path, Application.temporaryCachePath);

    /// <summary>True when the path lies inside a folder the app may read: the writable ones, the packaged assets or the app's own folder.</summary>
    public static bool IsReadable(string? path) =>
        IsWritable(path) || IsUnder(path, Application.streamingAssetsPath) || IsUnder(path, Application.dataPath);

    /// <summary>The path as a local file path: a "file://" URI loses its scheme.</summary>
    public static string ToLocalPath(string path)
    {
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : path.Substring(7);
        }
        return path;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or lies below it, after resolving "." and "..".</summary>
    public static bool IsUnder(string? path, string? root)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(root) || path.IndexOf('\0') >= 0) return false;
        string full, fullRoot;
        try
        {
            full = Path.GetFullPath(ToLocalPath(path));
            fullRoot = Path.GetFullPath(root);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        fullRoot = Path.TrimEndingDirectorySeparator(fullRoot);
        full = Path.TrimEndingDirectorySeparator(full);
        if (string.Equals(full, fullRoot, StringComparison.Ordinal)) return true;
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
