/*
 * Tests the bridge between Lua scripts and exported .NET members by running short chunks and
 * comparing what comes back. Run returns a chunk's first result and Error returns the message of a
 * chunk that must fail; both use the VM made in the constructor. Calls are checked in both
 * directions: scripts use LuaProbe and the framework's exports, while .NET calls Lua functions
 * through delegates and Lua tables through interfaces. LuaProbe keeps static state, so it is reset
 * before and after each test.
 */
using System.Text;
using Framework.App;
using Framework.Core;
using Framework.UI;
using NLua.Exceptions;

namespace Framework.Tests.App.Lua;

public sealed class LuaBindingTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the world and the export
    /// registration exist by the time the VM is created. Its Dispose also disposes the VM that the
    /// manager holds.
    /// </summary>
    private readonly LuaHostWorld m_World = new();
    private readonly LuaEnv m_Env;

    public LuaBindingTests()
    {
        LuaProbe.Reset();
        m_Env = XLuaManager.Instance.CreateLuaEnv();
    }

    public void Dispose()
    {
        LuaProbe.Reset();
        m_World.Dispose();
    }

    /// <summary>
    /// Gives null both for a chunk without results and for one that returns nil, and drops results
    /// after the first.
    /// </summary>
    private object? Run(string chunk) => m_Env.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    private string Error(string chunk) => Assert.Throws<LuaScriptException>(() => m_Env.DoString(chunk)).Message;

    /// <summary>
    /// Lua integers arrive as long, hence the L suffix: a boxed int 42 would not equal 42L. As Run
    /// keeps one result, the TryHalf rows use select to see the rest: '#' counts two values, and
    /// select(2, ...) picks the 4 from TryHalf(8).
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "return LuaProbe.Answer", 42L },
        { "return LuaProbe.Fixed", "fixed" },
        { "return LuaProbe.Greeting", "hi" },
        { "return LuaProbe.Kind(1)", "int" },
        { "return LuaProbe.Kind(1.5)", "double" },
        { "return LuaProbe.Kind('s')", "string" },
        { "return LuaProbe.Kind(false)", "bool" },
        { "return LuaProbe.Add(1)", 11L },
        { "return LuaProbe.Add(1, 2)", 3L },
        { "return LuaProbe.Add(2.0, 3)", 5L },
        { "return math.type(LuaProbe.Add(1, 2))", "integer" },
        { "return select('#', LuaProbe.TryHalf(7))", 2L },
        { "return select(2, LuaProbe.TryHalf(8))", 4L },
        { "return LuaProbe.TryHalf(8)", true },
        { "return LuaProbe.Bump(1)", 2L },
        { "return LuaProbe(5):Twice()", 10L },
        { "return LuaProbe(5).Value", 5L },
        { "return LuaProbe().Name", "" },
        { "local p = LuaProbe(1) return p:Self() == p", true },
        { "return ProbeColor.Green", 2L },
        { "return LuaProbe.Paint(2)", 2L },
        { "return LuaProbe.Paint('Red')", 1L },
        { "return LuaProbe.Missing", null },
        { "return LuaProbe.Join({ 'a', 'b', 'c' })", "a+b+c" },
        { "local t = LuaProbe.Scores() return t.a + t.b", 3L },
        { "local t = {} LuaProbe.Fill(t) return table.concat(t, ',')", "a,b" },
        { "return #NativeUtility.GetNetworkData()", 3L },
        { "return tostring(LuaProbe.Secret())", "opaque: StringBuilder" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Scripts_call_exported_members_by_the_convention(string chunk, object? expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void Fields_and_properties_are_written_through_and_read_only_members_refuse()
    {
        // Probe is a global because the next chunk uses it again; a local would end with this
        // chunk. Its Value of 7 gives 14 from Twice.
        Run("LuaProbe.StaticCount = 5 LuaProbe.Greeting = 'yo' Probe = LuaProbe(1) Probe.Name = 'n' Probe.Value = 7");

        Assert.Equal(5, LuaProbe.StaticCount);
        Assert.Equal("yo", LuaProbe.Greeting);
        Assert.Equal(14L, Run("return Probe:Twice()"));
        Assert.Contains("LuaProbe.Answer is read-only", Error("LuaProbe.Answer = 1"));
        Assert.Contains("LuaProbe.Fixed is read-only", Error("LuaProbe.Fixed = 'x'"));
        Assert.Contains("StaticCount takes Int32, not string", Error("LuaProbe.StaticCount = 'x'"));
    }

    [Theory]
    [InlineData("LuaProbe.Add('a', 'b')", "LuaProbe.Add: no overload takes (string, string)")]
    [InlineData("LuaProbe.Add(1.5)", "LuaProbe.Add: no overload takes (number)")]
    [InlineData("LuaProbe.Throw()", "InvalidOperationException: nope")]
    [InlineData("LuaProbe(1).Twice()", "LuaProbe:Twice needs an object of LuaProbe as self: call it with ':'")]
    [InlineData("LuaProbe.Secret():ToString()", "StringBuilder is not exported to scripts")]
    public void A_wrong_call_or_a_dotnet_exception_is_a_Lua_error_at_the_script_line(string chunk, string message)
    {
        // The position prefix proves that the error is tied to the script line and not only to the
        // .NET call.
        var error = Error(chunk);
        Assert.StartsWith("[string \"chunk\"]:1: ", error);
        Assert.Contains(message, error);
        // Runs the same statement under pcall, which returns false on failure; not turns that into
        // true, so a script can catch the error.
        Assert.Equal(true, Run($"return not pcall(function() {chunk} end)"));
    }

    [Fact]
    public void The_same_Lua_function_passed_twice_is_the_same_delegate_so_removal_works()
    {
        // The first Fire adds 1 and 100. Removing f works only if it maps to the delegate that was
        // added, so the second Fire adds 100 alone: 201 in total.
        Run("""
            Hits = 0
            local f = function() Hits = Hits + 1 end
            LuaProbe.AddListener(f)
            LuaProbe.AddListener(function() Hits = Hits + 100 end)
            LuaProbe.Fire()
            LuaProbe.RemoveListener(f)
            LuaProbe.Fire()
            """);

        Assert.Equal(201L, Run("return Hits"));
        Assert.Single(LuaProbe.Listeners);
    }

    [Fact]
    public void A_timer_paused_by_its_final_callback_finds_the_timer_started_with_it()
    {
        // The timer must be found by its function as well as by its id. The last term passes a new
        // function with the same body, which must not match, so lookup goes by identity.
        var paused = Run("""
            local f = function() end
            local timers = TimerManager.Instance
            local id = timers:StartTimer(10, f)
            timers:SetPaused(f, true)
            return timers:IsPaused(f) and timers:IsPaused(id) and not timers:IsPaused(function() end)
            """);

        Assert.Equal(true, paused);
    }

    [Fact]
    public void Callbacks_return_values_raise_script_errors_and_go_back_to_scripts_as_the_same_function()
    {
        Assert.Equal(12L, Run("return LuaProbe.Apply(function(x) return x * 3 end, 4)"));
        Assert.Equal(true, Run("local f = function(s) end LuaProbe.Keep(f) return LuaProbe.Kept() == f"));

        Run("Fail = function(x) error('bad ' .. x) end");
        var fail = m_Env.GetGlobal<Func<int, int>>("Fail")!;
        Assert.Contains("bad 3", Assert.Throws<LuaScriptException>(() => fail(3)).Message);
        // Reading the global twice gives the same delegate object, which lets .NET code compare or
        // unsubscribe callbacks.
        Assert.Same(fail, m_Env.GetGlobal<Func<int, int>>("Fail"));

        Exception? elsewhere = null;
        // The exception is recorded inside the thread, since one that escaped a thread would end
        // the process. A call from another thread must be refused with InvalidOperationException.
        var thread = new Thread(() => elsewhere = Record.Exception(() => fail(1)));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
        Assert.IsType<InvalidOperationException>(elsewhere);
    }

    [Fact]
    public void Exports_and_callbacks_work_from_inside_a_coroutine()
    {
        // The first co() doubles 21 through a callback and yields 42; the second resumes, builds a
        // probe of 42 and returns 84. The sum is 126.
        const string chunk = """
            local co = coroutine.wrap(function()
              local doubled = LuaProbe.Apply(function(x) return x * 2 end, 21)
              coroutine.yield(doubled)
              return LuaProbe(doubled):Twice()
            end)
            return co() + co()
            """;
        Assert.Equal(126L, Run(chunk));
        // Runs finalizers and then Tick between two runs of the same chunk, so cleaning up after
        // the first must not disturb the second.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        m_Env.Tick();
        Assert.Equal(126L, Run(chunk));
    }

    [Fact]
    public void Byte_arrays_cross_as_Lua_strings_both_ways_without_encoding()
    {
        // Lua sees four bytes: 0, 1, 255 and 65. The zero must not end the string, and 255 is not
        // valid UTF-8, so a text conversion on the way would change the bytes.
        var back = Run("local s = LuaProbe.Echo('\\0\\1\\255A') return #s .. ':' .. s:byte(3) .. ':' .. s:sub(4)");

        Assert.Equal(new byte[] { 0, 1, 255, 65 }, LuaProbe.LastBytes);
        Assert.Equal("4:255:A", back);
        m_Env.SetGlobal("Data", new byte[] { 200, 0, 7 });
        Assert.Equal("string 3 200", Run("return type(Data) .. ' ' .. #Data .. ' ' .. Data:byte(1)"));
    }

    [Fact]
    public void A_script_table_stands_for_an_interface()
    {
        // PlayAudio appends '?' when self is not the table itself, so the expected "7,click" also
        // proves that interface calls pass the table as self.
        Run("""
            Played = {}
            AudioManager = {}
            function AudioManager:PlayAudio(id) Played[#Played + 1] = tostring(id) .. (self == AudioManager and '' or '?') end
            function AudioManager:PlayClickAudio() Played[#Played + 1] = 'click' end
            """);

        var audio = m_Env.GetGlobal<IAudioManager>("AudioManager")!;
        audio.PlayAudio(7);
        audio.PlayClickAudio();

        Assert.Equal("7,click", Run("return table.concat(Played, ',')"));
        Assert.Same(audio, m_Env.GetGlobal<IAudioManager>("AudioManager"));
        Assert.Equal("hello x/3", Run("return LuaProbe.Greet({ Count = 3, Hello = function(self, n) return 'hello ' .. n end })"));
        // A missing global gives null, whereas a table that lacks the called function raises a
        // binding error naming that function.
        Assert.Null(m_Env.GetGlobal<IAudioManager>("NoSuchGlobal"));
        Assert.Contains("no function PlayClickAudio", Assert.Throws<LuaBindingException>(() =>
        {
            Run("Silent = {}");
            m_Env.GetGlobal<IAudioManager>("Silent")!.PlayClickAudio();
        }).Message);
    }

    [Fact]
    public void The_framework_exports_show_the_listed_members_only()
    {
        // Only a minimum is required here: further exported types, such as the probes of the
        // tests, do not fail it.
        var names = LuaExportRegistry.ExportedTypes.Keys.ToHashSet();
        Assert.Superset(new HashSet<string>
        {
            "Utils", "Log", "NativeUtility", "EnumNetworkType", "GlobalGameSet", "GameConstConfig", "UserDataUtil",
            "PlayerPrefs", "TimerManager", "PathManager", "LoadFileUtils", "FileTools",
        }, names);

        // Members that are not exported read as nil instead of raising an error. All terms are
        // joined by and, so a failure does not tell which one was false.
        Assert.Equal(true, Run("""
            return PathManager.FindResPath == nil and PathManager.GetPlatformFileName() == 'android'
              and UserDataUtil.language == nil and Utils.dummyuuid == nil and GlobalGameSet.IsReleaseBuild == nil
              and GameConstConfig.packageName == 'com.velbrook.draxle' and EnumNetworkType.Wifi == 1
              and Log.openLog == true and type(Utils.GetMD5) == 'function' and LocalPrefs == nil and CustomEnvProxy == nil
            """));

        Run("PlayerPrefs.SetString('from_lua', 'yes') UserDataUtil.Language = 'FR' GlobalGameSet.defaultMode = 'Debug'");
        try
        {
            Assert.Equal("yes", HostEngine.PlayerPrefs.GetString("from_lua"));
            Assert.Equal("FR", UserDataUtil.Language);
            Assert.Equal(true, Run("return GlobalGameSet.GetPackageMode()"));
        }
        finally
        {
            // These statics outlive the test. GetPackageMode is called once more after the mode is
            // put back, and its result is dropped.
            GlobalGameSet.defaultMode = "Release";
            GlobalGameSet.GetPackageMode();
            UserDataUtil.language = "";
        }
    }

    [Fact]
    public void Objects_handed_to_scripts_are_released_when_the_script_lets_go()
    {
        Run("local p = LuaProbe(1) local q = LuaProbe(2) Held = LuaProbe(3)");
        // Lua frees an object with a finalizer only in the cycle after that finalizer ran, hence
        // two collections. The locals p and q are out of reach by then, and the global Held keeps
        // the one remaining object alive.
        Run("collectgarbage() collectgarbage()");

        Assert.Equal(1, m_Env.LiveObjectCount);
        Assert.Equal(3L, Run("return Held.Value"));
    }
}
