using System.Text;
using HostEngine;
using KeraLua;
using NLua;
using NLua.Exceptions;
using KLua = KeraLua.Lua;
using LuaNative = KeraLua.LuaFunction;

namespace Framework.App;

/// <summary>
/// The app's Lua VM (Lua 5.4 through NLua), shut in: scripts see the standard libraries without file, process
/// or native-library access, the exports of <see cref="LuaExportRegistry"/>, and modules only through the
/// loaders added with <see cref="AddLoader"/>. Every object reaches scripts by the export rules, also one NLua
/// pushes itself. The state has a memory budget and each call into it a time limit (<see cref="LuaLimits"/>):
/// past either, the script fails with a Lua error and the game goes on. Main thread only.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private static readonly LuaNative s_Print = Print;

    // Runs once with the full libraries, then takes away what scripts must not have.
    private const string Sandbox = """
        local searcher, rawprint, rawadopt, nluaobject, expired = ...
        local reg = debug.getregistry()
        local rawequal, error, select, tostring, type, pairs, ipairs = rawequal, error, select, tostring, type, pairs, ipairs

        local ERR = {}
        reg["vb.err"] = ERR
        local function check(a, ...)
          if rawequal(a, ERR) then error((...), 2) end
          return a, ...
        end
        reg["vb.wrap"] = function(raw)
          return function(...) return check(raw(...)) end
        end
        reg["vb.index"] = function(methods, get)
          return function(self, key)
            local m = methods[key]
            if m ~= nil then return m end
            return get(self, key)
          end
        end

        -- Objects that NLua itself hands over stay opaque: no members, no reflection.
        local function deny() error("this .NET object is not exported to scripts", 2) end
        reg.luaNet_indexfunction = deny
        for _, name in ipairs({ "luaNet_objects", "luaNet_class", "luaNet_searchbase", "luaNet_function" }) do
          local mt = reg[name]
          if type(mt) == "table" then
            for k in pairs(mt) do
              if type(k) == "string" and k:sub(1, 2) == "__" and k ~= "__gc" and k ~= "__name" and k ~= "__tostring" then
                mt[k] = deny
              end
            end
            mt.__index, mt.__newindex, mt.__call, mt.__metatable = deny, deny, deny, false
          end
        end

        -- NLua makes a metatable per .NET type for objects pushed through it, named by the type's full name.
        -- Every such lookup now finds one metatable that hands the object to the binder, so those objects see
        -- the export rules like any other: exported members, or nothing.
        local adopt = reg["vb.wrap"](rawadopt)
        local nluamt = getmetatable(nluaobject)
        local adopted = { __metatable = false, __name = "object", __gc = nluamt.__gc }
        for k, v in pairs(nluamt) do
          if type(k) ~= "string" then adopted[k] = v end -- NLua's mark of its own objects
        end
        adopted.__index = function(u, k) return adopt(u)[k] end
        adopted.__newindex = function(u, k, v) adopt(u)[k] = v end
        adopted.__call = function(u, ...) return adopt(u)(...) end
        adopted.__tostring = function(u) return tostring(adopt(u)) end
        reg[nluamt.__name] = nil
        reg["vb.adopted"] = adopted
        local find = string.find
        setmetatable(reg, { __metatable = false, __index = function(_, k)
          if type(k) == "string" and find(k, ", ", 1, true) then return adopted end
        end })

        local allowed = {
          assert = true, collectgarbage = true, error = true, getmetatable = true, ipairs = true, next = true,
          pairs = true, pcall = true, print = true, rawequal = true, rawget = true, rawlen = true, rawset = true,
          select = true, setmetatable = true, tonumber = true, tostring = true, type = true, xpcall = true,
          _G = true, _VERSION = true, load = true, require = true, package = true, coroutine = true,
          math = true, string = true, table = true, utf8 = true, os = true, debug = true,
        }
        for k in pairs(_G) do
          if not allowed[k] then _G[k] = nil end
        end

        -- Every so many instructions, on every thread, check the deadline of the framework's call.
        local sethook, raw_create, raw_wrap = debug.sethook, coroutine.create, coroutine.wrap
        local HOOK_EVERY = 10000
        -- Past the deadline the hook runs at every instruction, so a script that catches the error is stopped
        -- again as soon as its own code runs; the next call puts the thread back to the slow pace.
        local running = coroutine.running
        local fast = setmetatable({}, { __mode = "k" })
        local function watch()
          local co = running()
          if expired() then
            if not fast[co] then
              fast[co] = true
              sethook(watch, "", 1)
            end
            error("the script ran past the time limit and was stopped", 2)
          elseif fast[co] then
            fast[co] = nil
            sethook(watch, "", HOOK_EVERY)
          end
        end
        sethook(watch, "", HOOK_EVERY)
        coroutine.create = function(f)
          local co = raw_create(f)
          sethook(co, watch, "", HOOK_EVERY)
          return co
        end
        coroutine.wrap = function(f)
          if type(f) ~= "function" then return raw_wrap(f) end
          return raw_wrap(function(...)
            sethook(watch, "", HOOK_EVERY)
            return f(...)
          end)
        end

        local full_os = os
        os = { time = full_os.time, clock = full_os.clock, date = full_os.date, difftime = full_os.difftime }
        debug = { traceback = debug.traceback }

        -- Source text only: a crafted binary chunk could break the VM.
        local raw_load = load
        load = function(chunk, chunkname, mode, ...)
          if select("#", ...) > 0 then return raw_load(chunk, chunkname, "t", (...)) end
          return raw_load(chunk, chunkname, "t")
        end

        local concat = table.concat
        print = function(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          rawprint(concat(parts, "\t"))
        end

        package.path = ""
        package.cpath = ""
        package.loadlib = nil
        package.searchpath = nil
        package.searchers = { package.searchers[1], reg["vb.wrap"](searcher) }
        local loaded = package.loaded
        for k in pairs(loaded) do
          if not allowed[k] then loaded[k] = nil end
        end
        loaded._G, loaded.os, loaded.debug = _G, os, debug
        """;

    private readonly LuaBinder m_Binder;
    private readonly LuaMemoryBudget? m_Budget;
    private bool m_Disposed;

    public LuaEnv()
    {
        Lua = new NLua.Lua(true);
        var l = Lua.State;
        l.Encoding = Encoding.UTF8;
        m_Binder = new LuaBinder(Lua);
        try
        {
            m_Binder.Budget = m_Budget = LuaMemoryBudget.Install(l, LuaLimits.MemoryLimitBytes);
            if (l.LoadString(Sandbox, "=sandbox") != LuaStatus.OK) throw new InvalidOperationException("Lua sandbox: " + l.ToString(-1, false));
            m_Binder.PushSearcher(l);
            l.PushCFunction(s_Print);
            m_Binder.PushAdopter(l);
            Lua.Push(new object());
            m_Binder.PushDeadlineCheck(l);
            if (l.PCall(5, 0, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua sandbox: " + l.ToString(-1, false));
            m_Binder.Bind(LuaExportRegistry.Collect());
        }
        catch
        {
            Lua.Dispose();
            m_Binder.Free();
            m_Budget?.Free();
            throw;
        }
    }

    /// <summary>The NLua interpreter underneath (tables, functions, globals).</summary>
    public NLua.Lua Lua { get; }

    /// <summary>The raw Lua state, for code that builds values on the stack (main thread only).</summary>
    public KLua State => Lua.State;

    internal LuaBinder Binder => m_Binder;

    /// <summary>How many .NET objects the scripts hold references to.</summary>
    public int LiveObjectCount => m_Binder.LiveObjectCount;

    /// <summary>Adds a script loader; loaders are asked in the order added, after <c>package.preload</c>.</summary>
    public void AddLoader(LuaScriptLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        m_Binder.AddLoader(loader);
    }

    /// <summary>Bytes the Lua state holds now.</summary>
    public long MemoryUsed => m_Budget?.Used ?? 0;

    /// <summary>Bytes the Lua state may hold (from <see cref="LuaLimits.MemoryLimitBytes"/> when it was created).</summary>
    public long MemoryLimit
    {
        get => m_Budget?.Limit ?? long.MaxValue;
        set
        {
            if (m_Budget is not null) m_Budget.Limit = value;
        }
    }

    /// <summary>
    /// Runs a chunk in the global environment, under the memory and time limits; a Lua error throws
    /// <see cref="LuaScriptException"/>. Results come back as NLua reads them.
    /// </summary>
    public object[] DoString(string chunk, string chunkName = "chunk")
    {
        var l = State;
        var top = l.GetTop();
        try
        {
            if (l.LoadString(chunk, chunkName) != LuaStatus.OK || m_Binder.ProtectedCall(l, 0, -1) != LuaStatus.OK)
            {
                var error = Lua.Pop();
                if (error is LuaScriptException wrapped) throw wrapped;
                throw new LuaScriptException(error?.ToString() ?? "Unknown Lua Error", string.Empty);
            }
            var results = new object[l.GetTop() - top];
            for (var i = results.Length - 1; i >= 0; i--) results[i] = Lua.Pop();
            return results;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    /// <summary>A new empty table owned by the VM.</summary>
    public LuaTable NewTable()
    {
        State.NewTable();
        return (LuaTable)Lua.Pop();
    }

    /// <summary>The global table.</summary>
    public LuaTable Global
    {
        get
        {
            State.PushGlobalTable();
            return (LuaTable)Lua.Pop();
        }
    }

    /// <summary>
    /// A global read as <typeparamref name="T"/> by the export rules: a script table for an interface becomes a
    /// proxy, a function for a delegate type becomes a delegate. Nil gives default.
    /// </summary>
    public T? GetGlobal<T>(string name)
    {
        var l = State;
        var top = l.GetTop();
        try
        {
            l.GetGlobal(name);
            return (T?)m_Binder.ReadValue(l, -1, typeof(T));
        }
        finally
        {
            l.SetTop(top);
        }
    }

    /// <summary>Sets a global to a .NET value by the export rules.</summary>
    public void SetGlobal(string name, object? value)
    {
        var l = State;
        m_Binder.Push(l, value);
        l.SetGlobal(name);
    }

    /// <summary>Pushes a .NET value by the export rules (for code that builds tables on the stack).</summary>
    public void Push(object? value) => m_Binder.Push(State, value);

    /// <summary>Per-frame housekeeping: references that C# let go of are handed back to the VM.</summary>
    public void Tick() => m_Binder.Tick();

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Lua.Dispose();
        m_Binder.Free();
        m_Budget?.Free();
    }

    private static int Print(IntPtr state)
    {
        var l = KLua.FromIntPtr(state);
        try
        {
            Debug.Log(l.Type(1) == LuaType.String ? l.ToString(1, false) : string.Empty);
        }
        catch (Exception)
        {
            // Printing never fails a script.
        }
        return 0;
    }
}
