using System.Reflection;

namespace HostEngine.Assets;

/// <summary>
/// The component types prefabs may name. Only public, concrete component types of allowed assemblies count: the
/// engine's own, and those that the framework (or a test) registers. A name from a file is looked up here and never
/// handed to the runtime's type loader, so a downloaded prefab cannot reach any other type.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_Lock = new();
    private static readonly List<Assembly> s_Assemblies = [typeof(Component).Assembly];
    private static Dictionary<string, Type>? s_ByFullName;
    private static Dictionary<string, List<Type>>? s_ByShortName;

    public static IReadOnlyList<Assembly> Assemblies
    {
        get { lock (s_Lock) return s_Assemblies.ToArray(); }
    }

    /// <summary>Allows the component types of an assembly (the framework calls this for its own).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_Lock)
        {
            if (s_Assemblies.Contains(assembly)) return;
            s_Assemblies.Add(assembly);
            s_ByFullName = null;
            s_ByShortName = null;
        }
    }

    /// <summary>
    /// Finds a component type by its full name ("HostEngine.Transform", nested types with "+") or, when that is
    /// unique among the allowed types, its short name ("Transform").
    /// </summary>
    public static bool TryResolve(string name, out Type? type, out string? error)
    {
        type = null;
        error = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "no component type named";
            return false;
        }
        Dictionary<string, Type> byFull;
        Dictionary<string, List<Type>> byShort;
        lock (s_Lock)
        {
            if (s_ByFullName is null || s_ByShortName is null) BuildIndex();
            byFull = s_ByFullName!;
            byShort = s_ByShortName!;
        }
        if (byFull.TryGetValue(name, out type)) return true;
        if (byShort.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                return true;
            }
            error = $"component type \"{name}\" is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName))}); use the full name";
            return false;
        }
        error = $"unknown component type \"{name}\"";
        return false;
    }

    /// <summary>Whether prefabs may create the type: a public, concrete component of an allowed assembly.</summary>
    public static bool IsAllowed(Type type)
    {
        lock (s_Lock)
        {
            if (!s_Assemblies.Contains(type.Assembly)) return false;
        }
        return Eligible(type);
    }

    private static void BuildIndex()
    {
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in s_Assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetExportedTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).Select(t => t!).ToArray();
            }
            foreach (var t in types)
            {
                if (!Eligible(t) || t.FullName is null) continue;
                byFull[t.FullName] = t;
                if (!byShort.TryGetValue(t.Name, out var list)) byShort[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        s_ByFullName = byFull;
        s_ByShortName = byShort;
    }

    private static bool Eligible(Type t)
    {
        if (!t.IsVisible || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) return false;
        // Transforms come with their object; other components are created through their public constructor.
        return typeof(Transform).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is not null;
    }
}
