namespace Framework.AI;

/// <summary>Folder names of the simulation logs, checked to stay below the output folder.</summary>
internal static class SimulationPaths
{
    /// <summary>A name usable as one folder or file name: no separators, no "..", no control characters.</summary>
    public static string Part(string? part, string who)
    {
        if (string.IsNullOrEmpty(part) || part == "." || part.Contains("..", StringComparison.Ordinal)
            || part.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"{who}: '{part}' cannot be part of a path");
        return part;
    }

    /// <summary>The run folder below the output folder; it must resolve inside it.</summary>
    public static string RunFolder(string outputPath, string name, string who)
    {
        string root = Path.GetFullPath(outputPath);
        string dir = Path.GetFullPath(Path.Combine(root, Part(name, who)));
        if (!dir.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"{who}: '{name}' leaves the output folder");
        return dir;
    }

    /// <summary>Deletes the folder with its contents when it is a real folder; a link is removed, not followed.</summary>
    public static void Remove(string dir)
    {
        var info = new DirectoryInfo(dir);
        if (!info.Exists) return;
        if (info.LinkTarget is not null) info.Delete();
        else info.Delete(recursive: true);
    }

    public static void Create(string dir)
    {
        var info = Directory.CreateDirectory(dir);
        info.Attributes &= ~(FileAttributes.ReadOnly | FileAttributes.Hidden);
    }
}
