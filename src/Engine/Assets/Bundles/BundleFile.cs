/*
 * Converts between a bundle's entries and one byte array made of a fixed header, a table of
 * contents and a data block. ReadFile loads a file and passes it to Parse, which checks the header
 * and the table's CRC before it reads the table, then checks each entry before copying it out.
 * WriteFile goes the other way through ToBytes. Integers are little-endian. Parse and ToBytes
 * spell out the same layout separately, so a change to one needs the matching change in the other.
 */
using System.Buffers.Binary;
using System.Text;

namespace HostEngine.Assets;

/// <summary>
/// The container of a bundle: a header, a table of contents and the entries' bytes, every part guarded by a
/// CRC-32 so that a truncated or damaged file is refused with an <see cref="InvalidDataException"/> saying what is
/// wrong. The layout is described in README.md beside this file.
/// </summary>
public sealed class BundleFile
{
    public const int FormatVersion = 1;
    /// <summary>
    /// Signature 4, version 2, flags 2, table length 4, table CRC 4 and data length 8 make 24
    /// bytes.
    /// </summary>
    public const int HeaderSize = 24;

    /// <summary>"HBDL".</summary>
    public static ReadOnlySpan<byte> Magic => "HBDL"u8;

    /// <summary>
    /// Counts UTF-8 bytes, not characters, and holds for the bundle key as well as entry names, on
    /// reading and on writing.
    /// </summary>
    private const int MaxNameBytes = 1024;
    /// <summary>
    /// The size of a table record with an empty name: name length 2, kind 1, offset 8, data length
    /// 4, meta length 4, CRC 4, together 23.
    /// </summary>
    private const int MinEntryBytes = 2 + 1 + 8 + 4 + 4 + 4;
    /// <summary>
    /// Writes no byte order mark and throws on invalid text instead of putting in replacement
    /// characters, which could make two different names equal.
    /// </summary>
    private static readonly UTF8Encoding s_Utf8 = new(false, true);

    /// <summary>
    /// Keeps the caller's list as it is; repeated names are only found when ToBytes runs.
    /// </summary>
    public BundleFile(string key, IReadOnlyList<BundleEntry> entries)
    {
        Key = key ?? string.Empty;
        Entries = entries;
    }

