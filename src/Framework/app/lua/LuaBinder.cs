using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using NLua;
using NLua.Exceptions;
using KLua = KeraLua.Lua;
using LuaNative = KeraLua.LuaFunction;
using NLuaFunction = NLua.LuaFunction;

namespace Framework.App;

/// <summary>
/// The exports of one VM (see <see cref="LuaExportAttribute"/> for the rules scripts see). Objects cross as
/// userdata holding an id into a table of live objects; the same object is the same userdata while the script
/// holds it. Native entry points never raise a Lua error across managed frames: they return a marker and a
/// message, and a small Lua wrapper raises the error at the script's line.
/// </summary>
internal sealed class LuaBinder
{
    internal const string ErrorKey = "vb.err";
    internal const string WrapKey = "vb.wrap";
    internal const string IndexKey = "vb.index";

    private static readonly LuaNative s_MethodCall = MethodCall;
    private static readonly LuaNative s_ClassIndex = ClassIndex;
    private static readonly LuaNative s_ClassNewIndex = ClassNewIndex;
    private static readonly LuaNative s_ObjectIndex = ObjectIndex;
    private static readonly LuaNative s_ObjectNewIndex = ObjectNewIndex;
    private static readonly LuaNative s_ObjectGc = ObjectGc;
    private static readonly LuaNative s_ObjectToString = ObjectToString;
    private static readonly LuaNative s_OpaqueIndex = OpaqueIndex;
    private static readonly LuaNative s_Search = Search;

    private readonly NLua.Lua m_Lua;
    private readonly KLua m_Main;
    private readonly GCHandle m_Self;
    private readonly int m_MainThreadId;
    private readonly List<LuaTypeInfo> m_Types = new();
    private readonly Dictionary<Type, LuaTypeInfo> m_ByType = new();
    private readonly Dictionary<Type, LuaTypeInfo?> m_ByRuntimeType = new();
    private readonly List<LuaMethodGroup> m_Groups = new();
    private readonly Dictionary<LuaMethodGroup, int> m_GroupIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LuaTypeInfo, int> m_TypeIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, int> m_ClassRefs = new();
    private readonly Dictionary<int, int> m_InstanceMetaRefs = new();
    private readonly Dictionary<IntPtr, LuaTypeInfo?> m_Metatables = new();
    private int m_OpaqueMetaRef = -1;
    private int m_HandleCacheRef;

