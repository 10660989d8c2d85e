using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace ContentFormats;

/// <summary>
/// Writes patch files in the format the native library applies (all integers little-endian):
/// header "GCPT", u16 version 1, u16 flags 0, u32 entry count; per entry u8 kind (1 write, 2 delete),
/// u8 flags (bit 0: an MD5 of the content follows the size), u16 path length, UTF-8 path, u64 content size
/// (0 for a delete), [16-byte MD5], content; then the MD5 of every byte before it.
/// </summary>
public static class PatchFile
{
    public const int Version = 1;
    public const int MaxPathBytes = 1024;
    public static ReadOnlySpan<byte> Magic => "GCPT"u8;

    /// <summary>Writes the entries as given (paths are not checked here: see <see cref="PatchPath"/>).</summary>
    public static void Write(Stream output, IReadOnlyList<PatchEntry> entries, bool entryMd5 = false)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[1 << 20];

        void Put(ReadOnlySpan<byte> bytes)
        {
            md5.AppendData(bytes);
            output.Write(bytes);
        }

        Span<byte> header = stackalloc byte[12];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)entries.Count);
        Put(header);

        Span<byte> head = stackalloc byte[4];
        Span<byte> size = stackalloc byte[8];
        foreach (PatchEntry entry in entries)
        {
            byte[] path = Encoding.UTF8.GetBytes(entry.Path);
            if (path.Length > ushort.MaxValue) throw new ArgumentException($"entry path is too long: {entry.Path}");
            bool withMd5 = entryMd5 && entry.Kind == PatchEntryKind.Write;
            head[0] = (byte)entry.Kind;
            head[1] = (byte)(withMd5 ? 1 : 0);
            BinaryPrimitives.WriteUInt16LittleEndian(head[2..], (ushort)path.Length);
            Put(head);
            Put(path);
            BinaryPrimitives.WriteUInt64LittleEndian(size, (ulong)entry.Size);
            Put(size);
            if (entry.Kind == PatchEntryKind.Delete) continue;
            if (withMd5) Put(ContentMd5(entry));
            if (entry.Content is not null)
            {
                Put(entry.Content);
                continue;
            }
            using var source = File.OpenRead(entry.SourceFile!);
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0) Put(buffer.AsSpan(0, read));
        }
        output.Write(md5.GetHashAndReset());
    }

    /// <summary>Writes the patch to a temporary name beside <paramref name="path"/> and renames it into place.</summary>
    public static void WriteFile(string path, IReadOnlyList<PatchEntry> entries, bool entryMd5 = false)
    {
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            Write(file, entries, entryMd5);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static byte[] ContentMd5(PatchEntry entry)
    {
        if (entry.Content is not null) return MD5.HashData(entry.Content);
        using var source = File.OpenRead(entry.SourceFile!);
        return MD5.HashData(source);
    }
}
