using HostEngine;

namespace Framework.Resources;

/// <summary>
/// Checks for paths that come from outside (downloaded names, manifest entries, script arguments): a relative
/// name must stay inside the folder it is joined to, and a full path must lie inside one of the app's folders.
/// Full paths are compared where they really lead: symbolic links are resolved first (both in the path and in
/// the app's folders), so a link inside the persistent folder cannot carry a read or a write outside it.
/// </summary>
public static class PathGuard
{
    // As many links as the kernel follows in one lookup; more is a loop.
    private const int MaxLinks = 40;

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
    /// True when the path really lies inside a folder the app may write to: the persistent data folder or the
    /// temporary cache folder, links resolved. Anything that creates or writes files or folders for a script (or
    /// for content named by a download) checks here; a database root is one such path.
    /// </summary>
    public static bool IsWritable(string? path) => IsUnderAny(Resolve(path, true), WritableRoots());

    /// <summary>
    /// True when the entry itself lies inside a writable folder: the folders leading to it are resolved, the last
    /// name is not. For deleting and moving, which act on a link and not on what it points to.
    /// </summary>
    public static bool IsWritableEntry(string? path) => IsUnderAny(Resolve(path, false), WritableRoots());

    /// <summary>True when the path really lies inside a folder the app may read: the writable ones, the packaged assets or the app's own folder.</summary>
    public static bool IsReadable(string? path)
    {
        var real = Resolve(path, true);
        return IsUnderAny(real, WritableRoots()) || IsUnderAny(real, [Application.streamingAssetsPath, Application.dataPath]);
    }

    /// <summary>The path as a local file path: a "file://" URI loses its scheme.</summary>
    public static string ToLocalPath(string path)
    {
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : path.Substring(7);
        }
        return path;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or lies below it, both with ".", ".." and links resolved.</summary>
    public static bool IsUnder(string? path, string? root) => IsUnderAny(Resolve(path, true), [root]);

    /// <summary>
    /// Where the path leads when a file call opens it: made absolute with "." and ".." taken by the text (as the
    /// file calls do), then every link followed as the system does (a ".." inside a link's target goes up from
    /// where the link leads; the last name only when <paramref name="followLast"/>). Names that do not exist yet
    /// are kept as they are. Null for an empty path, a NUL, a link loop or a folder that cannot be inspected.
    /// </summary>
    public static string? Resolve(string? path, bool followLast = true)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return null;
        try
        {
            // The file APIs take "." and ".." by the text before the system sees the path; so does this.
            var local = Path.GetFullPath(ToLocalPath(path));
            var links = 0;
            return Walk(Path.GetPathRoot(local) ?? "/", local, followLast, ref links);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static string? Walk(string start, string path, bool followLast, ref int links)
    {
        var current = start;
        // Below a name that does not exist nothing can be a link.
        var missing = false;
        var parts = path.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            var target = !missing && (i < parts.Length - 1 || followLast) ? LinkTarget(next, ref missing) : null;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            var resolved = Walk(Path.IsPathRooted(target) ? Path.GetPathRoot(target) ?? "/" : current, target, true, ref links);
            if (resolved is null) return null;
            current = resolved;
        }
        return current;
    }

    private static string? LinkTarget(string path, ref bool missing)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (IOException)
        {
            // Not there (or not below a folder): nothing to follow.
            missing = true;
            return null;
        }
    }

    private static string?[] WritableRoots() => [Application.persistentDataPath, Application.temporaryCachePath];

    private static bool IsUnderAny(string? real, string?[] roots)
    {
        if (real is null) return false;
        real = Path.TrimEndingDirectorySeparator(real);
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            var realRoot = Resolve(root, true);
            if (realRoot is null) continue;
            realRoot = Path.TrimEndingDirectorySeparator(realRoot);
            if (string.Equals(real, realRoot, StringComparison.Ordinal)) return true;
            if (real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
            // The file system root holds everything.
            if (realRoot.Length > 0 && realRoot[^1] == Path.DirectorySeparatorChar && real.StartsWith(realRoot, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