    // Live objects by id; an id is freed when the last userdata for it is collected.
    private readonly List<object?> m_Objects = new() { null };
    private readonly List<int> m_UserdataCounts = new() { 0 };
    private readonly Stack<int> m_FreeIds = new();
    private readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);

    // One delegate per (Lua function, delegate type) and one proxy per (table, interface), while they live.
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> m_Delegates = new();
    private readonly Dictionary<(IntPtr, Type), WeakReference<LuaTableProxy>> m_Proxies = new();
    private readonly ConditionalWeakTable<Delegate, LuaCallback> m_DelegateOwners = new();
    private readonly ConcurrentQueue<int> m_Released = new();
    private readonly List<LuaScriptLoader> m_Loaders = new();
    private int m_TicksSincePrune;

    private KLua? m_Current;

    public LuaBinder(NLua.Lua lua)
    {
        m_Lua = lua;
        m_Main = lua.State;
        m_MainThreadId = Environment.CurrentManagedThreadId;
        m_Self = GCHandle.Alloc(this, GCHandleType.Weak);
    }

    public NLua.Lua Lua => m_Lua;

    /// <summary>Number of live .NET objects that scripts hold references to.</summary>
    public int LiveObjectCount => m_Ids.Count;

    public IReadOnlyList<LuaScriptLoader> Loaders => m_Loaders;

    public void AddLoader(LuaScriptLoader loader) => m_Loaders.Add(loader);

    /// <summary>The state of the Lua thread now calling into C#, else the main state.</summary>
    private KLua State => m_Current ?? m_Main;

    public void Free() => m_Self.Free();

    // ---------------------------------------------------------------- set-up

    /// <summary>Creates the class tables, enum tables and the framework's searcher. The sandbox script runs after.</summary>
    public void Bind(IEnumerable<LuaTypeInfo> exports)
    {
        var l = m_Main;
        l.NewTable();
        l.NewTable();
        l.PushString("v");
        l.SetField(-2, "__mode");
        l.SetMetaTable(-2);
        m_HandleCacheRef = l.Ref(LuaRegistry.Index);

        foreach (var info in exports)
        {
            m_TypeIds[info] = m_Types.Count;
            m_Types.Add(info);
            m_ByType[info.Type] = info;
        }
        foreach (var info in m_Types)
        {
            if (info.IsEnum) BindEnum(info);
            else BindClass(info);
        }
    }

    /// <summary>Pushes the raw searcher (wrapped by the sandbox script).</summary>
    public void PushSearcher(KLua l)
    {
        l.PushLightUserData(GCHandle.ToIntPtr(m_Self));
        l.PushCClosure(s_Search, 1);
    }

    private void BindEnum(LuaTypeInfo info)
    {
        var l = m_Main;
        l.NewTable();
        foreach (var (name, value) in info.EnumValues())
        {
            l.PushInteger(value);
            l.SetField(-2, name);
        }
        l.SetGlobal(info.Name);
    }

    private void BindClass(LuaTypeInfo info)
    {
        var l = m_Main;
        l.NewTable();
        var cls = l.GetTop();
        foreach (var group in info.StaticMethods.Values)
        {
            PushMethod(l, group);
            l.SetField(cls, group.Name);
        }
        l.NewTable();
        var mt = cls + 1;
        PushWrapped(l, s_ClassIndex, Id(info));
        l.SetField(mt, "__index");
        PushWrapped(l, s_ClassNewIndex, Id(info));
        l.SetField(mt, "__newindex");
        if (info.Constructors is { } ctors)
        {
            // Called as T(...): the class table comes first, like a colon call.
            PushMethod(l, ctors);
            l.SetField(mt, "__call");
        }
        l.PushBoolean(false);
        l.SetField(mt, "__metatable");
        l.PushString(info.Name);
        l.SetField(mt, "__name");
        l.SetMetaTable(cls);
        l.PushCopy(cls);
        m_ClassRefs[Id(info)] = l.Ref(LuaRegistry.Index);
        l.SetGlobal(info.Name);
    }

    private int Id(LuaTypeInfo info) => m_TypeIds[info];

    private void PushMethod(KLua l, LuaMethodGroup group)
    {
        if (!m_GroupIds.TryGetValue(group, out var id))
        {
            id = m_Groups.Count;
            m_GroupIds[group] = id;
            m_Groups.Add(group);
        }
        PushWrapped(l, s_MethodCall, id);
    }

    /// <summary>Pushes wrap(native closure with upvalues (binder, id)).</summary>
    private void PushWrapped(KLua l, LuaNative native, int id)
    {
        l.GetField(LuaRegistry.Index, WrapKey);
        l.PushLightUserData(GCHandle.ToIntPtr(m_Self));
        l.PushInteger(id);
        l.PushCClosure(native, 2);
        if (l.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua wrapper failed: " + l.ToString(-1, false));
    }

    private void PushInstanceMetatable(KLua l, LuaTypeInfo? info)
    {
        if (info is null)
        {
            if (m_OpaqueMetaRef < 0)
            {
                l.NewTable();
                var omt = l.GetTop();
                l.PushCFunction(s_ObjectGc);
                l.SetField(omt, "__gc");
                l.PushCFunction(s_ObjectToString);
                l.SetField(omt, "__tostring");
                PushWrapped(l, s_OpaqueIndex, 0);
                l.PushCopy(-1);
                l.SetField(omt, "__index");
                l.SetField(omt, "__newindex");
                l.PushBoolean(false);
                l.SetField(omt, "__metatable");
                m_Metatables[l.ToPointer(omt)] = null;
                m_OpaqueMetaRef = l.Ref(LuaRegistry.Index);
            }
            l.RawGetInteger(LuaRegistry.Index, m_OpaqueMetaRef);
            return;
        }
        if (!m_InstanceMetaRefs.TryGetValue(Id(info), out var reference))
        {
            l.NewTable();
            var mt = l.GetTop();
            l.NewTable();
            var methods = mt + 1;
            foreach (var group in info.InstanceMethods.Values)
            {
                PushMethod(l, group);
                l.SetField(methods, group.Name);
            }
            if (info.IsDelegate)
            {
                l.GetField(methods, "Invoke");
                l.SetField(mt, "__call");
            }
            // __index = index(methods, get): methods first, then fields and properties.
            l.GetField(LuaRegistry.Index, IndexKey);
            l.PushCopy(methods);
            PushWrapped(l, s_ObjectIndex, Id(info));
            if (l.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua index factory failed: " + l.ToString(-1, false));
            l.SetField(mt, "__index");
            l.Pop(1);
            PushWrapped(l, s_ObjectNewIndex, Id(info));
            l.SetField(mt, "__newindex");
            l.PushCFunction(s_ObjectGc);
            l.SetField(mt, "__gc");
            l.PushCFunction(s_ObjectToString);
            l.SetField(mt, "__tostring");
            l.PushBoolean(false);
            l.SetField(mt, "__metatable");
            l.PushString(info.Name);
            l.SetField(mt, "__name");
            m_Metatables[l.ToPointer(mt)] = info;
            reference = l.Ref(LuaRegistry.Index);
            m_InstanceMetaRefs[Id(info)] = reference;
        }
        l.RawGetInteger(LuaRegistry.Index, reference);
    }

    // ---------------------------------------------------------------- housekeeping

    public void ReleaseLater(int reference) => m_Released.Enqueue(reference);

    /// <summary>Hands released references back to the VM; now and then drops dead cache entries.</summary>
    public void Tick()
    {
        while (m_Released.TryDequeue(out var reference)) m_Main.Unref(LuaRegistry.Index, reference);
        if (++m_TicksSincePrune < 600) return;
        m_TicksSincePrune = 0;
        Prune(m_Delegates);
        Prune(m_Proxies);
    }

    private static void Prune<T>(Dictionary<(IntPtr, Type), WeakReference<T>> cache) where T : class
    {
        List<(IntPtr, Type)>? dead = null;
        foreach (var (key, weak) in cache)
        {
            if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(key);
        }
        if (dead is null) return;
        foreach (var key in dead) cache.Remove(key);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != m_MainThreadId)
            throw new InvalidOperationException("the Lua VM is called from a thread other than the main thread; queue the call to the main thread first");
    }

    // ---------------------------------------------------------------- native entry points

    private static LuaBinder? From(KLua l)
    {
        var ptr = l.ToUserData(KLua.UpValueIndex(1));
        return ptr == IntPtr.Zero ? null : GCHandle.FromIntPtr(ptr).Target as LuaBinder;
    }

    private static int Fail(KLua l, string message)
    {
        l.GetField(LuaRegistry.Index, ErrorKey);
        l.PushString(message);
        return 2;
    }

    private delegate int Entry(LuaBinder binder, KLua l, int id);

    private static int Enter(IntPtr state, Entry body)
    {
        var l = KLua.FromIntPtr(state);
        var binder = From(l);
        if (binder is null) return Fail(l, "the Lua host has been shut down");
        var previous = binder.m_Current;
        binder.m_Current = l;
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
            binder.m_Current = previous;
        }
    }

    private static string Describe(Exception ex)
    {
        while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex is LuaScriptException or LuaBindingException ? ex.Message : ex.GetType().Name + ": " + ex.Message;
    }

    private static int MethodCall(IntPtr state) => Enter(state, static (b, l, id) => b.Call(l, b.m_Groups[id]));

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
        var key = l.Type(2) == LuaType.String ? l.ToString(2, false) : "?";
        if (!info.StaticValues.TryGetValue(key, out var member))
            throw new LuaBindingException($"{info.Name} has no static field or property '{key}'");
        b.SetValue(l, info, member, null, key);
        return 0;
    });

    private static int ObjectIndex(IntPtr state) => Enter(state, static (b, l, id) =>
    {
        var info = b.m_Types[id];
        if (!b.TryGetObject(l, 1, out var target) || l.Type(2) != LuaType.String
            || !info.InstanceValues.TryGetValue(l.ToString(2, false), out var member))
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
        if (!b.TryGetObject(l, 1, out var target)) throw new LuaBindingException($"{info.Name}: not an object");
        if (!info.InstanceValues.TryGetValue(key, out var member))
            throw new LuaBindingException($"{info.Name} has no field or property '{key}'");
        b.SetValue(l, info, member, target, key);
        return 0;
    });

    private static int OpaqueIndex(IntPtr state) => Enter(state, static (b, l, _) =>
    {
        b.TryGetObject(l, 1, out var target);
        throw new LuaBindingException($"{target?.GetType().Name ?? "this object"} is not exported to scripts");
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
            if (binderPtr == IntPtr.Zero || GCHandle.FromIntPtr(binderPtr).Target is not LuaBinder b) return 0;
            b.ReleaseId(id);
        }
        catch (Exception)
        {
            // A collector pass must never fail.
        }
        return 0;
    }

    private static int ObjectToString(IntPtr state)
    {
        var l = KLua.FromIntPtr(state);
        string text;
        try
        {
            var ptr = l.ToUserData(1);
            var binderPtr = ptr == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(ptr, IntPtr.Size);
            var b = binderPtr == IntPtr.Zero ? null : GCHandle.FromIntPtr(binderPtr).Target as LuaBinder;
            var obj = b?.ObjectAt(Marshal.ReadInt32(ptr));
            var info = obj is null ? null : b!.InfoFor(obj.GetType());
            text = obj is null ? "null" : info is null ? "opaque: " + obj.GetType().Name : info.Name + ": " + SafeToString(obj);
        }
        catch (Exception)
        {
            text = "object";
        }
        l.PushString(text);
        return 1;
    }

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

    private static int Search(IntPtr state)
    {
        var l = KLua.FromIntPtr(state);
        var b = From(l);
        if (b is null) return Fail(l, "the Lua host has been shut down");
        if (l.Type(1) != LuaType.String)
        {
            l.PushString("a module name must be a string");
            return 1;
        }
        var name = l.ToString(1, false);
        var previous = b.m_Current;
        b.m_Current = l;
        try
        {
            foreach (var loader in b.m_Loaders)
            {
                var path = name;
                var bytes = loader(ref path);
                if (bytes is null) continue;
                if (l.LoadBuffer(bytes, "@" + path, "bt") != LuaStatus.OK)
                {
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
            b.m_Current = previous;
        }
    }

    // ---------------------------------------------------------------- calls from Lua

    private int Call(KLua l, LuaMethodGroup group)
    {
        var top = l.GetTop();
        var first = 1;
        object? target = null;
        if (group.IsStatic)
        {
            // Tolerate T:Method(...) and T(...) (the constructor call passes the class table first).
            if (top >= 1 && l.Type(1) == LuaType.Table && IsClassTable(l, 1, group.Owner)) first = 2;
        }
        else
        {
            if (top < 1 || !TryGetObject(l, 1, out target) || !group.Owner.Type.IsInstanceOfType(target))
                throw new LuaBindingException($"{group.FullName} needs an object of {group.Owner.Name} as self: call it with ':'");
            first = 2;
        }
        var count = top - first + 1;

        LuaOverload? best = null;
        object?[]? bestArgs = null;
        var bestScore = -1;
        foreach (var overload in group.Overloads)
        {
            if (count > overload.Inputs.Length || count < overload.Required) continue;
            var args = new object?[overload.Params.Length];
            var score = 0;
            var ok = true;
            for (var i = 0; i < overload.Inputs.Length; i++)
            {
                var pi = overload.Inputs[i];
                var p = overload.Params[pi];
                if (i >= count)
                {
                    args[pi] = p.HasDefaultValue ? p.DefaultValue : null;
                    continue;
                }
                var s = ToClr(l, first + i, p.ParameterType, out args[pi]);
                if (s == 0)
                {
                    ok = false;
                    break;
                }
                score += s;
            }
            if (ok && score > bestScore)
            {
                best = overload;
                bestArgs = args;
                bestScore = score;
            }
        }
        if (best is null)
        {
            if (group.Overloads.Length == 0 && group.Owner.Type.IsValueType && count == 0)
            {
                Push(l, Activator.CreateInstance(group.Owner.Type));
                return 1;
            }
            throw new LuaBindingException($"{group.FullName}: no overload takes ({DescribeArgs(l, first, top)})");
        }

        var result = best.Method is ConstructorInfo ctor ? ctor.Invoke(bestArgs) : best.Method.Invoke(target, bestArgs);

        // Tables given for lists and arrays get the contents back.
        for (var i = 0; i < best.Inputs.Length && i < count; i++)
        {
            var value = bestArgs![best.Inputs[i]];
            if (value is IList list and not byte[] && l.Type(first + i) == LuaType.Table) FillTable(l, first + i, list);
        }

        var pushed = 0;
        if (best.ReturnsValue)
        {
            Push(l, result);
            pushed++;
        }
        foreach (var oi in best.Outputs)
        {
            Push(l, bestArgs![oi]);
            pushed++;
        }
        return pushed;
    }

    private static string DescribeArgs(KLua l, int first, int top)
    {
        var names = new List<string>();
        for (var i = first; i <= top; i++) names.Add(l.TypeName(l.Type(i)));
        return string.Join(", ", names);
    }

    private bool IsClassTable(KLua l, int index, LuaTypeInfo info)
    {
        if (!m_ClassRefs.TryGetValue(Id(info), out var reference)) return false;
        l.RawGetInteger(LuaRegistry.Index, reference);
        var same = l.RawEqual(index, -1);
        l.Pop(1);
        return same;
    }

    private static object? GetValue(MemberInfo member, object? target) => member switch
    {
        FieldInfo f => f.IsLiteral ? f.GetRawConstantValue() : f.GetValue(target),
        PropertyInfo p => p.GetGetMethod() is { } get
            ? get.Invoke(target, null)
            : throw new LuaBindingException($"{p.Name} cannot be read"),
        _ => null,
    };

    private void SetValue(KLua l, LuaTypeInfo info, MemberInfo member, object? target, string key)
    {
        Type type;
        switch (member)
        {
            case FieldInfo f when !f.IsLiteral && !f.IsInitOnly:
                type = f.FieldType;
                break;
            case PropertyInfo p when p.GetSetMethod() is not null:
                type = p.PropertyType;
                break;
            default:
                throw new LuaBindingException($"{info.Name}.{key} is read-only");
        }
        if (ToClr(l, 3, type, out var value) == 0)
            throw new LuaBindingException($"{info.Name}.{key} takes {type.Name}, not {l.TypeName(l.Type(3))}");
        if (member is FieldInfo field) field.SetValue(target, value);
        else ((PropertyInfo)member).GetSetMethod()!.Invoke(target, [value]);
    }

    // ---------------------------------------------------------------- calls into Lua

    /// <summary>Calls the function held by <paramref name="reference"/>; a Lua error throws <see cref="LuaScriptException"/>.</summary>
    internal object? CallFunction(int reference, object?[] args, Type? returnType, int results)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            foreach (var arg in args) Push(l, arg);
            if (l.PCall(args.Length, results, 0) != LuaStatus.OK) throw ScriptError(l);
            if (returnType is null || results == 0) return null;
            ToClr(l, -1, returnType, out var value);
            return value;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    internal object? CallTableMethod(int reference, string interfaceName, string method, object?[] args, Type? returnType)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            var table = l.GetTop();
            l.PushString(method);
            l.RawGet(table);
            if (!l.IsFunction(-1)) throw new LuaBindingException($"the script table for {interfaceName} has no function {method}");
            l.PushCopy(table);
            foreach (var arg in args) Push(l, arg);
            if (l.PCall(args.Length + 1, returnType is null ? 0 : 1, 0) != LuaStatus.OK) throw ScriptError(l);
            if (returnType is null) return null;
            ToClr(l, -1, returnType, out var value);
            return value;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    internal object? GetTableField(int reference, string name, Type type)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            l.PushString(name);
            l.RawGet(-2);
            ToClr(l, -1, type, out var value);
            return value;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    internal void SetTableField(int reference, string name, object? value)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            l.PushString(name);
            Push(l, value);
            l.RawSet(-3);
        }
        finally
        {
            l.SetTop(top);
        }
    }

    private static LuaScriptException ScriptError(KLua l)
    {
        var message = l.Type(-1) == LuaType.String || l.Type(-1) == LuaType.Number ? l.ToString(-1, false) : "(error object is a " + l.TypeName(l.Type(-1)) + " value)";
        return new LuaScriptException(message, string.Empty);
    }

    /// <summary>Reads the value at <paramref name="index"/> as <paramref name="type"/> (for C# callers of the VM).</summary>
    internal object? ReadValue(KLua l, int index, Type type)
    {
        if (ToClr(l, index, type, out var value) == 0)
            throw new InvalidCastException($"a Lua {l.TypeName(l.Type(index))} cannot be read as {type.Name}");
        return value;
    }

    // ---------------------------------------------------------------- Lua -> C#

    /// <summary>
    /// Converts the Lua value at <paramref name="index"/> to <paramref name="type"/>. The score says how well it
    /// fits: 0 not at all, 1 loosely, 2 well, 3 exactly; overloads are picked by the sum.
    /// </summary>
    internal int ToClr(KLua l, int index, Type type, out object? value)
    {
        value = null;
        if (type.IsByRef) type = type.GetElementType()!;
        var luaType = l.Type(index);
        var underlying = Nullable.GetUnderlyingType(type);
        if (luaType is LuaType.Nil or LuaType.None) return !type.IsValueType || underlying is not null ? 2 : 0;
        if (underlying is not null) type = underlying;
        if (type == typeof(object))
        {
            value = ToNatural(l, index);
            return 1;
        }
        switch (luaType)
        {
            case LuaType.Boolean:
                if (type != typeof(bool)) return 0;
                value = l.ToBoolean(index);
                return 3;

            case LuaType.Number:
                return NumberToClr(l, index, type, out value);

            case LuaType.String:
                if (type == typeof(string))
                {
                    value = l.ToString(index, false);
                    return 3;
                }
                if (type == typeof(byte[]))
                {
                    value = l.ToBuffer(index, false);
                    return 3;
                }
                if (type.IsEnum && Enum.TryParse(type, l.ToString(index, false), false, out var named))
                {
                    value = named;
                    return 2;
                }
                if (type == typeof(char))
                {
                    var s = l.ToString(index, false);
                    if (s.Length != 1) return 0;
                    value = s[0];
                    return 2;
                }
                return 0;

            case LuaType.Function:
                if (type == typeof(NLuaFunction))
                {
                    value = ToNLua(l, index);
                    return 3;
                }
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    value = GetDelegate(l, index, type);
                    return 3;
                }
                return 0;

            case LuaType.Table:
                return TableToClr(l, index, type, out value);

            case LuaType.UserData:
                if (TryGetObject(l, index, out var obj))
                {
                    if (obj is null || !type.IsInstanceOfType(obj)) return 0;
                    value = obj;
                    return obj.GetType() == type ? 3 : 2;
                }
                if (type == typeof(LuaUserData))
                {
                    value = ToNLua(l, index);
                    return 2;
                }
                return 0;

            default:
                return 0;
        }
    }

    private static int NumberToClr(KLua l, int index, Type type, out object? value)
    {
        value = null;
        var isInteger = l.IsInteger(index);
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            var d = l.ToNumber(index);
            value = type == typeof(double) ? d : type == typeof(float) ? (float)d : (decimal)d;
            return isInteger ? 2 : 3;
        }
        var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (!IsIntegral(target))
        {
            if (type == typeof(string))
            {
                value = isInteger
                    ? l.ToInteger(index).ToString(CultureInfo.InvariantCulture)
                    : l.ToNumber(index).ToString("G14", CultureInfo.InvariantCulture);
                return 1;
            }
            return 0;
        }
        long whole;
        if (isInteger)
        {
            whole = l.ToInteger(index);
        }
        else
        {
            var d = l.ToNumber(index);
            if (d != Math.Floor(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) return 0;
            whole = (long)d;
        }
        try
        {
            var converted = target == typeof(ulong) ? (object)checked((ulong)whole) : Convert.ChangeType(whole, target, CultureInfo.InvariantCulture);
            value = type.IsEnum ? Enum.ToObject(type, converted) : converted;
        }
        catch (OverflowException)
        {
            return 0;
        }
        return isInteger ? 3 : 2;
    }

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ulong);

    private int TableToClr(KLua l, int index, Type type, out object? value)
    {
        value = null;
        index = l.AbsIndex(index);
        if (type == typeof(LuaTable))
        {
            value = ToNLua(l, index);
            return 3;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = ReadSequence(l, index, element);
            if (items is null) return 0;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            value = array;
            return 2;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
                || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            {
                var items = ReadSequence(l, index, args[0]);
                if (items is null) return 0;
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]))!;
                foreach (var item in items) list.Add(item);
                value = list;
                return 2;
            }
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            {
                var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
                l.PushNil();
                while (l.Next(index))
                {
                    if (l.Type(-2) != LuaType.String || ToClr(l, -1, args[1], out var item) == 0)
                    {
                        l.Pop(2);
                        return 0;
                    }
                    dict[l.ToString(-2, false)] = item;
                    l.Pop(1);
                }
                value = dict;
                return 2;
            }
        }
        if (type.IsInterface)
        {
            value = GetProxy(l, index, type);
            return 2;
        }
        return 0;
    }

    private List<object?>? ReadSequence(KLua l, int index, Type element)
    {
        var n = l.RawLen(index);
        var items = new List<object?>(n);
        for (var i = 1; i <= n; i++)
        {
            l.RawGetInteger(index, i);
            var ok = ToClr(l, -1, element, out var item) != 0;
            l.Pop(1);
            if (!ok) return null;
            items.Add(item);
        }
        return items;
    }

    private void FillTable(KLua l, int index, IList list)
    {
        index = l.AbsIndex(index);
        var old = l.RawLen(index);
        for (var i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            l.RawSetInteger(index, i + 1);
        }
        for (var i = list.Count + 1; i <= old; i++)
        {
            l.PushNil();
            l.RawSetInteger(index, i);
        }
    }

    /// <summary>The value as its natural .NET form: long/double/string/bool, LuaTable, LuaFunction, the object of a handle.</summary>
    private object? ToNatural(KLua l, int index)
    {
        switch (l.Type(index))
        {
            case LuaType.Boolean: return l.ToBoolean(index);
            case LuaType.Number: return l.IsInteger(index) ? l.ToInteger(index) : l.ToNumber(index);
            case LuaType.String: return l.ToString(index, false);
            case LuaType.UserData: return TryGetObject(l, index, out var obj) ? obj : ToNLua(l, index);
            case LuaType.Nil:
            case LuaType.None:
                return null;
            default: return ToNLua(l, index);
        }
    }

    /// <summary>The NLua object (LuaTable, LuaFunction, ...) for the value at index.</summary>
    private object? ToNLua(KLua l, int index)
    {
        l.PushCopy(index);
        if (l.Handle != m_Main.Handle) l.XMove(m_Main, 1);
        return m_Lua.Pop();
    }

    private Delegate GetDelegate(KLua l, int index, Type type)
    {
        var key = (l.ToPointer(index), type);
        if (m_Delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        l.PushCopy(index);
        var callback = new LuaCallback(this, l.Ref(LuaRegistry.Index));
        var created = callback.CreateDelegate(type);
        m_Delegates[key] = new WeakReference<Delegate>(created);
        m_DelegateOwners.AddOrUpdate(created, callback);
        return created;
    }

    private object GetProxy(KLua l, int index, Type type)
    {
        var key = (l.ToPointer(index), type);
        if (m_Proxies.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var proxy = (LuaTableProxy)DispatchProxy.Create(type, typeof(LuaTableProxy));
        l.PushCopy(index);
        proxy.Bind(this, l.Ref(LuaRegistry.Index));
        m_Proxies[key] = new WeakReference<LuaTableProxy>(proxy);
        return proxy;
    }

    internal bool TryGetObject(KLua l, int index, out object? obj)
    {
        obj = null;
        if (l.Type(index) != LuaType.UserData || !l.GetMetaTable(index)) return false;
        var known = m_Metatables.ContainsKey(l.ToPointer(-1));
        l.Pop(1);
        if (!known) return false;
        obj = ObjectAt(Marshal.ReadInt32(l.ToUserData(index)));
        return true;
    }

    private object? ObjectAt(int id) => id > 0 && id < m_Objects.Count ? m_Objects[id] : null;

    private void ReleaseId(int id)
    {
        if (id <= 0 || id >= m_Objects.Count || m_UserdataCounts[id] == 0) return;
        if (--m_UserdataCounts[id] > 0) return;
        var obj = m_Objects[id];
        if (obj is not null) m_Ids.Remove(obj);
        m_Objects[id] = null;
        m_FreeIds.Push(id);
    }

    // ---------------------------------------------------------------- C# -> Lua

    /// <summary>Pushes a .NET value by the rules of <see cref="LuaExportAttribute"/>.</summary>
    internal void Push(KLua l, object? value)
    {
        switch (value)
        {
            case null:
                l.PushNil();
                return;
            case string s:
                l.PushString(s);
                return;
            case bool b:
                l.PushBoolean(b);
                return;
            case int i:
                l.PushInteger(i);
                return;
            case long i:
                l.PushInteger(i);
                return;
            case double d:
                l.PushNumber(d);
                return;
            case float f:
                l.PushNumber(f);
                return;
            case uint i:
                l.PushInteger(i);
                return;
            case short i:
                l.PushInteger(i);
                return;
            case ushort i:
                l.PushInteger(i);
                return;
            case byte i:
                l.PushInteger(i);
                return;
            case sbyte i:
                l.PushInteger(i);
                return;
            case ulong u:
                if (u <= long.MaxValue) l.PushInteger((long)u);
                else l.PushNumber(u);
                return;
            case decimal m:
                l.PushNumber((double)m);
                return;
            case char c:
                l.PushString(c.ToString());
                return;
            case Enum e:
                l.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                l.PushBuffer(bytes);
                return;
            case LuaBase nlua:
                m_Lua.Push(nlua);
                if (l.Handle != m_Main.Handle) m_Main.XMove(l, 1);
                return;
            case LuaTableProxy proxy:
                l.RawGetInteger(LuaRegistry.Index, proxy.Reference);
                return;
            case Delegate d when m_DelegateOwners.TryGetValue(d, out var callback):
                l.RawGetInteger(LuaRegistry.Index, callback.Reference);
                return;
        }

        var info = InfoFor(value.GetType());
        if (info is null)
        {
            switch (value)
            {
                case IDictionary dict:
                    PushDictionary(l, dict);
                    return;
                case IList list:
                    PushList(l, list);
                    return;
            }
        }
        PushObject(l, value, info);
    }

    private void PushList(KLua l, IList list)
    {
        l.CreateTable(list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            l.RawSetInteger(-2, i + 1);
        }
    }

    private void PushDictionary(KLua l, IDictionary dict)
    {
        l.CreateTable(0, dict.Count);
        foreach (DictionaryEntry entry in dict)
        {
            Push(l, entry.Key);
            Push(l, entry.Value);
            if (l.IsNil(-2))
            {
                l.Pop(2);
                continue;
            }
            l.RawSet(-3);
        }
    }

    private void PushObject(KLua l, object value, LuaTypeInfo? info)
    {
        l.RawGetInteger(LuaRegistry.Index, m_HandleCacheRef);
        var cache = l.GetTop();
        if (m_Ids.TryGetValue(value, out var id))
        {
            if (l.RawGetInteger(cache, id) == LuaType.UserData)
            {
                l.Remove(cache);
                return;
            }
            l.Pop(1);
        }
        else
        {
            if (m_FreeIds.Count > 0)
            {
                id = m_FreeIds.Pop();
                m_Objects[id] = value;
            }
            else
            {
                id = m_Objects.Count;
                m_Objects.Add(value);
                m_UserdataCounts.Add(0);
            }
            m_Ids[value] = id;
        }
        var ptr = l.NewUserData(IntPtr.Size * 2);
        Marshal.WriteInt32(ptr, id);
        Marshal.WriteIntPtr(ptr, IntPtr.Size, GCHandle.ToIntPtr(m_Self));
        m_UserdataCounts[id]++;
        PushInstanceMetatable(l, info);
        l.SetMetaTable(-2);
        l.PushCopy(-1);
        l.RawSetInteger(cache, id);
        l.Remove(cache);
    }

    private LuaTypeInfo? InfoFor(Type runtimeType)
    {
        if (m_ByRuntimeType.TryGetValue(runtimeType, out var cached)) return cached;
        LuaTypeInfo? found = null;
        for (var t = runtimeType; t is not null && found is null; t = t.BaseType)
        {
            m_ByType.TryGetValue(t, out found);
        }
        m_ByRuntimeType[runtimeType] = found;
        return found;
    }
}
