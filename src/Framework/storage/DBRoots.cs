using Framework.Resources;
using HostEngine;

namespace Velbrook.IBOXDB;

/// <summary>
/// Where database files may live: the root and every file the store opens, creates or deletes must lie inside the
/// app's persistent data folder once symbolic links are resolved, so a script-given root, or a link planted inside
/// the folder, cannot point the store at files elsewhere.
/// </summary>
internal static class DBRoots
{
    // As many links as the kernel follows in one lookup; beyond that a path is refused as a loop.
    private const int MaxLinkHops = 40;

    /// <summary>True when the path, links resolved, is the persistent data folder or lies below it.</summary>
    public static bool IsAllowed(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return false;
        var resolved = Resolve(path);
        var root = Resolve(Application.persistentDataPath);
        return resolved is not null && root is not null && PathGuard.IsUnder(resolved, root);
    }

    /// <summary>
    /// The path with every symbolic link on it replaced by its target, component by component, the way the
    /// kernel walks it; the part that does not exist yet is kept as written. Null when it cannot be resolved.
    /// </summary>
    internal static string? Resolve(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var current = Path.GetPathRoot(full) ?? "/";
            var pending = new Stack<string>();
            Push(pending, full[current.Length..]);
            var hops = 0;
            while (pending.Count > 0)
            {
                var part = pending.Pop();
                if (part is "" or ".") continue;
                if (part == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                var next = Path.Join(current, part);
                var target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++hops > MaxLinkHops) return null;
                if (Path.IsPathRooted(target)) current = Path.GetPathRoot(Path.GetFullPath(target)) ?? "/";
                Push(pending, Path.IsPathRooted(target) ? target[(Path.GetPathRoot(target)?.Length ?? 0)..] : target);
            }
            return current;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static void Push(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (var i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
