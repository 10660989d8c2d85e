using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using HostEngine;
using LzmaDecoder = SharpCompress.Compressors.LZMA.Decoder;

namespace Framework.Update;

/// <summary>
/// Unpacks the Lua pack ("lua.lz"): an LZMA-alone file whose stream is a run of records, each a header line
/// "path,length\n" followed by length bytes of the file.
/// </summary>
public static class ZipTools
{
    public const string LuaPackName = "lua.lz";

    private const string LuaDirName = "Lua";
    private const int HeaderSize = 13;
    private const int MaxRecordHeaderBytes = 1024;

    /// <summary>Upper bound of a decoded pack; a header that declares more is refused before anything is allocated.</summary>
    internal static long MaxUnpackedBytes { get; set; } = 128L << 20;

    // Window for a pack that does not declare its size: the largest dictionary of the usual LZMA presets.
    private const uint MaxUnknownSizeDictionary = 64u << 20;

    /// <summary>
    /// Unpacks <paramref name="luaZipPath"/>/<paramref name="lzFileName"/> into <paramref name="dstPath"/>. Returns
    /// false when the pack exists and could not be unpacked whole (the reason is logged; the files written before the
    /// fault stay); true when it was unpacked whole or there is no pack. A record whose way below the destination
    /// meets a symbolic link (a folder or the file itself) stops the unpacking: nothing is written through a link.
    /// </summary>
    public static bool DecompressLzma(string luaZipPath, string dstPath, string lzFileName)
    {
        string packPath = luaZipPath + "/" + lzFileName;
        if (!File.Exists(packPath))
        {
            Debug.Log("ZipTools: 该路径没有 lua.lz 需要解压");
            return true;
        }
        try
        {
            byte[] stream = Decode(packPath);
            return WriteRecords(stream, dstPath, packPath);
        }
        catch (Exception ex)
        {
            // A damaged pack can make the decoder throw anything; the worker must go on either way.
            Debug.LogError("ZipTools: " + ex.Message);
            return false;
        }
    }

    /// <summary>Deletes <paramref name="luaZipPath"/>/lua.lz when it exists.</summary>
    public static void DeleteLzma(string luaZipPath)
    {
        string packPath = luaZipPath + "/" + LuaPackName;
        try
        {
            if (File.Exists(packPath)) File.Delete(packPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ZipTools: " + ex.Message);
        }
    }

    /// <summary>Creates or truncates <paramref name="intoPath"/> and writes the next <paramref name="fileLen"/> bytes of the stream to it (fewer when the stream ends first).</summary>
    public static void WriteToLocal(Stream stream, long fileLen, string intoPath)
    {
        using var file = new FileStream(intoPath, FileMode.Create, FileAccess.Write, FileShare.None);
        var buffer = new byte[(int)Math.Clamp(fileLen, 1, 81920)];
        long left = fileLen;
        while (left > 0)
        {
            int read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read <= 0) break;
            file.Write(buffer, 0, read);
            left -= read;
        }
    }

