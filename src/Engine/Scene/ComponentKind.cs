/*
 * Reflects over a component type to build the flags of its per-frame overrides, cached by type.
 * GameObject stores the result in Component.Kind as it attaches a component. Flags combine:
 * overriding Update and LateUpdate gives 1 | 4 = 5.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace HostEngine;

/// <summary>Which per-frame methods a component type overrides; found once per type so the loop only calls those.</summary>
[Flags]
internal enum ComponentKind
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class ComponentKinds
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> s_Cache = new();

    public static ComponentKind Of(Type type) => s_Cache.GetOrAdd(type, static t =>
    {
        var kind = ComponentKind.None;
        if (Overrides(t, nameof(Component.Update))) kind |= ComponentKind.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) kind |= ComponentKind.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) kind |= ComponentKind.LateUpdate;
        return kind;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // A method that merely hides Update is its own base definition, so it does not count; an
        // override inherited from an intermediate class does.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
