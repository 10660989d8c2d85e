/*
 * Reflects over one exported type once and sorts what scripts may reach into name-keyed maps,
 * split by static and instance. LuaExportRegistry.Collect calls Build for each export attribute
 * and keeps the result in its cache, so reflection and filtering are finished before a VM uses the
 * maps. Enums leave the maps empty and supply their content through EnumValues, while delegates
 * expose a single call.
 */
using System.Reflection;

namespace Framework.App;

/// <summary>What one exported type shows to scripts: its member groups, fields and properties, constructors.</summary>
internal sealed class LuaTypeInfo
{
    /// <summary>
    /// FlattenHierarchy brings in public statics declared on base types; without it an inherited
    /// static such as a singleton's Instance would not be found.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    private LuaTypeInfo(Type type, string name)
    {
        Type = type;
        Name = name;
    }

    public Type Type { get; }

    public string Name { get; }

    public bool IsEnum => Type.IsEnum;

    public bool IsDelegate => typeof(Delegate).IsAssignableFrom(Type);

    public Dictionary<string, LuaMethodGroup> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaMethodGroup> InstanceMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>Static fields and properties (<see cref="FieldInfo"/> or <see cref="PropertyInfo"/>).</summary>
    public Dictionary<string, MemberInfo> StaticValues { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MemberInfo> InstanceValues { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Null when scripts cannot construct the type; a struct may have a group with no overloads.
    /// </summary>
    public LuaMethodGroup? Constructors { get; private set; }

    public static LuaTypeInfo Build(Type type, LuaExportAttribute attr)
    {
        if (type.IsGenericTypeDefinition) throw new InvalidOperationException($"open generic type {type.FullName} cannot be exported to Lua");
        // Type.Name omits the outer type, so nested types with the same simple name collide in the
        // registry unless Name is set.
        var info = new LuaTypeInfo(type, string.IsNullOrEmpty(attr.Name) ? type.Name : attr.Name);
        if (type.IsEnum) return info;

        var only = attr.Members is null ? null : new HashSet<string>(attr.Members, StringComparer.Ordinal);
        var hide = new HashSet<string>(attr.Hide ?? [], StringComparer.Ordinal);
        bool Allowed(MemberInfo m) =>
            m.DeclaringType?.Assembly == type.Assembly && (only is null || only.Contains(m.Name)) && !hide.Contains(m.Name);

        if (info.IsDelegate)
        {
            // A delegate shows only its call.
            var invoke = type.GetMethod("Invoke")!;
            // Returns before Members and Hide are consulted, so neither affects a delegate.
            info.InstanceMethods["Invoke"] = new LuaMethodGroup(info, "Invoke", false, [new LuaOverload(invoke)]);
            return info;
        }

        // Accessors and operators are special names and drop out here. Grouping by IsStatic as
        // well as name keeps a static and an instance method of one name in separate groups.
        foreach (var group in type.GetMethods(Flags)
                     .Where(m => !m.IsSpecialName && Allowed(m) && LuaOverload.IsBindable(m))
                     .GroupBy(m => (m.IsStatic, m.Name)))
        {
            var overloads = group.Select(m => new LuaOverload(m)).ToArray();
            var target = group.Key.IsStatic ? info.StaticMethods : info.InstanceMethods;
            target[group.Key.Name] = new LuaMethodGroup(info, group.Key.Name, group.Key.IsStatic, overloads);
        }

        foreach (var p in type.GetProperties(Flags))
        {
            if (p.GetIndexParameters().Length > 0 || !Allowed(p)) continue;
            // The accessor only decides between static and instance; a write-only property is
            // classified by its setter.
            var accessor = p.GetMethod ?? p.SetMethod;
            if (accessor is null) continue;
            (accessor.IsStatic ? info.StaticValues : info.InstanceValues)[p.Name] = p;
        }

        foreach (var f in type.GetFields(Flags))
        {
            if (!Allowed(f) || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
            (f.IsStatic ? info.StaticValues : info.InstanceValues)[f.Name] = f;
        }

        // Must follow the property and field loops, since it looks names up in StaticValues; a
        // name removed by Hide or missing from Members therefore throws.
        foreach (var name in attr.OnInstances ?? [])
        {
            if (!info.StaticValues.TryGetValue(name, out var shared))
                throw new InvalidOperationException($"{info.Name}: '{name}' is not an exported static field or property");
            info.InstanceValues[name] = shared;
        }

        var staticClass = type.IsAbstract && type.IsSealed;
        // Constructors are filtered under the name ".ctor": Members = ["Foo"] exports none.
        if (!staticClass && !type.IsAbstract && !type.IsInterface && (only is null || only.Contains(".ctor")) && !hide.Contains(".ctor"))
        {
            // Reflection lists no implicit parameterless constructor for a struct, hence the
            // value-type case below.
            var ctors = type.GetConstructors().Where(LuaOverload.IsBindable).Select(c => new LuaOverload(c)).ToList();
            if (ctors.Count > 0 || type.IsValueType)
                info.Constructors = new LuaMethodGroup(info, "new", true, ctors.ToArray());
        }
        return info;
    }

    /// <summary>The enum's names and values, for the enum's table.</summary>
    public IEnumerable<(string Name, long Value)> EnumValues()
    {
        foreach (var name in Enum.GetNames(Type))
        {
            var value = Enum.Parse(Type, name);
            // Throws OverflowException for a ulong-based value above long.MaxValue, and only once
            // enumeration reaches it.
            yield return (name, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
