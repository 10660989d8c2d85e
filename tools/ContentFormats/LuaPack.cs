using System.Buffers.Binary;
using System.Text;
using SharpCompress.Compressors.LZMA;

namespace ContentFormats;

/// <summary>
/// Writes the Lua pack "lua.lz": the LZMA-alone header (5 property bytes, the unpacked size as u64) and the LZMA
/// stream of the records, each a header line "path,length\n" and then length bytes.
/// </summary>
public static class LuaPack
{
    public const string FileName = "lua.lz";
    public const int MaxHeaderBytes = 1024;

    /// <summary>The record prefix under which the unpacker puts files into the "Lua" folder with their sub-folders.</summary>
    public const string ProjectLuaRoot = "Assets/Lua";

    public static void Write(Stream output, IReadOnlyList<LuaPackRecord> records)
    {
        var stream = new MemoryStream();
        foreach (LuaPackRecord record in records)
        {
            string? problem = RecordProblem(record.Path);
            if (problem is not null) throw new ArgumentException($"Lua pack record \"{record.Path}\" {problem}");
            stream.Write(Encoding.UTF8.GetBytes($"{record.Path},{record.Content.Length}\n"));
            stream.Write(record.Content);
        }
        output.Write(Compress(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
    }

    public static byte[] ToBytes(IReadOnlyList<LuaPackRecord> records)
    {
        var stream = new MemoryStream();
        Write(stream, records);
        return stream.ToArray();
    }

    /// <summary>
    /// An LZMA-alone file of <paramref name="unpacked"/>: the header declares <paramref name="declaredSize"/> (the
    /// true size by default); with <paramref name="endMarker"/> the stream ends with an end marker and the header
    /// says "size unknown" unless a size is given.
    /// </summary>
    public static byte[] Compress(ReadOnlySpan<byte> unpacked, ulong? declaredSize = null, bool endMarker = false,
                                  int dictionarySize = 1 << 22)
    {
        var compressed = new MemoryStream();
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(endMarker, dictionarySize), false, compressed))
        {
            lzma.Write(unpacked);
            properties = lzma.Properties;
        }
        ulong size = declaredSize ?? (endMarker ? ulong.MaxValue : (ulong)unpacked.Length);
        var file = new byte[13 + compressed.Length];
        properties.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(5), size);
        compressed.GetBuffer().AsSpan(0, (int)compressed.Length).CopyTo(file.AsSpan(13));
        return file;
    }

    /// <summary>
    /// Where the unpacker writes a record, relative to its destination: the components before the file name are
    /// scanned, a "Lua" component starts the folder anew as "Lua", and later components are appended unless that
    /// "Lua" was the first component; without a "Lua" component the file goes to the destination itself.
    /// </summary>
    public static string UnpackedPath(string recordPath)
    {
        string[] parts = recordPath.Split('/');
        var dir = new StringBuilder();
        bool luaFirst = false;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i] == "Lua")
            {
                dir.Clear().Append("Lua");
                luaFirst = i == 0;
            }
            else if (dir.Length > 0 && !luaFirst)
            {
                dir.Append('/').Append(parts[i]);
            }
        }
        return dir.Length == 0 ? parts[^1] : dir + "/" + parts[^1];
    }

    /// <summary>The record path that unpacks to Lua/<paramref name="relativePath"/>, or an exception saying why none does.</summary>
    public static string RecordPathFor(string relativePath)
    {
        string record = ProjectLuaRoot + "/" + relativePath;
        string? problem = RecordProblem(record);
        if (problem is null && UnpackedPath(record) != "Lua/" + relativePath)
        {
            problem = "has a folder named \"Lua\", which the unpacker would take as the root";
        }
        if (problem is not null) throw new ArgumentException($"\"{relativePath}\" cannot go into a Lua pack: the record path {problem}");
        return record;
    }

    private static string? RecordProblem(string path)
    {
        if (path.Contains(',') || path.Contains('\n')) return "contains a comma or a line feed";
        if (PatchPath.Problem(path) is { } problem) return problem;
        // Room for the comma and a length of up to 19 digits.
        if (Encoding.UTF8.GetByteCount(path) + 20 > MaxHeaderBytes) return "is too long for a record header";
        return null;
    }
}
