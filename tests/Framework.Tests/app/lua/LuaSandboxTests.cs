/*
 * Checks what scripts cannot reach: .NET types without an export, files, processes, and modules
 * outside the script folders. Conditions are Lua expressions evaluated in the VM, and "not
 * pcall(...)" in them means that the attempt raised an error. Some tests only need a VM from
 * CreateLuaEnv; others write a compiled GameMain and start the whole host through StartLua.
 * Objects enter Lua both through the export binding and through NLua's own conversion, and both
 * ways must follow the same rules.
 */
using System.Text;
using Framework.App;
using HostEngine;

namespace Framework.Tests.App.Lua;

public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaHostWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Refused functions must be absent, while harmless neighbours such as os.time and
    /// debug.traceback still work. load turns down a binary chunk made by string.dump but accepts
    /// source text. getmetatable returning false means that the metatable is hidden behind a
    /// __metatable field, so scripts cannot take it and change it.
    /// </summary>
    [Theory]
    [InlineData("import_type == nil and luanet == nil and load_assembly == nil and make_object == nil and CLRPackage == nil")]
    [InlineData("io == nil and dofile == nil and loadfile == nil")]
    [InlineData("os.execute == nil and os.remove == nil and os.rename == nil and os.exit == nil and os.getenv == nil and type(os.time()) == 'number'")]
    [InlineData("package.loadlib == nil and package.searchpath == nil and package.path == '' and package.cpath == '' and #package.searchers == 2")]
    [InlineData("debug.getregistry == nil and debug.getupvalue == nil and debug.sethook == nil and type(debug.traceback) == 'function'")]
    [InlineData("not pcall(require, 'io') and not pcall(require, 'debug.getregistry') and require('os') == os")]
    [InlineData("load(string.dump(function() return 1 end)) == nil and load('return 2')() == 2")]
    [InlineData("XLuaManager == nil and GameStart == nil and LuaJsonUtil == nil and LuaEnv == nil and MonoSingleton == nil")]
    [InlineData("not pcall(function() return LuaProbe(1):GetType() end) and LuaProbe(1).GetType == nil")]
    [InlineData("not pcall(function() return LuaProbe.Secret():GetType() end)")]
    [InlineData("not pcall(function() return LuaProbe.Secret().Length end)")]
    [InlineData("getmetatable(LuaProbe) == false and getmetatable(LuaProbe(1)) == false")]
    [InlineData("not pcall(function() return TimerManager.Instance.gameObject end) or TimerManager.Instance.gameObject == nil")]
    public void Scripts_reach_no_dotnet_type_file_or_process_beyond_the_exports(string condition)
    {
        var manager = XLuaManager.Instance;
        manager.CreateLuaEnv();
        Assert.Equal(true, m_World.Env.DoString("return " + condition)[0]);
    }

    [Fact]
    public void An_object_that_NLua_pushes_by_itself_stays_opaque()
    {
        var env = XLuaManager.Instance.CreateLuaEnv();
        // Setting a global through the Lua object leaves the conversion to NLua instead of the
        // export binding.
        env.Lua["sb"] = new StringBuilder("x");

        Assert.Equal(true, env.DoString("return not pcall(function() return sb:GetType() end) and not pcall(function() return sb.Length end)")[0]);
    }

    /// <summary>Writes the script as the patch's GameMain and starts the host the way the play state does.</summary>
    private XLuaManager RunAsGameMain(string source)
    {
        LuaHostWorld.WriteCompiled(m_World.PatchLua, "GameMain", source);
        return m_World.StartLua();
    }

    [Fact]
    public void A_handle_a_finaliser_keeps_alive_fails_cleanly_and_never_reaches_the_object_that_takes_its_slot()
    {
        // The probe and the table holding it become unreachable together when the block ends. The
        // table's finaliser then stores the probe's handle in the global Saved, although its .NET
        // object has been let go. The eight new probes are there to take over the freed slot.
        // Reading, calling and setting through Saved must each raise an error instead of touching
        // one of them.
        RunAsGameMain("""
            do
              local probe = LuaProbe(1)
              setmetatable({ probe = probe }, { __gc = function(t) Saved = t.probe end })
            end
            collectgarbage()
            collectgarbage()
            Others = {}
            for i = 1, 8 do Others[i] = LuaProbe(100 + i) end
            ReadOk, ReadError = pcall(function() return Saved.Value end)
            CallOk = pcall(function() return Saved:Twice() end)
            SetOk = pcall(function() Saved.Value = 5 end)
            GameMain = {}
            """);

        Assert.Empty(m_World.Errors);
        Assert.Equal("userdata", m_World.Eval<string>("type(Saved)"));
        Assert.False(m_World.Eval<bool>("ReadOk or CallOk or SetOk"));
        Assert.Contains("has been collected", m_World.Eval<string>("ReadError"));
        // Still 101, so the write of 5 through the dead handle did not land in the first new
        // probe.
        Assert.Equal(101L, m_World.Eval<long>("Others[1].Value"));
    }

    /// <summary>
    /// A StringBuilder and a plain delegate stay opaque: no members, no call, and tostring shows
    /// just the type name. An exported LuaProbe works as usual, but assigning to a member it does
    /// not have raises an error.
    /// </summary>
    [Theory]
    [InlineData("not pcall(function() sb.Capacity = 64 end) and not pcall(function() return sb.Capacity end)")]
    [InlineData("not pcall(function() return sb:ToString() end) and tostring(sb) == 'opaque: StringBuilder'")]
    [InlineData("not pcall(function() return hidden(1) end) and getmetatable(sb) == false and getmetatable(hidden) == false")]
    [InlineData("probe.Value == 3 and probe:Twice() == 6 and probe:Self().Name == 'p'")]
    [InlineData("(function() probe.Value = 4 return probe.Value == 4 end)() and not pcall(function() probe.Nope = 1 end)")]
    public void Objects_that_NLua_pushes_by_itself_follow_the_export_rules(string condition)
    {
        // The host has to be started first, because the globals below are set in the VM it
        // creates.
        RunAsGameMain("GameMain = {}");
        var lua = m_World.Env.Lua;
        lua["sb"] = new StringBuilder("x");
        lua["hidden"] = (Func<int, int>)(x => x + 1);
        lua["probe"] = new LuaProbe(3) { Name = "p" };

        Assert.True(m_World.Eval<bool>(condition));
    }

    [Fact]
    public void An_object_passed_to_a_script_function_through_NLua_reads_by_the_export_rules()
    {
        RunAsGameMain("GameMain = {} function GameMain.Read(p) return p.Value, pcall(function() return p:GetType() end) end");
        var read = (NLua.LuaFunction)m_World.Env.DoString("return GameMain.Read")[0];

        // Call pushes its argument by NLua's conversion. Read returns p.Value followed by what
        // pcall returns, so results[0] is 7, a long as Lua integers are, and results[1] is the
        // false status of the failed GetType call.
        var results = read.Call(new LuaProbe(7));

        Assert.Equal(7L, results[0]);
        Assert.Equal(false, results[1]);
    }

    /// <summary>
    /// The backslashes are unescaped twice, by C# and by the Lua string literal, so require
    /// receives ui\..\..\secret with single ones.
    /// </summary>
    [Theory]
    [InlineData("..secret")]
    [InlineData("/etc/passwd")]
    [InlineData("ui..Panel")]
    [InlineData("ui\\\\..\\\\..\\\\secret")]
    [InlineData("C:secret")]
    [InlineData("ui.")]
    public void The_loader_refuses_module_names_that_leave_the_script_folders(string module)
    {
        LuaHostWorld.WriteCompiled(m_World.PackagedLua, "GameMain", "GameMain = {}");
        // A loadable chunk placed outside the script folders. It sets the global Stolen, so a
        // module name that got through to it would leave a trace.
        var secret = Path.Combine(m_World.StreamingAssets, "android", "secret.bytecode");
        File.WriteAllBytes(secret, LuaHostWorld.Compile("Stolen = true", "secret"));
        var manager = m_World.StartLua();

        manager.SafeDoString($"require('{module}')");

        var errors = m_World.Errors.ToList();
        // One line comes from the loader's refusal and one from require, which then finds no
        // module by that name.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("CustomLoader: refused a module path outside the script folders: ", errors[0]);
        Assert.Contains("not found", errors[1]);
        Assert.Equal(true, m_World.Env.DoString("return Stolen == nil")[0]);
    }

    [Fact]
    public void Print_goes_to_the_log()
    {
        // Capturing has to begin before the script prints. The values are joined by tabs and nil
        // is written out, as in Lua's own print.
        using var capture = new LogCapture();
        XLuaManager.Instance.CreateLuaEnv().DoString("print('a', 1, nil, true)");
        Assert.Contains("a\t1\tnil\ttrue", capture.Texts(LogType.Log));
    }
}
