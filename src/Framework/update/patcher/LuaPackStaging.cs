using HostEngine;

namespace Framework.Update;

/// <summary>
/// The scripts of one patch on their way in. Before the native library commits the patch, its Lua pack is taken
/// from the patch file, unpacked whole into a staging folder beside (not inside) the patch folder, and every script
/// is checked against what the patch folder will hold after the commit; so a damaged pack or a script that cannot
/// go in fails the patch while the installed content is still the old one. After the commit the scripts are
/// moved into place; a move that fails half-way puts back what it replaced.
/// </summary>
internal sealed class LuaPackStaging : IDisposable
{
    public const string StagingDirName = "lua-unpack";

    // The native library's own staging folder inside the patch folder.
    private const string NativeStagingDir = ".patch-staging";

    private readonly string m_Root;
    private readonly List<string> m_Files = new();

    private LuaPackStaging(string root) => m_Root = root;

    private string Tree => Path.Combine(m_Root, "tree");

    private string Backup => Path.Combine(m_Root, "replaced");

    /// <summary>Scripts the pack brings, by "/"-separated path under the patch folder.</summary>
    public IReadOnlyList<string> Files => m_Files;

    /// <summary>
    /// Unpacks the Lua pack of <paramref name="patchFile"/> (none: nothing to do) into <paramref name="stagingRoot"/>
    /// and checks each script against the patch folder as the patch will leave it. Null, with the reason logged,
    /// when the patch cannot be read, the pack cannot be unpacked whole, or a script cannot go in.
    /// </summary>
    public static LuaPackStaging? Prepare(string patchFile, string patchDir, string stagingRoot)
    {
        var staging = new LuaPackStaging(stagingRoot);
        try
        {
            DeleteTree(stagingRoot);
            var entries = PatchFileIndex.Read(patchFile);
            var at = entries.FindLastIndex(e => e.IsWrite && e.Path == ZipTools.LuaPackName);
            if (at < 0) return staging;

            Directory.CreateDirectory(staging.Tree);
            PatchFileIndex.CopyContent(patchFile, entries[at], Path.Combine(stagingRoot, ZipTools.LuaPackName));
            if (!ZipTools.DecompressLzma(stagingRoot, staging.Tree, ZipTools.LuaPackName))
            {
                Debug.LogWarning("LuaPackStaging: the Lua pack of " + patchFile + " cannot be unpacked");
                staging.Dispose();
                return null;
            }
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 };
            foreach (var file in Directory.EnumerateFiles(staging.Tree, "*", options))
            {
                staging.m_Files.Add(Path.GetRelativePath(staging.Tree, file).Replace(Path.DirectorySeparatorChar, '/'));
            }
            staging.m_Files.Sort(StringComparer.Ordinal);

            var problem = staging.CheckAfterCommit(entries, patchDir);
            if (problem is null) return staging;
            Debug.LogWarning("LuaPackStaging: " + problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("LuaPackStaging: " + patchFile + ": " + ex.Message);
        }
        staging.Dispose();
        return null;
    }

    /// <summary>
    /// Moves the scripts into the patch folder. Checks the folder as it is first and moves nothing on a conflict; a
    /// move that fails puts back every file replaced so far. False (logged) when the scripts did not all go in.
    /// </summary>
    public bool MoveIntoPlace(string patchDir)
    {
        foreach (var rel in m_Files)
        {
            var problem = Conflict(patchDir, rel, p => File.Exists(p), p => Directory.Exists(p));
            if (problem is null) continue;
            Debug.LogWarning("LuaPackStaging: nothing moved: " + problem);
            return false;
        }

        var moved = new List<(string Target, string? Replaced)>();
        try
        {
            foreach (var rel in m_Files)
            {
                var target = Path.Combine(patchDir, rel);
                string? replaced = null;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (File.Exists(target))
                {
                    replaced = Path.Combine(Backup, rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(replaced)!);
                    File.Move(target, replaced);
                }
                moved.Add((target, replaced));
                File.Move(Path.Combine(Tree, rel), target);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("LuaPackStaging: moving the scripts failed, putting back " + moved.Count + " files: " + ex.Message);
            for (var i = moved.Count - 1; i >= 0; i--)
            {
                var (target, replaced) = moved[i];
                try
                {
                    if (File.Exists(target)) File.Delete(target);
                    if (replaced is not null) File.Move(replaced, target);
                }
                catch (Exception undo) when (undo is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("LuaPackStaging: cannot put back " + target + ": " + undo.Message);
                }
            }
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            DeleteTree(m_Root);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("LuaPackStaging: cannot remove " + m_Root + ": " + ex.Message);
        }
    }

    /// <summary>The first script that cannot go in once the patch's writes and deletes are committed; null when all can.</summary>
    private string? CheckAfterCommit(List<PatchFileEntry> entries, string patchDir)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        var deleted = new HashSet<string>(StringComparer.Ordinal);
        var writtenFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!entry.IsWrite)
            {
                deleted.Add(entry.Path);
                continue;
            }
            written.Add(entry.Path);
            for (var slash = entry.Path.IndexOf('/'); slash > 0; slash = entry.Path.IndexOf('/', slash + 1)) writtenFolders.Add(entry.Path[..slash]);
        }
        foreach (var rel in m_Files)
        {
            var problem = Conflict(
                patchDir,
                rel,
                full => written.Contains(Rel(patchDir, full)) || (File.Exists(full) && !deleted.Contains(Rel(patchDir, full))),
                // A folder the patch empties may stay; counting it keeps the check on the safe side.
                full => writtenFolders.Contains(Rel(patchDir, full)) || Directory.Exists(full));
            if (problem is not null) return problem;
        }
        return null;
    }

    /// <summary>
    /// Why <paramref name="rel"/> cannot be written under <paramref name="patchDir"/>: it names the native library's
    /// staging folder, passes through a symbolic link, needs a folder where a file is, or a file where a folder is.
    /// </summary>
    private static string? Conflict(string patchDir, string rel, Func<string, bool> isFile, Func<string, bool> isFolder)
    {
        var parts = rel.Split('/');
        if (parts[0] == NativeStagingDir) return "script \"" + rel + "\" names the file pack's staging folder";
        var full = patchDir;
        for (var i = 0; i < parts.Length; i++)
        {
            full = Path.Combine(full, parts[i]);
            if (new FileInfo(full).LinkTarget is not null) return "script \"" + rel + "\" goes through the link " + full;
            if (i < parts.Length - 1 && isFile(full)) return "script \"" + rel + "\" needs a folder where the file " + full + " is";
        }
        if (isFolder(full)) return "script \"" + rel + "\" needs a file where the folder " + full + " is";
        return null;
    }

    private static string Rel(string patchDir, string full) => Path.GetRelativePath(patchDir, full).Replace(Path.DirectorySeparatorChar, '/');

    // A link in place of the staging folder is removed, never followed.
    private static void DeleteTree(string path)
    {
        var info = new DirectoryInfo(path);
        if (info.LinkTarget is not null) info.Delete();
        else if (info.Exists) info.Delete(true);
        else if (File.Exists(path)) File.Delete(path);
    }
}
