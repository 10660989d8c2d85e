using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Framework.App;

/// <summary>
/// Counts what a Lua state allocates through its own allocator and refuses growth past the limit. Refusing is
/// only allowed while a script runs inside a protected call the framework made (<see cref="MayRefuse"/>):
/// anywhere else a failed allocation would raise a Lua error through managed frames or with no handler at all.
/// </summary>
internal sealed unsafe class LuaMemoryBudget
{
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> m_Inner;
    private readonly IntPtr m_InnerData;
    private GCHandle m_Self;

    private LuaMemoryBudget(IntPtr inner, IntPtr innerData, long limit, long used)
    {
        m_Inner = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)inner;
        m_InnerData = innerData;
        Limit = limit;
        Used = used;
    }

    public long Limit { get; set; }

    /// <summary>Bytes the state holds now.</summary>
    public long Used { get; private set; }

    /// <summary>True while growth past the limit may be refused.</summary>
    public bool MayRefuse { get; set; }

    /// <summary>Set when an allocation was refused; the caller logs it and clears it.</summary>
    public bool Refused { get; set; }

    /// <summary>Puts the budget between the state and the allocator it was created with.</summary>
    public static LuaMemoryBudget Install(KLua l, long limit)
    {
        var used = (long)l.GarbageCollector(LuaGC.Count, 0) * 1024 + l.GarbageCollector(LuaGC.Countb, 0);
        var inner = lua_getallocf(l.Handle, out var innerData);
        var budget = new LuaMemoryBudget(inner, innerData, limit, used);
        budget.m_Self = GCHandle.Alloc(budget, GCHandleType.Normal);
        lua_setallocf(l.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, GCHandle.ToIntPtr(budget.m_Self));
        return budget;
    }

    /// <summary>Lets the budget go; only after the state is closed.</summary>
    public void Free()
    {
        if (m_Self.IsAllocated) m_Self.Free();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr data, IntPtr block, nuint oldSize, nuint newSize)
    {
        var budget = (LuaMemoryBudget)GCHandle.FromIntPtr(data).Target!;
        // Without a block the old size names the kind of object, not a size.
        var old = block == IntPtr.Zero ? 0L : (long)oldSize;
        var grow = (long)newSize - old;
        if (grow > 0 && budget.MayRefuse && budget.Used + grow > budget.Limit)
        {
            budget.Refused = true;
            return IntPtr.Zero;
        }
        var result = budget.m_Inner(budget.m_InnerData, block, oldSize, newSize);
        if (result != IntPtr.Zero || newSize == 0) budget.Used += grow;
        return result;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getallocf(IntPtr state, out IntPtr data);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr state, IntPtr allocate, IntPtr data);
}
