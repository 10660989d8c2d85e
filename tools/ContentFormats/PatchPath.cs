using System.Text;

namespace ContentFormats;

/// <summary>The rule the native library applies to entry paths: relative, "/"-separated, never leaving the patch folder.</summary>
public static class PatchPath
{
    /// <summary>The library's own folder inside the patch folder; no entry may name it.</summary>
    public const string StagingFolder = ".patch-staging";

    /// <summary>Null when <paramref name="path"/> is a valid entry path, else why not.</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0) return "is empty";
        if (Encoding.UTF8.GetByteCount(path) > PatchFile.MaxPathBytes) return "is longer than 1024 bytes";
        if (path.Contains('\\')) return "contains a backslash";
        if (path[0] == '/') return "is absolute";
        if (path.Any(c => c < 0x20 || c == 0x7F)) return "contains a control character";
        string[] parts = path.Split('/');
        foreach (string part in parts)
        {
            if (part.Length == 0) return "has an empty component";
            if (part is "." or "..") return "has a \".\" or \"..\" component";
            if (Encoding.UTF8.GetByteCount(part) > 255) return "has a component longer than 255 bytes";
        }
        if (parts[0] == StagingFolder) return "names the staging folder";
        return null;
    }
}
