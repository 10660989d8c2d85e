using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Framework.App;

/// <summary>
/// A Lua function held for C#: the function is kept in the VM's registry while this object lives, and the
/// delegates made from it call it. Released references are handed back to the VM at its next tick.
/// </summary>
internal sealed class LuaCallback
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> s_Factories = new();
    private static readonly MethodInfo s_InvokeTyped = typeof(LuaCallback).GetMethod(nameof(InvokeTyped), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_InvokeVoid = typeof(LuaCallback).GetMethod(nameof(InvokeVoid), BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly LuaBinder m_Binder;

    public LuaCallback(LuaBinder binder, int reference)
    {
        m_Binder = binder;
        Reference = reference;
    }

    /// <summary>The registry reference of the function.</summary>
    public int Reference { get; }

    ~LuaCallback() => m_Binder.ReleaseLater(Reference);

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function.</summary>
    public Delegate CreateDelegate(Type delegateType) => s_Factories.GetOrAdd(delegateType, BuildFactory)(this);

    internal void InvokeVoid(object?[] args) => m_Binder.CallFunction(Reference, args, null, 0);

    internal T InvokeTyped<T>(object?[] args)
    {
        var result = m_Binder.CallFunction(Reference, args, typeof(T), 1);
        return result is T t ? t : default!;
    }

    private static Func<LuaCallback, Delegate> BuildFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike))
            throw new NotSupportedException($"a Lua function cannot stand for {delegateType}: it has ref, out or pointer parameters");
        var self = Expression.Parameter(typeof(LuaCallback), "callback");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(self, s_InvokeVoid, args)
            : Expression.Call(self, s_InvokeTyped.MakeGenericMethod(invoke.ReturnType), args);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, self).Compile();
    }
}
