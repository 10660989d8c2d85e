/*
 * Checks what a downloaded Lua pack does to the scripts when the play state starts. A test writes
 * old scripts to the patch folder, leaves a pack and its conf with Wait, and calls EnterPlay,
 * which steps until the Lua environment exists. Lua globals then tell which version of a script
 * ran. A good pack replaces the scripts; a broken one changes none of them and loses both its file
 * and its conf.
 */
using ContentFormats;
using Framework.App;
using Framework.Core;
using Framework.Tests.App.Lua;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.HotFix;

/// <summary>A waiting hot fix at the next start of the play state: unpacked before GameMain is required, or refused whole.</summary>
public sealed class HotFixApplyTests
{
    private static string HotFixDir(LuaHostWorld w) => Path.Combine(w.Persistent, "Temp", "HotFix");

    /// <summary>
    /// Called without records it still makes the folder and the conf; the broken cases use that and
    /// then overwrite lua.lz.
    /// </summary>
    private static void Wait(LuaHostWorld w, params LuaPackRecord[] records)
    {
        Directory.CreateDirectory(HotFixDir(w));
        File.WriteAllBytes(Path.Combine(HotFixDir(w), "lua.lz"), LuaPack.ToBytes(records));
        PlayerPrefs.SetString(LocalPrefs.LocalHotFixConf, "{\"status\":5,\"re_ts\":9}");
    }

    private static LuaPackRecord Script(string name, string source) =>
        new(LuaPack.RecordPathFor(name + ".bytecode"), LuaHostWorld.Compile(source, "Lua/" + name + ".lua"));

    /// <summary>
    /// OnEnter does not have to finish the start, so up to 100 steps follow; the assertion fails
    /// the test if the environment never appears.
    /// </summary>
    private static void EnterPlay(LuaHostWorld w)
    {
        new GamePlayState().OnEnter();
        for (var i = 0; i < 100 && XLuaManager.Instance.m_luaEnv is null; i++) w.Backend.Step();
        Assert.NotNull(XLuaManager.Instance.m_luaEnv);
    }

    [Fact]
    public void A_waiting_fix_is_unpacked_before_GameMain_is_required_and_removed()
    {
        using var w = new LuaHostWorld();
        // An old GameMain is in place, so reading 'fixed' later proves the pack was unpacked
        // before the require.
        LuaHostWorld.WriteCompiled(w.PatchLua, "GameMain", "Version = 'old'");
        Wait(w, Script("GameMain", "Version = 'fixed'"));

        EnterPlay(w);
        Assert.Equal("fixed", w.Eval<string>("Version"));
        Assert.False(File.Exists(Path.Combine(HotFixDir(w), "lua.lz")));
        Assert.False(Directory.Exists(Path.Combine(w.Persistent, "patch", ".lua-hotfix")));
        // The conf outlives the pack it came with, unlike after a refused fix.
        Assert.True(PlayerPrefs.HasKey(LocalPrefs.LocalHotFixConf));
    }

    public static TheoryData<string> Broken => new() { "cut pack", "record outside the scripts", "not a pack" };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_fix_leaves_every_script_as_it_was_and_is_forgotten_so_it_is_fetched_again(string broken)
    {
        using var w = new LuaHostWorld();
        LuaHostWorld.WriteCompiled(w.PatchLua, "GameMain", "Version = 'old'");
        LuaHostWorld.WriteCompiled(w.PatchLua, "Other", "Other = 'old'");
        // Other comes first on purpose: an unpacker that wrote records as it read them could
        // replace it before meeting the damage, and the check on Other would show that.
        var bytes = LuaPack.ToBytes([Script("Other", "Other = 'fixed'"), Script("GameMain", "Version = 'fixed'")]);
        Wait(w);
        var pack = Path.Combine(HotFixDir(w), "lua.lz");
        switch (broken)
        {
            case "cut pack": File.WriteAllBytes(pack, bytes[..(bytes.Length * 2 / 3)]); break;
            case "not a pack": File.WriteAllBytes(pack, "hello"u8.ToArray()); break;
            case "record outside the scripts":
                File.WriteAllBytes(pack, LuaPack.ToBytes([Script("Other", "Other = 'fixed'"), new LuaPackRecord("Assets/manifest.txt", "x"u8.ToArray())]));
                break;
        }

        EnterPlay(w);
        Assert.Equal("old", w.Eval<string>("Version"));
        // GameMain does not load Other, so it is required here; the expression then returns the
        // global that the script set.
        Assert.Equal("old", (string)XLuaManager.Instance.m_luaEnv!.DoString("return require('Other') and Other")[0]);
        Assert.False(File.Exists(pack));
        Assert.False(File.Exists(Path.Combine(w.Persistent, "patch", "manifest.txt")));
        // Without a recorded conf the next check has nothing to match the release stamp against
        // and fetches the archive again.
        Assert.False(PlayerPrefs.HasKey(LocalPrefs.LocalHotFixConf));
        Assert.Contains(w.Log.Texts(LogType.Error), l => l.StartsWith("LuaHotFixHandle: the hot fix is not applied", StringComparison.Ordinal));
    }
}
