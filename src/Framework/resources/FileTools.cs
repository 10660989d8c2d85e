using HostEngine;

namespace Framework.Resources;

/// <summary>
/// Folder and file operations for the patchers, the model download and the scripts. A missing source is not an
/// error (the operation does nothing), except for <see cref="GetFileNames"/>. Operations that change the disk
/// act only inside the persistent data and temporary cache folders, reads only inside the app's folders; a path
/// elsewhere (links resolved) is refused with a log line. Deleting and moving act on a link itself, never on what
/// it points to, and a tree delete or listing never descends into a linked folder.
/// </summary>
public static class FileTools
{
    public static void CreateDirectoryIfNotExist(string path)
    {
        if (!CheckWritable(path)) return;
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Creates the missing parents first, then the folder.</summary>
    public static void CreateDirectory(string directoryPath)
    {
        if (!CheckWritable(directoryPath)) return;
        CreateWithParents(new DirectoryInfo(directoryPath));
    }

    private static void CreateWithParents(DirectoryInfo dir)
    {
        if (dir.Exists) return;
        var parent = dir.Parent;
        if (parent is not null && !string.IsNullOrEmpty(parent.FullName) && !parent.Exists) CreateWithParents(parent);
        dir.Create();
    }

    public static bool IsExistDirectory(string directoryPath) => CheckReadable(directoryPath) && Directory.Exists(directoryPath);

    public static void DeleteExistDirectory(string path)
    {
        if (!CheckWritableEntry(path)) return;
        DeleteTree(path, true);
    }

    /// <summary>Empties the folder (read-only files included); removes the folder itself only when <paramref name="delDir"/> is true.</summary>
    public static void DeleteDirectory(string directoryPath, bool delDir)
    {
        if (!CheckWritableEntry(directoryPath)) return;
        DeleteTree(directoryPath, delDir);
    }

    private static void DeleteTree(string directoryPath, bool delDir)
    {
        var dir = new DirectoryInfo(directoryPath);
        if (dir.LinkTarget is not null)
        {
            // A linked folder: the link goes, what it points to stays.
            if (delDir && Directory.Exists(directoryPath)) File.Delete(directoryPath);
            return;
        }
        if (!dir.Exists) return;
        // Another thread may remove entries meanwhile (an aborted download its own temporary file): what is gone
        // already needs no deleting.
        FileSystemInfo[] entries;
        try
        {
            entries = dir.GetFileSystemInfos();
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }
        foreach (var entry in entries)
        {
            if (entry is DirectoryInfo && entry.LinkTarget is null) continue;
            try
            {
                // Attributes of a link are those of its target: leave them alone.
                if (entry.LinkTarget is null) File.SetAttributes(entry.FullName, FileAttributes.Normal);
                File.Delete(entry.FullName);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
            }
        }
        foreach (var entry in entries)
        {
            if (entry is DirectoryInfo && entry.LinkTarget is null) DeleteTree(entry.FullName, true);
        }
        if (!delDir) return;
        try
        {
            Directory.Delete(directoryPath, false);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Safe from the worker thread.</summary>
    public static void DeleteExistFile(string path)
    {
        if (!CheckWritableEntry(path)) return;
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Replaces the destination tree with the source tree.</summary>
    public static void MoveDirectory(string sourceDirPath, string destDirPath)
    {
        if (!CheckWritableEntry(sourceDirPath) || !CheckWritableEntry(destDirPath)) return;
        if (!Directory.Exists(sourceDirPath)) return;
        DeleteTree(destDirPath, true);
        Directory.Move(sourceDirPath, destDirPath);
    }

    public static void MoveFile(string sourceFilePath, string destFilePath)
    {
        if (!CheckWritableEntry(sourceFilePath) || !CheckWritableEntry(destFilePath)) return;
        if (!File.Exists(sourceFilePath)) return;
        if (File.Exists(destFilePath)) File.Delete(destFilePath);
        File.Move(sourceFilePath, destFilePath);
    }

    /// <summary>Full paths of the files directly in the folder; a missing folder throws.</summary>
    public static string[] GetFileNames(string directoryPath)
    {
        if (!CheckReadable(directoryPath)) return [];
        if (!Directory.Exists(directoryPath)) throw new FileNotFoundException("directory not found: " + directoryPath, directoryPath);
        return Directory.GetFiles(directoryPath);
    }

    /// <summary>
    /// Appends every file below <paramref name="dir"/>, a folder's files before its subfolders: the bare name
    /// when <paramref name="splitStr"/> is empty, else the path relative to the folder <paramref name="splitStr"/>.
    /// </summary>
    public static void GetFileList(string dir, List<string> list, string splitStr)
    {
        if (!CheckReadable(dir) || !Directory.Exists(dir)) return;
        // Sorted, so the list does not depend on the file system's order.
        foreach (var file in new DirectoryInfo(dir).GetFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (string.IsNullOrEmpty(splitStr)) list.Add(file.Name);
            else list.Add(file.FullName.Length > splitStr.Length + 1 ? file.FullName.Substring(splitStr.Length + 1) : string.Empty);
        }
        foreach (var sub in new DirectoryInfo(dir).GetDirectories().Where(d => d.LinkTarget is null).Select(d => d.FullName).Order(StringComparer.Ordinal))
        {
            GetFileList(sub, list, splitStr);
        }
    }

    /// <summary>The length in bytes, narrowed to 32 bits.</summary>
    public static int GetFileSize(string filePath) => unchecked((int)Length(filePath));

    public static double GetFileSizeByKB(string filePath) => Length(filePath) / 1024.0;

    public static double GetFileSizeByMB(string filePath) => Length(filePath) / 1024.0 / 1024.0;

    /// <summary>0 for a missing file.</summary>
    private static long Length(string filePath)
    {
        if (!CheckReadable(filePath)) return 0;
        var info = new FileInfo(filePath);
        return info.Exists ? info.Length : 0;
    }

    /// <summary>Nothing to do here: the backup exclusion is an iOS matter.</summary>
    public static void SetFileNoBackup(string path)
    {
    }

    private static bool CheckWritable(string? path)
    {
        if (PathGuard.IsWritable(path)) return true;
        Debug.LogError("FileTools: refused a path outside the app's writable folders: " + path);
        return false;
    }

    private static bool CheckWritableEntry(string? path)
    {
        if (PathGuard.IsWritableEntry(path)) return true;
        Debug.LogError("FileTools: refused a path outside the app's writable folders: " + path);
        return false;
    }

    private static bool CheckReadable(string? path)
    {
        if (PathGuard.IsReadable(path)) return true;
        Debug.LogError("FileTools: refused a path outside the app folders: " + path);
        return false;
    }
}
