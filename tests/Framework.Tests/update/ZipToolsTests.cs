using System.Text;
using ContentFormats;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update;

/// <summary>The Lua pack "lua.lz" unpacked from real files: a table of packs and what each leaves in the destination.</summary>
public sealed class ZipToolsTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "ziptools-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_Log = new();

    public ZipToolsTests()
    {
        Directory.CreateDirectory(Src);
        Directory.CreateDirectory(Dst);
    }

    private string Src => Path.Combine(m_Dir, "src");
    private string Dst => Path.Combine(m_Dir, "dst", "patch");

    public void Dispose()
    {
        m_Log.Dispose();
        ZipTools.MaxUnpackedBytes = 128L << 20;
        Directory.Delete(m_Dir, true);
    }

    private static byte[] Records(params (string Path, string Content, long? Length)[] records)
    {
        var stream = new MemoryStream();
        foreach (var (path, content, length) in records)
        {
            stream.Write(Encoding.UTF8.GetBytes($"{path},{length ?? Encoding.UTF8.GetByteCount(content)}\n"));
            stream.Write(Encoding.UTF8.GetBytes(content));
        }
        return stream.ToArray();
    }

    private static byte[] Raw(string text) => Encoding.UTF8.GetBytes(text);

    // With ",0" a header line of exactly 1024 bytes.
    private static readonly string s_Long1022 = "Assets/Lua/" + string.Join("/", Enumerable.Repeat(new string('d', 200), 4)) + "/" + new string('e', 205) + ".x";

    public static TheoryData<string> Packs => new()
    {
        "the two records of the example",
        "a record longer than the stream",
        "a non-numeric length",
        "a length that does not fit",
        "a path with ..",
        "a later record with ..",
        "an absolute path",
        "a header over 1024 bytes",
        "a header of exactly 1024 bytes",
        "the stream ending inside a header",
        "a declared size far too large",
        "a declared size larger than the stream",
        "a declared size smaller than the stream",
        "no declared size, end marker",
        "truncated compressed stream",
        "corrupt compressed stream",
        "shorter than the header",
        "an empty pack",
        "bad LZMA properties",
    };

    /// <summary>A pack: its bytes, the expected result, the files it leaves (relative to the destination) and a log fragment.</summary>
    private static (byte[] Pack, bool Ok, Dictionary<string, string> Files, string Log) Case(string name)
    {
        var example = Records(("Assets/Lua/A.lua", "abc", null), ("Assets/Lua/B/C.lua", "", null));
        var none = new Dictionary<string, string>();
        var justA = new Dictionary<string, string> { ["Lua/A.lua"] = "abc" };
        return name switch
        {
            "the two records of the example" => (LuaPack.Compress(example), true, new() { ["Lua/A.lua"] = "abc", ["Lua/B/C.lua"] = "" }, ""),
            "a record longer than the stream" => (LuaPack.Compress(Records(("Assets/Lua/A.lua", "abc", 10))), false, justA, "declares 10 bytes, only 3 follow"),
            "a non-numeric length" => (LuaPack.Compress([.. Records(("Assets/Lua/A.lua", "abc", null)), .. Raw("Assets/Lua/B.lua,x3\nzzz")]), false, justA, "has no valid length"),
            "a length that does not fit" => (LuaPack.Compress([.. Records(("Assets/Lua/A.lua", "abc", null)), .. Raw("Assets/Lua/B.lua,99999999999999999999\nzzz")]), false, justA, "has no valid length"),
            "a path with .." => (LuaPack.Compress(Records(("Assets/Lua/../../../escaped.lua", "evil", null))), false, none, "has an empty, \".\" or \"..\" component"),
            "a later record with .." => (LuaPack.Compress(Records(("Assets/Lua/A.lua", "abc", null), ("Assets/Lua/x/../../../escaped.lua", "evil", null))), false, justA, "record path"),
            "an absolute path" => (LuaPack.Compress(Records(("/tmp/Lua/escaped.lua", "evil", null))), false, none, "is absolute"),
            "a header over 1024 bytes" => (LuaPack.Compress([.. example, .. Records((s_Long1022 + "y", "", 0))]), false, new() { ["Lua/A.lua"] = "abc", ["Lua/B/C.lua"] = "" }, "longer than 1024 bytes"),
            "a header of exactly 1024 bytes" => (LuaPack.Compress(Records((s_Long1022, "",  0))), true, new() { ["Lua/" + s_Long1022["Assets/Lua/".Length..]] = "" }, ""),
            "the stream ending inside a header" => (LuaPack.Compress([.. Records(("Assets/Lua/A.lua", "abc", null)), .. Raw("Assets/Lua/B.lu")]), false, justA, "ends inside a record header"),
            "a declared size far too large" => (LuaPack.Compress(example, declaredSize: 1UL << 40), false, none, "declares 1099511627776 unpacked bytes"),
            "a declared size larger than the stream" => (LuaPack.Compress(example, declaredSize: (ulong)example.Length + 50), false, none, "truncated"),
            "a declared size smaller than the stream" => (LuaPack.Compress(example, declaredSize: (ulong)example.Length - 1), false, justA, "ends inside a record header"),
            "no declared size, end marker" => (LuaPack.Compress(example, endMarker: true), true, new() { ["Lua/A.lua"] = "abc", ["Lua/B/C.lua"] = "" }, ""),
            "truncated compressed stream" => (LuaPack.Compress(example)[..^8], false, none, "truncated"),
            "corrupt compressed stream" => (Corrupt(LuaPack.Compress(Records(("Assets/Lua/A.lua", new string('q', 5000), null))), 20), false, none, "ZipTools: "),
            "shorter than the header" => (LuaPack.Compress(example)[..12], false, none, "shorter than its LZMA header"),
            "an empty pack" => (LuaPack.Compress([]), true, none, ""),
            "bad LZMA properties" => (Corrupt(LuaPack.Compress(example), 0, 0xFF), false, none, "ZipTools: "),
            _ => throw new ArgumentException(name),
        };
    }

    private static byte[] Corrupt(byte[] pack, int at, byte value = 0)
    {
        byte[] bad = pack.ToArray();
        bad[at] = value == 0 ? (byte)(bad[at] ^ 0x5A) : value;
        return bad;
    }

    [Theory]
    [MemberData(nameof(Packs))]
    public void A_pack_unpacks_whole_or_reports_failure_keeping_the_records_before_the_fault(string name)
    {
        var (pack, ok, files, log) = Case(name);
        File.WriteAllBytes(Path.Combine(Src, "lua.lz"), pack);

        bool result = ZipTools.DecompressLzma(Src, Dst, "lua.lz");

        Assert.Equal(ok, result);
        var written = PatchWorld.Snapshot(Path.Combine(m_Dir, "dst")).ToDictionary(kv => kv.Key["patch/".Length..], kv => Encoding.UTF8.GetString(kv.Value));
        Assert.Equal(files.OrderBy(kv => kv.Key, StringComparer.Ordinal), written.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.False(File.Exists("/tmp/Lua/escaped.lua"));
        Assert.Empty(Directory.GetFiles(m_Dir, "escaped.lua", SearchOption.AllDirectories));
        string[] errors = m_Log.Texts(LogType.Error).ToArray();
        if (ok)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Single(errors);
            Assert.StartsWith("ZipTools: ", errors[0]);
            Assert.Contains(log, errors[0]);
        }
    }

    [Theory]
    [InlineData("Lua", "Lua", "")]
    [InlineData("Lua/B", "Lua/B", "Lua/A.lua")]
    [InlineData("Lua/A.lua", "Lua/A.lua", "")]
    [InlineData("Lua/B/C.lua", "Lua/B/C.lua", "Lua/A.lua")]
    [InlineData("Lua dangling", "Lua", "")]
    public void A_symbolic_link_on_the_way_is_refused_and_nothing_is_written_through_it(string link, string linkPath, string kept)
    {
        string outside = Path.Combine(m_Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "A.lua"), "mine");
        File.WriteAllText(Path.Combine(outside, "C.lua"), "mine");
        string at = Path.Combine(Dst, linkPath);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        if (link.EndsWith(" dangling")) File.CreateSymbolicLink(at, Path.Combine(outside, "gone"));
        else if (link.EndsWith(".lua")) File.CreateSymbolicLink(at, Path.Combine(outside, Path.GetFileName(at)));
        else Directory.CreateSymbolicLink(at, outside);
        var before = PatchWorld.Snapshot(outside);
        File.WriteAllBytes(Path.Combine(Src, "lua.lz"), LuaPack.Compress(Records(("Assets/Lua/A.lua", "abc", null), ("Assets/Lua/B/C.lua", "evil", null))));

        Assert.False(ZipTools.DecompressLzma(Src, Dst, "lua.lz"));

        Assert.True(PatchWorld.SameFiles(before, PatchWorld.Snapshot(outside)), "the folder the link leads to changed");
        Assert.False(Directory.Exists(Path.Combine(outside, "gone")));
        string error = Assert.Single(m_Log.Texts(LogType.Error));
        Assert.StartsWith("ZipTools: ", error);
        Assert.EndsWith($"passes through the symbolic link \"{linkPath}\"", error);
        if (kept.Length > 0) Assert.Equal("abc", File.ReadAllText(Path.Combine(Dst, kept)));
    }

    [Fact]
    public void An_unsized_pack_that_unpacks_past_the_bound_is_stopped()
    {
        ZipTools.MaxUnpackedBytes = 4096;
        File.WriteAllBytes(Path.Combine(Src, "lua.lz"), LuaPack.Compress(Records(("Assets/Lua/A.lua", new string('z', 100_000), null)), endMarker: true));

        Assert.False(ZipTools.DecompressLzma(Src, Dst, "lua.lz"));

        Assert.Contains(m_Log.Texts(LogType.Error), t => t.Contains("unpacks to more than 4096 bytes"));
        Assert.False(File.Exists(Path.Combine(Dst, "Lua", "A.lua")));
    }

    [Fact]
    public void A_missing_pack_is_logged_and_changes_nothing()
    {
        Assert.True(ZipTools.DecompressLzma(Src, Dst, "lua.lz"));

        Assert.Equal(new[] { "ZipTools: 该路径没有 lua.lz 需要解压" }, m_Log.Texts(LogType.Log));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Dst));
    }

    [Fact]
    public void Unpacking_replaces_existing_files_and_leaves_the_others()
    {
        Directory.CreateDirectory(Path.Combine(Dst, "Lua"));
        File.WriteAllText(Path.Combine(Dst, "Lua", "A.lua"), "a much longer old script");
        File.WriteAllText(Path.Combine(Dst, "Lua", "Other.lua"), "untouched");
        File.WriteAllBytes(Path.Combine(Src, "hotfix.lz"), LuaPack.Compress(Records(("Assets/Lua/A.lua", "new", null))));

        Assert.True(ZipTools.DecompressLzma(Src, Dst, "hotfix.lz"));

        Assert.Equal("new", File.ReadAllText(Path.Combine(Dst, "Lua", "A.lua")));
        Assert.Equal("untouched", File.ReadAllText(Path.Combine(Dst, "Lua", "Other.lua")));
    }

    [Theory]
    [InlineData("Assets/Lua/Game/UI/Main.lua", "Lua/Game/UI", "Main.lua")]
    [InlineData("Lua/Game/UI/Main.lua", "Lua", "Main.lua")]
    [InlineData("Other/Scripts/x.txt", "", "x.txt")]
    [InlineData("x.txt", "", "x.txt")]
    [InlineData("Assets/Lua/Sub/Lua/y.lua", "Lua", "y.lua")]
    [InlineData("Assets/Lua/lua/y.lua", "Lua/lua", "y.lua")]
    [InlineData("A/Lua/B/Lua/C/z.lua", "Lua/C", "z.lua")]
    public void A_record_goes_to_the_folder_the_Lua_component_starts(string path, string directory, string fileName)
    {
        Assert.True(ZipTools.TryGetRecordTarget(path, out string dir, out string name, out _));
        Assert.Equal((directory, fileName), (dir, name));
        // The tools place records by the same rule.
        Assert.Equal(directory.Length == 0 ? fileName : directory + "/" + fileName, LuaPack.UnpackedPath(path));
    }

    [Fact]
    public void DeleteLzma_removes_only_lua_lz()
    {
        ZipTools.DeleteLzma(Src); // nothing there: nothing happens
        File.WriteAllText(Path.Combine(Src, "lua.lz"), "pack");
        File.WriteAllText(Path.Combine(Src, "other.lz"), "other");

        ZipTools.DeleteLzma(Src);

        Assert.False(File.Exists(Path.Combine(Src, "lua.lz")));
        Assert.True(File.Exists(Path.Combine(Src, "other.lz")));
        Assert.Empty(m_Log.Texts(LogType.Error));
    }

    [Theory]
    [InlineData(5, "hello")]
    [InlineData(3, "hel")]
    [InlineData(50, "hello world")]
    [InlineData(0, "")]
    public void WriteToLocal_writes_the_next_bytes_of_the_stream_and_truncates(long length, string expected)
    {
        string target = Path.Combine(Dst, "out.txt");
        File.WriteAllText(target, "previous content that is longer");
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes("hello world"));

        ZipTools.WriteToLocal(stream, length, target);

        Assert.Equal(expected, File.ReadAllText(target));
        Assert.Equal(Math.Min(length, 11), stream.Position);
    }
}