    /// <summary>The asset key the bundle was built for (the manifest's key, such as "Assets/ResourcesAb/Icon/Misc").</summary>
    public string Key { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Reads and checks a whole bundle file.</summary>
    public static BundleFile ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Checked before the allocation because an array takes at most an int's worth of
            // bytes.
            if (fs.Length > int.MaxValue) throw new InvalidDataException($"bundle {path}: file of {fs.Length} bytes is too large");
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            throw new FileNotFoundException($"bundle {path}: file not found", path);
        }
        catch (DirectoryNotFoundException)
        {
            // A missing folder is reported like a missing file, so callers have one exception type
            // to handle for both.
            throw new FileNotFoundException($"bundle {path}: file not found", path);
        }
        return Parse(bytes, path);
    }

    /// <summary>Checks and splits the bytes of a bundle; <paramref name="source"/> names it in error messages.</summary>
    public static BundleFile Parse(byte[] bytes, string source = "<memory>")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        InvalidDataException Bad(string why) => new($"bundle {source}: {why}");

        if (bytes.Length < HeaderSize)
        {
            // With 4 to 23 bytes the signature can still be judged, so a short foreign file is
            // called foreign rather than truncated.
            if (bytes.Length >= 4 && !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw Bad("not a bundle file (bad signature)");
            throw Bad($"file is truncated ({bytes.Length} bytes, shorter than the {HeaderSize}-byte header)");
        }
        if (!bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw Bad("not a bundle file (bad signature)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        if (version != FormatVersion) throw Bad($"format version {version} is not supported (this engine reads version {FormatVersion})");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6));
        if (flags != 0) throw Bad($"unknown flags {flags:X4} (built by a newer tool?)");
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var dataLength = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(16));
        // The sizes must add up exactly: a table of 100 bytes and 1000 bytes of data need a file
        // of 1124, and one byte more or less is refused.
        var expected = (ulong)HeaderSize + tableLength + dataLength;
        if (expected > (ulong)bytes.Length) throw Bad($"file is truncated ({bytes.Length} of {expected} bytes)");
        if (expected < (ulong)bytes.Length) throw Bad($"file has {(ulong)bytes.Length - expected} unexpected bytes after its end");

        var table = bytes.AsSpan(HeaderSize, (int)tableLength);
        if (Crc32.Compute(table) != tableCrc) throw Bad("table of contents is damaged (CRC mismatch)");
        var dataStart = HeaderSize + (int)tableLength;

        var pos = 0;
        var key = ReadString(table, ref pos, Bad);
        if (table.Length - pos < 4) throw Bad("table of contents is cut off");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(table[pos..]);
        pos += 4;
        // Bounds the count by the smallest possible record before the list is allocated from it.
        // With 50 bytes left, 50 / 23 gives 2, so a count of 3 is refused.
        if (count > (uint)((table.Length - pos) / MinEntryBytes)) throw Bad($"table of contents lists {count} entries but has room for fewer");

        var entries = new List<BundleEntry>((int)count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = ReadString(table, ref pos, Bad);
            if (name.Length == 0) throw Bad($"entry {i} has no name");
            // After the name come 21 fixed bytes: kind at 0, offset at 1, data length at 9, meta
            // length at 13 and CRC at 17.
            if (table.Length - pos < MinEntryBytes - 2) throw Bad("table of contents is cut off");
            var kind = table[pos];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 1)..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 9)..]);
            var metaLength = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 13)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 17)..]);
            pos += 21;
            // The value is passed as a byte because IsDefined throws when its type differs from
            // the enum's underlying type.
            if (!Enum.IsDefined(typeof(BundleEntryKind), kind))
                throw Bad($"entry {name} has unknown kind {kind} (built by a newer tool?)");
            if (!names.Add(name)) throw Bad($"entry name {name} occurs twice");
            var blockLength = (ulong)length + metaLength;
            // Subtracts instead of adding offset and length, since that sum could wrap around; the
            // first test keeps the subtraction from going below zero. In a data block of 100,
            // offset 90 takes a block of 10 but not of 11.
            if (offset > dataLength || blockLength > dataLength - offset)
                throw Bad($"entry {name} lies outside the data block");
            var block = bytes.AsSpan(dataStart + (int)offset, (int)blockLength);
            if (Crc32.Compute(block) != crc) throw Bad($"entry {name} is damaged (CRC mismatch)");
            // The block is the data followed directly by the meta, under one CRC. Both are copied,
            // so entries do not keep the whole file's array alive.
            entries.Add(new BundleEntry(name, (BundleEntryKind)kind, block[..(int)length].ToArray(), block[(int)length..].ToArray()));
        }
        if (pos != table.Length) throw Bad("table of contents has unexpected bytes at its end");
        return new BundleFile(key, entries);
    }

    /// <summary>The bytes of the bundle.</summary>
    public byte[] ToBytes()
    {
        // Parse refuses repeated names, so they are stopped here before an unreadable bundle is
        // made. The comparison is ordinal, so names differing only in case may stand together.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Entries)
        {
            if (!names.Add(e.Name)) throw new InvalidOperationException($"bundle {Key}: entry name {e.Name} occurs twice");
        }
        using var table = new MemoryStream();
        WriteString(table, Key);
        WriteUInt32(table, (uint)Entries.Count);
        // Counts from the start of the data block, not of the file. After the loop it is the
        // block's whole length, which goes into the header.
        ulong offset = 0;
        Span<byte> b = stackalloc byte[20];
        foreach (var e in Entries)
        {
            WriteString(table, e.Name);
            table.WriteByte((byte)e.Kind);
            BinaryPrimitives.WriteUInt64LittleEndian(b, offset);
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)e.Data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)e.Meta.Length);
            // The data's CRC is carried on over the meta, matching the single CRC Parse takes over
            // the joined block.
            BinaryPrimitives.WriteUInt32LittleEndian(b[16..], Crc32.Append(Crc32.Compute(e.Data), e.Meta));
            table.Write(b);
            offset += (ulong)e.Data.Length + (ulong)e.Meta.Length;
        }
        var tableBytes = table.ToArray();
        var total = (long)HeaderSize + tableBytes.Length + (long)offset;
        if (total > int.MaxValue) throw new InvalidOperationException($"bundle {Key}: {total} bytes is too large for one bundle");
        var result = new byte[total];
        Magic.CopyTo(result);
        // The flags at bytes 6 and 7 stay zero from the new array, the only value Parse accepts.
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), Crc32.Compute(tableBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(16), offset);
        tableBytes.CopyTo(result, HeaderSize);
        var at = HeaderSize + tableBytes.Length;
        // Must follow the same order as the loop above, data before meta, because the offsets
        // already written depend on it.
        foreach (var e in Entries)
        {
            e.Data.CopyTo(result, at);
            at += e.Data.Length;
            e.Meta.CopyTo(result, at);
            at += e.Meta.Length;
        }
        return result;
    }

    /// <summary>Writes the bundle under a temporary name and renames it, so a reader never sees half a file.</summary>
    public void WriteFile(string path)
    {
        // Made absolute first, because a bare file name has an empty directory part, which
        // CreateDirectory refuses.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        // ToBytes runs before the temporary file is opened, so a bundle it refuses leaves the
        // disk's files untouched. The temporary file sits beside the target, which makes the move
        // a rename within one folder.
        File.WriteAllBytes(temp, ToBytes());
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Reads a two-byte length and that many UTF-8 bytes, leaving pos just after them. An empty
    /// string is accepted, as the key may be empty; Parse itself refuses an empty entry name.
    /// </summary>
    private static string ReadString(ReadOnlySpan<byte> table, ref int pos, Func<string, InvalidDataException> bad)
    {
        if (table.Length - pos < 2) throw bad("table of contents is cut off");
        var n = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
        pos += 2;
        if (n > MaxNameBytes) throw bad($"a name of {n} bytes is longer than {MaxNameBytes}");
        if (table.Length - pos < n) throw bad("table of contents is cut off");
        string s;
        try
        {
            s = s_Utf8.GetString(table.Slice(pos, n));
        }
        catch (DecoderFallbackException)
        {
            throw bad("a name is not valid UTF-8");
        }
        pos += n;
        return s;
    }

    /// <summary>
    /// Writes the form ReadString reads: "aé" becomes the length 3 and then three bytes. The limit
    /// also keeps the cast to ushort from losing anything.
    /// </summary>
    private static void WriteString(Stream s, string value)
    {
        var bytes = s_Utf8.GetBytes(value);
        if (bytes.Length > MaxNameBytes) throw new InvalidOperationException($"name {value} is longer than {MaxNameBytes} bytes");
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    private static void WriteUInt32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        s.Write(b);
    }
}
