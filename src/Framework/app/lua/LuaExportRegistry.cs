using System.Reflection;

namespace Framework.App;

/// <summary>
/// Collects the <see cref="LuaExportAttribute"/> exports of the registered assemblies (the Framework assembly
/// always). Each new VM binds the exports known when it is created.
/// </summary>
public static class LuaExportRegistry
{
    private static readonly object s_Lock = new();
    private static readonly List<Assembly> s_Assemblies = [typeof(LuaExportRegistry).Assembly];
    private static List<LuaTypeInfo>? s_Cache;

    /// <summary>Adds the exports of another assembly (a test or tool assembly) to VMs created from now on.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (s_Lock)
        {
            if (s_Assemblies.Contains(assembly)) return;
            s_Assemblies.Add(assembly);
            s_Cache = null;
        }
    }

    /// <summary>The exported types, by the global name scripts use.</summary>
    public static IReadOnlyDictionary<string, Type> ExportedTypes => Collect().ToDictionary(t => t.Name, t => t.Type);

    internal static List<LuaTypeInfo> Collect()
    {
        lock (s_Lock)
        {
            if (s_Cache is not null) return s_Cache;
            var list = new List<LuaTypeInfo>();
            var byName = new Dictionary<string, LuaTypeInfo>(StringComparer.Ordinal);
            foreach (var asm in s_Assemblies)
            {
                foreach (var attr in asm.GetCustomAttributes<LuaExportAttribute>())
                {
                    if (attr.Type is null) throw new InvalidOperationException($"an assembly-level LuaExport in {asm.GetName().Name} names no type");
                    Add(attr.Type, attr);
                }
                foreach (var type in SafeTypes(asm))
                {
                    foreach (var attr in type.GetCustomAttributes<LuaExportAttribute>(false)) Add(type, attr);
                }
            }
            s_Cache = list;
            return list;

            void Add(Type type, LuaExportAttribute attr)
            {
                var info = LuaTypeInfo.Build(type, attr);
                if (byName.TryGetValue(info.Name, out var other))
                {
                    if (other.Type == type) return;
                    throw new InvalidOperationException($"two Lua exports named {info.Name}: {other.Type.FullName} and {type.FullName}");
                }
                byName.Add(info.Name, info);
                list.Add(info);
            }
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
