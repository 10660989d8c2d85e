/*
 * Receives the calls Lua makes into .NET. Most callbacks go through Enter, which finds the binder
 * from the first upvalue, makes the calling state current, holds the budget, runs the body with
 * the id from the second upvalue and turns an exception into Fail's two results; Search follows
 * the same steps itself. ObjectGc and ObjectToString instead find the binder through the
 * userdata's payload and report no errors. Both the current state and the budget flag are put back
 * in finally blocks, so calls may nest.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using NLua.Exceptions;
using KLua = KeraLua.Lua;
using LuaNative = KeraLua.LuaFunction;

namespace Framework.App;

/// <summary>The native functions Lua calls: members, indexers, collection, printing and the module searcher.</summary>
internal sealed partial class LuaBinder
{
    // ---------------------------------------------------------------- native entry points

    private static LuaBinder? From(KLua l)
    {
        // The first upvalue is the binder's GCHandle as a raw pointer. A zero pointer or an empty
        // target gives null, which callers report as a host that was shut down.
        var ptr = l.ToUserData(KLua.UpValueIndex(1));
        return ptr == IntPtr.Zero ? null : GCHandle.FromIntPtr(ptr).Target as LuaBinder;
    }

    /// <summary>
    /// Managed code is on the Lua stack: an allocation refused now would raise a Lua error through managed
    /// frames, so the budget may not refuse until <see cref="ReleaseBudget"/>.
    /// </summary>
    private bool HoldBudget()
    {
        // Returns the former setting so that nested calls unwind properly: an inner call reads
        // false and restores false, and only the outermost one brings back true.
        if (Budget is not { } budget) return false;
        var was = budget.MayRefuse;
        budget.MayRefuse = false;
        return was;
    }

    private void ReleaseBudget(bool mayRefuse)
    {
        if (Budget is { } budget) budget.MayRefuse = mayRefuse;
    }

    /// <summary>
    /// Returns a marker from the registry followed by the message, so the Lua caller can tell
    /// failure from ordinary results. Nothing is raised here, as a Lua error would jump across
    /// managed frames.
    /// </summary>
    private static int Fail(KLua l, string message)
    {
        l.GetField(LuaRegistry.Index, ErrorKey);
        l.PushString(message);
        return 2;
    }

    /// <summary>
    /// The id is an index whose list depends on the body: m_Groups for method calls, m_Types for
    /// member access.
    /// </summary>
    private delegate int Entry(LuaBinder binder, KLua l, int id);

    private static int Enter(IntPtr state, Entry body)
    {
        var l = KLua.FromIntPtr(state);
        var binder = From(l);
        if (binder is null) return Fail(l, "the Lua host has been shut down");
        // A script called from .NET may call back in on another coroutine; the outer call needs
        // its own state again afterwards.
        var previous = binder.m_Current;
        binder.m_Current = l;
        var mayRefuse = binder.HoldBudget();
        try
        {
            return body(binder, l, (int)l.ToInteger(KLua.UpValueIndex(2)));
        }
        catch (Exception ex)
        {
            return Fail(l, Describe(ex));
        }
        finally
        {
            binder.ReleaseBudget(mayRefuse);
            binder.m_Current = previous;
        }
    }

    /// <summary>
    /// Strips the wrappers reflection puts around an exception, so the script sees the real cause.
    /// Script and binding errors show just their message; others get their type in front, as in
    /// "ArgumentException: ...".
    /// </summary>
    private static string Describe(Exception ex)
    {
        while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex is LuaScriptException or LuaBindingException ? ex.Message : ex.GetType().Name + ": " + ex.Message;
    }

    private static int MethodCall(IntPtr state) => Enter(state, static (b, l, id) => b.Call(l, b.m_Groups[id]));

    /// <summary>
    /// Reading an unknown static name gives nil, as with a plain table; writing one, in
    /// ClassNewIndex, throws.
    /// </summary>
    private static int ClassIndex(IntPtr state) => Enter(state, static (b, l, id) =>
    {
        var info = b.m_Types[id];
        if (l.Type(2) != LuaType.String || !info.StaticValues.TryGetValue(l.ToString(2, false), out var member))
        {
            l.PushNil();
            return 1;
        }
        b.Push(l, GetValue(member, null));
        return 1;
    });

    private static int ClassNewIndex(IntPtr state) => Enter(state, static (b, l, id) =>
    {
        var info = b.m_Types[id];
        // A key that is not a string becomes "?", which is no valid C# member name, so the lookup
        // fails and the error below reports it.
        var key = l.Type(2) == LuaType.String ? l.ToString(2, false) : "?";
        if (!info.StaticValues.TryGetValue(key, out var member))
            throw new LuaBindingException($"{info.Name} has no static field or property '{key}'");
        b.SetValue(l, info, member, null, key);
        return 0;
    });

    private static int ObjectIndex(IntPtr state) => Enter(state, static (b, l, id) =>
    {
        var info = b.m_Types[id];
        var isObject = b.TryGetObject(l, 1, out var target);
        // Checked before the key, so a collected object throws even for a name that would
        // otherwise read as nil.
        if (isObject && target is null) throw Collected(info);
        if (!isObject || l.Type(2) != LuaType.String || !info.InstanceValues.TryGetValue(l.ToString(2, false), out var member))
        {
            l.PushNil();
            return 1;
        }
        b.Push(l, GetValue(member, target));
        return 1;
    });

    private static int ObjectNewIndex(IntPtr state) => Enter(state, static (b, l, id) =>
    {
        var info = b.m_Types[id];
        var key = l.Type(2) == LuaType.String ? l.ToString(2, false) : "?";
        // Not being an object and being a collected one are separate errors, so the script author
        // learns which of them happened.
        if (!b.TryGetObject(l, 1, out var target)) throw new LuaBindingException($"{info.Name}: not an object");
        if (target is null) throw Collected(info);
        if (!info.InstanceValues.TryGetValue(key, out var member))
            throw new LuaBindingException($"{info.Name} has no field or property '{key}'");
        b.SetValue(l, info, member, target, key);
        return 0;
    });

    /// <summary>
    /// Throws on every path, naming the object's type when the handle still reaches one; Enter
    /// turns that into an error result.
    /// </summary>
    private static int OpaqueIndex(IntPtr state) => Enter(state, static (b, l, _) =>
    {
        b.TryGetObject(l, 1, out var target);
        throw new LuaBindingException($"{target?.GetType().Name ?? "this object"} is not exported to scripts");
    });

    /// <summary>
    /// Takes an object in either form TryGetObject knows, including one NLua pushed, and returns it
    /// as Push would send it: usually this binder's handle, but a list without type information
    /// comes back as a table.
    /// </summary>
    private static int Adopt(IntPtr state) => Enter(state, static (b, l, _) =>
    {
        if (!b.TryGetObject(l, 1, out var obj) || obj is null) throw new LuaBindingException("not a .NET object");
        b.Push(l, obj);
        return 1;
    });

    private static int ObjectGc(IntPtr state)
    {
        var l = KLua.FromIntPtr(state);
        try
        {
            var ptr = l.ToUserData(1);
            if (ptr == IntPtr.Zero) return 0;
            // The binder is found through the handle cache's owner: every binder shares this function.
            var id = Marshal.ReadInt32(ptr);
            var binderPtr = Marshal.ReadIntPtr(ptr, IntPtr.Size);
            // A finaliser elsewhere may keep this userdata alive: clear its id, so it never reaches the next
            // object that takes the slot.
            Marshal.WriteInt32(ptr, 0);
            if (binderPtr == IntPtr.Zero || GCHandle.FromIntPtr(binderPtr).Target is not LuaBinder b) return 0;
            // Each userdata lowers the count once: a second run on the same one reads the cleared
            // id 0, which ReleaseId ignores.
            b.ReleaseId(id);
        }
        catch (Exception)
        {
            // A collector pass must never fail.
        }
        return 0;
    }

    /// <summary>
    /// Builds the text inside the try block and pushes it outside, with the budget held only for
    /// the push, the one step that allocates in Lua.
    /// </summary>
    private static int ObjectToString(IntPtr state)
    {
        var l = KLua.FromIntPtr(state);
        string text;
        LuaBinder? b = null;
        try
        {
            var ptr = l.ToUserData(1);
            var binderPtr = ptr == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(ptr, IntPtr.Size);
            b = binderPtr == IntPtr.Zero ? null : GCHandle.FromIntPtr(binderPtr).Target as LuaBinder;
            var obj = b?.ObjectAt(Marshal.ReadInt32(ptr));
            var info = obj is null ? null : b!.InfoFor(obj.GetType());
            // Gives "null" for a handle without an object, "opaque: " and the type for one without
            // type information, and otherwise the registered name followed by the object's own
            // text.
            text = obj is null ? "null" : info is null ? "opaque: " + obj.GetType().Name : info.Name + ": " + SafeToString(obj);
        }
        catch (Exception)
        {
            text = "object";
        }
        var mayRefuse = b?.HoldBudget() ?? false;
        l.PushString(text);
        b?.ReleaseBudget(mayRefuse);
        return 1;
    }

    /// <summary>
    /// ToString may be overridden and throw; the type name then stands in, so printing still yields
    /// something useful.
    /// </summary>
    private static string SafeToString(object obj)
    {
        try
        {
            return obj.ToString() ?? string.Empty;
        }
        catch (Exception)
        {
            return obj.GetType().Name;
        }
    }

    /// <summary>
    /// Follows the contract of Lua's module searchers: a chunk and its path when found, or a string
    /// saying why not, which lets require go on to the next searcher. A script that is found but
    /// does not compile goes through Fail instead, so it is not mistaken for a missing one.
    /// </summary>
    private static int Search(IntPtr state)
    {
        var l = KLua.FromIntPtr(state);
        var b = From(l);
        if (b is null) return Fail(l, "the Lua host has been shut down");
        var previous = b.m_Current;
        b.m_Current = l;
        var mayRefuse = b.HoldBudget();
        try
        {
            if (l.Type(1) != LuaType.String)
            {
                l.PushString("a module name must be a string");
                return 1;
            }
            var name = l.ToString(1, false);
            foreach (var loader in b.m_Loaders)
            {
                // Reset for each loader, because a loader may rewrite the path it is given even
                // when it finds nothing.
                var path = name;
                var bytes = loader(ref path);
                if (bytes is null) continue;
                // The leading "@" tells Lua the chunk name is a file name, so messages and
                // tracebacks show the path.
                if (l.LoadBuffer(bytes, "@" + path, "bt") != LuaStatus.OK)
                {
                    // The message must be read before the pop removes it from the stack.
                    var error = l.ToString(-1, false);
                    l.Pop(1);
                    return Fail(l, $"error loading module '{name}' from file '{path}':\n\t{error}");
                }
                l.PushString(path);
                return 2;
            }
            l.PushString($"no framework script for module '{name}'");
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(l, Describe(ex));
        }
        finally
        {
            b.ReleaseBudget(mayRefuse);
            b.m_Current = previous;
        }
    }
}
