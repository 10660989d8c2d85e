/*
 * Runs scripts that would take too much memory or never end, and checks that LuaLimits stops them
 * while the VM stays usable. StartWith puts a script body into a GameMain handler and starts the
 * host; the test then calls the handler through SafeDoString and reads the outcome from
 * m_World.Errors. The limits are static, so the constructor lowers them for the test and Dispose
 * puts the saved values back.
 */
using Framework.App;

namespace Framework.Tests.App.Lua;

public sealed class LuaLimitsTests : IDisposable
{
    /// <summary>
    /// Read by the field initialisers, which run before the constructor body overwrites the limits.
    /// </summary>
    private readonly long m_SavedMemory = LuaLimits.MemoryLimitBytes;
    private readonly double m_SavedTime = LuaLimits.CallTimeLimitSeconds;
    private readonly LuaHostWorld m_World = new();

    public LuaLimitsTests()
    {
        LuaLimits.MemoryLimitBytes = 32L * 1024 * 1024;
        LuaLimits.CallTimeLimitSeconds = 0.2;
    }

    public void Dispose()
    {
        m_World.Dispose();
        LuaLimits.MemoryLimitBytes = m_SavedMemory;
        LuaLimits.CallTimeLimitSeconds = m_SavedTime;
    }

    /// <summary>The patch's GameMain with one handler, started the way the play state starts it.</summary>
    private XLuaManager StartWith(string handlerBody)
    {
        // The body sits inside a function, so starting the host only defines it; the limits are
        // not hit until the handler is called.
        LuaHostWorld.WriteCompiled(m_World.PatchLua, "GameMain", "GameMain = {}\nfunction GameMain:OnApplicationFocusIn()\n" + handlerBody + "\nend\nreturn GameMain");
        var manager = m_World.StartLua();
        Assert.Empty(m_World.Errors);
        return manager;
    }

    // Each grows by about 300 MB at most, so without a limit it ends (and the test fails) instead of exhausting the machine.
    [Theory]
    [InlineData("local t = {} for i = 1, 3e6 do t[i] = { i } end")]
    [InlineData("local t = {} for i = 1, 3e6 do t[i] = string.rep('x', 90) .. i end")]
    [InlineData("local t = {} for i = 1, 1e6 do t[i] = LuaProbe.Scores() end")]
    [InlineData("coroutine.wrap(function() local t = {} for i = 1, 3e6 do t[i] = { i } end end)()")]
    [InlineData("local ok = pcall(function() local t = {} for i = 1, 3e6 do t[i] = { i } end end) Caught = not ok")]
    public void A_script_past_the_memory_limit_fails_with_a_Lua_error_and_the_game_runs_on(string body)
    {
        // A generous time limit makes sure that the memory limit is what ends the script, not the
        // 0.2 s from the constructor.
        LuaLimits.CallTimeLimitSeconds = 60;
        var manager = StartWith(body);

        manager.SafeDoString("GameMain:OnApplicationFocusIn()");

        // Only the row with its own pcall sets Caught. There the script handles the memory error
        // itself, so nothing may be logged; in the other rows Caught is nil and the error must
        // reach the log.
        var caught = m_World.Env.DoString("return Caught")[0] is true;
        var errors = m_World.Errors.ToList();
        if (caught)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains("LuaEnv: a script went past the memory limit of 32 MB and was stopped", errors);
            Assert.True(errors.Any(e => e.StartsWith("NLua exception : ") && e.Contains("not enough memory")), string.Join("\n", errors));
        }
        // The script's tables are unreachable now, so a full collection must bring usage down to a
        // quarter of the 32 MB limit or less.
        m_World.Env.DoString("collectgarbage()");
        Assert.InRange(m_World.Env.MemoryUsed, 1, 8L * 1024 * 1024);
        Assert.Equal(3L, m_World.Eval<long>("#string.rep('x', 3)"));
        m_World.Step(3);
    }

    /// <summary>
    /// The loops hide in pcall, in coroutines, behind a .NET delegate and in tail calls that do not
    /// grow the stack; none of these may swallow the stop or outlive it.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("LuaProbe.Apply(function(x) while true do end end, 1)")]
    [InlineData("local function f() return f() end f()")]
    public void A_call_into_Lua_past_the_time_limit_is_stopped_with_a_Lua_error_and_a_log_line(string body)
    {
        var manager = StartWith(body);

        manager.SafeDoString("GameMain:OnApplicationFocusIn()");

        var errors = m_World.Errors.ToList();
        Assert.Contains("LuaEnv: a script ran past the time limit of 0.2 s and was stopped", errors);
        Assert.Contains(errors, e => e.StartsWith("NLua exception : ") && e.Contains("time limit"));
        // A later call gets its own time allowance and finishes its 100000 rounds. The error count
        // stays at 2, the limit line and the exception line, so this call logged nothing.
        manager.SafeDoString("After = 0 for i = 1, 1e5 do After = After + 1 end");
        Assert.Equal(100000L, m_World.Eval<long>("After"));
        Assert.Equal(2, m_World.Errors.Count());
    }
}
