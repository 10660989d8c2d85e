using System.Security.Cryptography;
using System.Text.Json;
using ContentFormats;
using Framework.Update;
using static Framework.Tests.Update.PatchWorld;

namespace Framework.Tests.Update;

/// <summary>The content tools' output taken by the client: built patches applied by the native library, packs unpacked by ZipTools.</summary>
public sealed class PatchBuilderTests : IDisposable
{
    private readonly PatchWorld m_W = new();

    private string Old => Path.Combine(m_W.Fw.Dir, "content", "old");
    private string New => Path.Combine(m_W.Fw.Dir, "content", "new");
    private string Out => Path.Combine(m_W.Fw.Dir, "content", "pub_patch");

    public void Dispose() => m_W.Dispose();

    private static void Lay(string dir, IReadOnlyDictionary<string, byte[]> files)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        foreach ((string rel, byte[] content) in files)
        {
            string full = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }
    }

    private static readonly Dictionary<string, byte[]> s_V1 = new()
    {
        ["manifest.txt"] = Bytes("m1"),
        ["assets/ui/main.bundle"] = Bytes("main 1"),
        ["assets/ui/same.bundle"] = Bytes("unchanged"),
        ["assets/old.bundle"] = Bytes("removed in 2"),
        ["Lua/GameMain.bytecode"] = Bytes("main script 1"),
        ["Lua/Game/Old.bytecode"] = Bytes("removed script"),
        ["Lua/Game/Same.bytecode"] = Bytes("same script"),
    };

    private static readonly Dictionary<string, byte[]> s_V2 = new()
    {
        ["manifest.txt"] = Bytes("m2"),
        ["assets/ui/main.bundle"] = Bytes("main 2, longer"),
        ["assets/ui/same.bundle"] = Bytes("unchanged"),
        ["assets/new/added.bundle"] = Bytes("added in 2"),
        ["Lua/GameMain.bytecode"] = Bytes("main script 2"),
        ["Lua/Game/Same.bytecode"] = Bytes("same script"),
        ["Lua/Game/UI/New.bytecode"] = Bytes("new script"),
    };

    /// <summary>What the patcher does with a downloaded patch: apply, save, unpack the Lua pack, drop it.</summary>
    private void TakePatch(string patchFile)
    {
        Assert.True(CoreLib.core_ApplyPatch(patchFile, null), CoreLib.GetLastMessage());
        Assert.True(CoreLib.core_SaveFilePackPatch(), CoreLib.GetLastMessage());
        Assert.True(ZipTools.DecompressLzma(m_W.PatchDir, m_W.PatchDir, "lua.lz"));
        ZipTools.DeleteLzma(m_W.PatchDir);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_built_patch_turns_the_old_content_into_the_new(bool packLua)
    {
        Lay(Old, s_V1);
        Lay(New, s_V2);
        m_W.Install(s_V1);

        PatchBuildResult result = PatchBuilder.Build(Old, New, Out, new PatchBuildOptions { SvnVer = 20010, PackLua = packLua });

        // Only what changed goes in: three files and two scripts (packed or not), two deletes.
        Assert.Equal(packLua ? 2 : 0, result.LuaFiles);
        Assert.Equal(packLua ? 3 : 5, result.Written);
        Assert.Equal(2, result.Deleted);
        TakePatch(result.PatchFile);
        AssertFiles(s_V2, m_W.Files());
    }

    [Fact]
    public void Patch_json_lists_each_patch_with_its_size_and_upper_case_md5()
    {
        Lay(Old, new Dictionary<string, byte[]>());
        Lay(New, s_V1);
        PatchBuilder.Build(Old, New, Out, new PatchBuildOptions { SvnVer = 20001 });
        Lay(Old, s_V1);
        Lay(New, s_V2);
        PatchBuilder.Build(Old, New, Out, new PatchBuildOptions { SvnVer = 20002, PackLua = true });

        using JsonDocument json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "patch.json")));
        JsonElement root = json.RootElement;
        Assert.Equal(2, root.GetProperty("ver").GetInt32());
        JsonElement[] items = root.GetProperty("patch_list").EnumerateArray().ToArray();
        Assert.Equal(2, items.Length);
        for (int i = 0; i < 2; i++)
        {
            JsonElement item = items[i];
            Assert.Equal(i + 1, item.GetProperty("v").GetInt32());
            Assert.Equal(20001 + i, item.GetProperty("svn_ver").GetInt32());
            string name = item.GetProperty("ls")[0].GetString()!;
            Assert.Equal($"patch_{i + 1}.bin", name);
            string file = Path.Combine(Out, "patches", name);
            Assert.Equal(new FileInfo(file).Length, item.GetProperty("size")[0].GetInt32());
            string md5 = item.GetProperty("md5").GetString()!;
            Assert.Matches("^[0-9A-F]{32}$", md5);
            Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file))), md5);
        }

        // Taken in order from nothing, the two patches give the newest content.
        TakePatch(Path.Combine(Out, "patches", "patch_1.bin"));
        TakePatch(Path.Combine(Out, "patches", "patch_2.bin"));
        AssertFiles(s_V2, m_W.Files());
    }

    [Fact]
    public void A_patch_number_that_leaves_a_gap_is_refused()
    {
        Lay(New, s_V1);

        var ex = Assert.Throws<ArgumentException>(() => PatchBuilder.Build(Old, New, Out, new PatchBuildOptions { SvnVer = 1, Number = 3 }));

        Assert.Contains("gap", ex.Message);
        Assert.False(File.Exists(Path.Combine(Out, "patch.json")));
    }

    [Theory]
    [InlineData(false, "Lua/Game/Main.lua")]
    [InlineData(true, "Lua/Game/Main.bytecode")]
    public void The_packer_output_unpacks_into_Lua_with_its_folders(bool sourcesAsBytecode, string mainPath)
    {
        string scripts = Path.Combine(m_W.Fw.Dir, "scripts");
        Lay(scripts, new Dictionary<string, byte[]>
        {
            ["GameMain.bytecode"] = Bytes("compiled main"),
            ["Game/Main.lua"] = Bytes("print('main')"),
            ["Game/UI/脚本.bytecode"] = Bytes("ui"),
            ["Game/Empty.bytecode"] = [],
        });
        string pack = Path.Combine(m_W.Fw.Dir, "Temp", "HotFix", "lua.lz");
        Directory.CreateDirectory(Path.GetDirectoryName(pack)!);

        Assert.Equal(4, LuaPacker.Pack(scripts, pack, sourcesAsBytecode));
        Assert.True(ZipTools.DecompressLzma(Path.GetDirectoryName(pack)!, m_W.PatchDir, "lua.lz"));

        AssertFiles(new Dictionary<string, byte[]>
        {
            ["Lua/GameMain.bytecode"] = Bytes("compiled main"),
            [mainPath] = Bytes("print('main')"),
            ["Lua/Game/UI/脚本.bytecode"] = Bytes("ui"),
            ["Lua/Game/Empty.bytecode"] = [],
        }, m_W.Files());
    }

    [Theory]
    [InlineData("Game/Lua/x.bytecode", "folder named \"Lua\"")]
    [InlineData("Game/a,b.bytecode", "comma")]
    public void Scripts_the_unpacker_would_misplace_are_refused_by_the_packer(string rel, string reason)
    {
        string scripts = Path.Combine(m_W.Fw.Dir, "scripts");
        Lay(scripts, new Dictionary<string, byte[]> { [rel] = Bytes("x") });

        var ex = Assert.Throws<ArgumentException>(() => LuaPacker.Pack(scripts, Path.Combine(m_W.Fw.Dir, "lua.lz")));

        Assert.Contains(reason, ex.Message);
    }
}
