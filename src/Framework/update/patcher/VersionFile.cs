using System.Globalization;
using System.Text;

namespace Framework.Update;

/// <summary>
/// The small version files of the patcher ("ver.txt", "patch_ver.txt"): decimal text, written whole or not at all,
/// so a crash while writing never leaves an empty or half number that would make the next launch rebuild everything.
/// </summary>
public static class VersionFile
{
    /// <summary>Reads a decimal number (surrounding blanks allowed); false when the file is missing or holds none.</summary>
    public static bool TryReadInt(string path, out int value)
    {
        value = 0;
        try
        {
            if (!File.Exists(path)) return false;
            return TryParse(File.ReadAllText(path), out value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool TryParse(string? text, out int value) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Writes the number as decimal text without a line end.</summary>
    public static void WriteInt(string path, int value) => WriteAllBytes(path, Encoding.UTF8.GetBytes(value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Copies a file the same way: the target is the old file or the whole new one, never a part.</summary>
    public static void CopyFile(string source, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                input.CopyTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes to a temporary name beside the target, flushes it to the disk, then renames it over the target.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string temp)
    {
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
