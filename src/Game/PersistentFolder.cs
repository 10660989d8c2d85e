namespace Game;

/// <summary>Checks, before the engine starts, that the folder for persistent data can hold the game's files.</summary>
public static class PersistentFolder
{
    /// <summary>
    /// Creates <paramref name="path"/> when it is missing and proves it writable with a probe file. Returns null when
    /// the folder is usable, else the reason in words.
    /// </summary>
    public static string? Check(string path)
    {
        try
        {
            if (File.Exists(path)) return "it is a file, not a folder";
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".probe-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }
}
