using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using NLua;
using KLua = KeraLua.Lua;
using LuaNative = KeraLua.LuaFunction;

namespace Framework.App;

/// <summary>
/// The exports of one VM (see <see cref="LuaExportAttribute"/> for the rules scripts see). Objects cross as
/// userdata holding an id into a table of live objects; the same object is the same userdata while the script
/// holds it. Native entry points never raise a Lua error across managed frames: they return a marker and a
/// message, and a small Lua wrapper raises the error at the script's line.
/// </summary>
internal sealed partial class LuaBinder
{
    internal const string ErrorKey = "vb.err";
    internal const string WrapKey = "vb.wrap";
    internal const string IndexKey = "vb.index";
    internal const string AdoptedKey = "vb.adopted";

    private static readonly LuaNative s_MethodCall = MethodCall;
    private static readonly LuaNative s_ClassIndex = ClassIndex;
    private static readonly LuaNative s_ClassNewIndex = ClassNewIndex;
    private static readonly LuaNative s_ObjectIndex = ObjectIndex;
    private static readonly LuaNative s_ObjectNewIndex = ObjectNewIndex;
    private static readonly LuaNative s_ObjectGc = ObjectGc;
    private static readonly LuaNative s_ObjectToString = ObjectToString;
    private static readonly LuaNative s_OpaqueIndex = OpaqueIndex;
    private static readonly LuaNative s_Search = Search;
    private static readonly LuaNative s_Adopt = Adopt;
    private static readonly LuaNative s_Expired = Expired;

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
    private IntPtr m_AdoptedMeta;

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

    // Limits of the calls the framework makes into scripts.
    private int m_ScriptDepth;
    private long m_Deadline;
    private bool m_TimedOut;

    public LuaBinder(NLua.Lua lua)
    {
        m_Lua = lua;
        m_Main = lua.State;
        m_MainThreadId = Environment.CurrentManagedThreadId;
        m_Self = GCHandle.Alloc(this, GCHandleType.Weak);
    }

    public NLua.Lua Lua => m_Lua;

    /// <summary>The memory budget of the state, when it has one.</summary>
    internal LuaMemoryBudget? Budget { get; set; }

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
        l.PushString(AdoptedKey);
        l.RawGet(LuaRegistry.Index);
        m_AdoptedMeta = l.ToPointer(-1);
        l.Pop(1);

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

    /// <summary>Pushes the raw function that turns an object NLua pushed into a handle (wrapped by the sandbox script).</summary>
    public void PushAdopter(KLua l)
    {
        l.PushLightUserData(GCHandle.ToIntPtr(m_Self));
        l.PushInteger(0);
        l.PushCClosure(s_Adopt, 2);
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
}
