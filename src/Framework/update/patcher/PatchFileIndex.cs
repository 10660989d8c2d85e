using System.Buffers.Binary;
using System.Text;

namespace Framework.Update;

/// <summary>
/// Reads the entry headers of a patch file (header "GCPT", u16 version 1, u16 flags, u32 count; per entry u8 kind,
/// u8 flags, u16 path length, path, u64 size, an optional 16-byte MD5, content; a 16-byte MD5 trailer), so the
/// patcher can see what a patch will write before the native library commits it. Only the layout is checked
/// here; the native apply checks the rest.
/// </summary>
public static class PatchFileIndex
{
    private const int HeaderSize = 12;
    private const int TrailerSize = 16;
    private const int EntryHeadSize = 4;
    private const int MaxPathBytes = 1024;
    private const byte KindWrite = 1;
    private const byte KindDelete = 2;

    /// <summary>The entries of <paramref name="patchFile"/>; throws <see cref="InvalidDataException"/> for a file that is not laid out as a patch.</summary>
    public static List<PatchFileEntry> Read(string patchFile)
    {
        using var file = new FileStream(patchFile, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        var length = file.Length;
        if (length < HeaderSize + TrailerSize) throw new InvalidDataException("the patch file is shorter than its header");
        Span<byte> header = stackalloc byte[HeaderSize];
        file.ReadExactly(header);
        if (!header[..4].SequenceEqual("GCPT"u8)) throw new InvalidDataException("the patch file has no patch header");
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[4..]) != 1) throw new InvalidDataException("the patch file has an unknown version");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var end = length - TrailerSize;
        if (count > (ulong)(end - HeaderSize) / (EntryHeadSize + 1 + 8)) throw new InvalidDataException("the patch file cannot hold its entry count");

        var entries = new List<PatchFileEntry>((int)count);
        Span<byte> head = stackalloc byte[EntryHeadSize];
        Span<byte> size = stackalloc byte[8];
        var path = new byte[MaxPathBytes];
        for (var i = 0; i < count; i++)
        {
            Need(file, EntryHeadSize, end);
            file.ReadExactly(head);
            var kind = head[0];
            var hasMd5 = (head[1] & 1) != 0;
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(head[2..]);
            if (kind is not (KindWrite or KindDelete)) throw new InvalidDataException($"entry {i} has an unknown kind");
            if (pathLength is 0 or > MaxPathBytes) throw new InvalidDataException($"entry {i} has a path of {pathLength} bytes");
            Need(file, pathLength + 8, end);
            file.ReadExactly(path, 0, pathLength);
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(path, 0, pathLength);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"entry {i} has a path that is not UTF-8");
            }
            file.ReadExactly(size);
            var contentSize = BinaryPrimitives.ReadUInt64LittleEndian(size);
            if (kind == KindDelete)
            {
                if (contentSize != 0) throw new InvalidDataException($"entry {i} deletes with a size");
                entries.Add(new PatchFileEntry(false, text, 0, 0));
                continue;
            }
            if (hasMd5)
            {
                Need(file, 16, end);
                file.Seek(16, SeekOrigin.Current);
            }
            if (contentSize > (ulong)(end - file.Position)) throw new InvalidDataException($"entry {i} declares more content than the file holds");
            entries.Add(new PatchFileEntry(true, text, file.Position, (long)contentSize));
            file.Seek((long)contentSize, SeekOrigin.Current);
        }
        if (file.Position != end) throw new InvalidDataException("the patch file does not end after its last entry");
        return entries;
    }

    /// <summary>Copies the content of a write entry of <paramref name="patchFile"/> into a new file <paramref name="target"/>.</summary>
    public static void CopyContent(string patchFile, PatchFileEntry entry, string target)
    {
        using var source = new FileStream(patchFile, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        source.Seek(entry.ContentOffset, SeekOrigin.Begin);
        using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920);
        var buffer = new byte[81920];
        var left = entry.ContentSize;
        while (left > 0)
        {
            var read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read <= 0) throw new InvalidDataException("the patch file ends inside an entry");
            output.Write(buffer, 0, read);
            left -= read;
        }
    }

    private static void Need(FileStream file, long bytes, long end)
    {
        if (end - file.Position < bytes) throw new InvalidDataException("the patch file ends inside an entry header");
    }
}
