namespace ContentFormats;

/// <summary>
/// One entry of a patch file: a path relative to the patch folder ("/"-separated) and, for a write, the new
/// content, held in memory or read from a file when the patch is written.
/// </summary>
public sealed record PatchEntry(PatchEntryKind Kind, string Path, byte[]? Content = null, string? SourceFile = null)
{
    public static PatchEntry Write(string path, byte[] content) => new(PatchEntryKind.Write, path, content);

    public static PatchEntry WriteFile(string path, string sourceFile) => new(PatchEntryKind.Write, path, SourceFile: sourceFile);

    public static PatchEntry Delete(string path) => new(PatchEntryKind.Delete, path);

    public long Size => Kind == PatchEntryKind.Delete ? 0 : Content?.LongLength ?? new FileInfo(SourceFile!).Length;
}