    /// <summary>
    /// Where a record goes, relative to the destination: the components before the file name are scanned; a "Lua"
    /// component starts the folder anew as "Lua", and later components are appended unless that "Lua" was the first
    /// component. False (with the reason) for a path that could leave the destination.
    /// </summary>
    internal static bool TryGetRecordTarget(string path, out string directory, out string fileName, out string reason)
    {
        directory = "";
        fileName = "";
        reason = "";
        if (path.Length == 0)
        {
            reason = "is empty";
            return false;
        }
        if (path[0] == '/' || Path.IsPathRooted(path))
        {
            reason = "is absolute";
            return false;
        }
        if (path.IndexOfAny(['\\', '\0']) >= 0)
        {
            reason = "contains a backslash or a NUL";
            return false;
        }
        string[] parts = path.Split('/');
        foreach (string part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                reason = "has an empty, \".\" or \"..\" component";
                return false;
            }
        }
        var dir = new StringBuilder();
        bool luaFirst = false;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i] == LuaDirName)
            {
                dir.Clear().Append(LuaDirName);
                luaFirst = i == 0;
            }
            else if (dir.Length > 0 && !luaFirst)
            {
                dir.Append('/').Append(parts[i]);
            }
        }
        directory = dir.ToString();
        fileName = parts[^1];
        return true;
    }

    private static byte[] Decode(string packPath)
    {
        using var file = new FileStream(packPath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        long packLength = file.Length;
        if (packLength < HeaderSize) throw new InvalidDataException($"{packPath} is shorter than its LZMA header");
        Span<byte> header = stackalloc byte[HeaderSize];
        file.ReadExactly(header);
        ulong declared = BinaryPrimitives.ReadUInt64LittleEndian(header[5..]);
        bool sizeKnown = declared != ulong.MaxValue;
        if (sizeKnown && declared > (ulong)MaxUnpackedBytes)
        {
            throw new InvalidDataException($"{packPath} declares {declared} unpacked bytes, more than {MaxUnpackedBytes}");
        }
        long outSize = sizeKnown ? (long)declared : -1;
        if (outSize == 0) return [];

        // The window never needs to exceed the output, so a huge declared dictionary costs nothing.
        byte[] properties = header[..5].ToArray();
        uint dictionary = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1));
        long limit = sizeKnown ? Math.Max(outSize, 4096) : Math.Min(MaxUnpackedBytes, MaxUnknownSizeDictionary);
        if (dictionary > limit) BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), (uint)limit);

        using var decoder = new LzmaDecoder();
        decoder.SetDecoderProperties(properties);
        var input = new ExactInput(file, packPath);
        // Grows with what is really decoded, never sized from the header alone.
        var output = new BoundedOutput(MaxUnpackedBytes, packPath);
        decoder.Code(input, output, packLength - HeaderSize, outSize, null);
        if (sizeKnown && output.Length != outSize)
        {
            throw new InvalidDataException($"{packPath} decodes to {output.Length} bytes, its header says {outSize}");
        }
        return output.ToArray();
    }

    private static bool WriteRecords(byte[] data, string dstPath, string packPath)
    {
        using var stream = new MemoryStream(data, writable: false);
        string fullDst = Path.GetFullPath(dstPath);
        // Folders below the destination already seen to be real folders, not links.
        var checkedFolders = new HashSet<string>(StringComparer.Ordinal);
        while (stream.Position < stream.Length)
        {
            long start = stream.Position;
            int lineFeed = Array.IndexOf(data, (byte)'\n', (int)start, (int)Math.Min(stream.Length - start, MaxRecordHeaderBytes + 1));
            if (lineFeed < 0)
            {
                Debug.LogError(stream.Length - start > MaxRecordHeaderBytes
                    ? $"ZipTools: {packPath}: a record header is longer than {MaxRecordHeaderBytes} bytes"
                    : $"ZipTools: {packPath}: the stream ends inside a record header");
                return false;
            }
            string line = Encoding.UTF8.GetString(data, (int)start, lineFeed - (int)start);
            stream.Position = lineFeed + 1;

            int comma = line.IndexOf(',');
            if (comma < 0 || !long.TryParse(line.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            {
                Debug.LogError($"ZipTools: {packPath}: record header \"{line}\" has no valid length");
                return false;
            }
            string path = line[..comma];
            if (!TryGetRecordTarget(path, out string directory, out string fileName, out string reason))
            {
                Debug.LogError($"ZipTools: {packPath}: record path \"{path}\" {reason}");
                return false;
            }
            string folder = dstPath + "/" + directory + "/";
            string target = folder + fileName;
            string fullTarget = Path.GetFullPath(target);
            if (!fullTarget.StartsWith(Path.TrimEndingDirectorySeparator(fullDst) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Debug.LogError($"ZipTools: {packPath}: record path \"{path}\" leaves {dstPath}");
                return false;
            }
            if (FindLinkOnTheWay(dstPath, directory, fileName, checkedFolders) is string link)
            {
                Debug.LogError($"ZipTools: {packPath}: record path \"{path}\" passes through the symbolic link \"{link}\"");
                return false;
            }
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            long remaining = stream.Length - stream.Position;
            WriteToLocal(stream, length, target);
            if (length > remaining)
            {
                Debug.LogError($"ZipTools: {packPath}: record \"{path}\" declares {length} bytes, only {remaining} follow");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The first existing symbolic link among the folders of <paramref name="directory"/> and the file below
    /// <paramref name="dstPath"/>, relative to it; null when there is none. A link there could lead the write outside
    /// the destination.
    /// </summary>
    private static string? FindLinkOnTheWay(string dstPath, string directory, string fileName, HashSet<string> checkedFolders)
    {
        string rel = "";
        if (directory.Length > 0)
        {
            foreach (string part in directory.Split('/'))
            {
                rel = rel.Length == 0 ? part : rel + "/" + part;
                if (checkedFolders.Contains(rel)) continue;
                if (IsLink(dstPath + "/" + rel)) return rel;
                // A folder still missing is created by the unpacker itself, so it stays a real folder.
                checkedFolders.Add(rel);
            }
        }
        string file = rel.Length == 0 ? fileName : rel + "/" + fileName;
        return IsLink(dstPath + "/" + file) ? file : null;
    }

    // A dangling link counts too: writing to it would create its target.
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>The compressed stream: a read past its end means the pack was cut short, not more data.</summary>
    private sealed class ExactInput(Stream inner, string packPath) : Stream
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            int read = inner.Read(buffer, offset, count);
            if (read == 0 && count > 0) throw new InvalidDataException($"{packPath} is truncated");
            return read;
        }

        public override int ReadByte() => inner.ReadByte() is var b and >= 0 ? b : throw new InvalidDataException($"{packPath} is truncated");

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A memory stream that refuses to grow past the bound (a pack without a declared size could go on for ever).</summary>
    private sealed class BoundedOutput(long bound, string packPath) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > bound) throw new InvalidDataException($"{packPath} unpacks to more than {bound} bytes");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > bound) throw new InvalidDataException($"{packPath} unpacks to more than {bound} bytes");
            base.Write(buffer);
        }

        public override void WriteByte(byte value)
        {
            if (Length + 1 > bound) throw new InvalidDataException($"{packPath} unpacks to more than {bound} bytes");
            base.WriteByte(value);
        }
    }
}
