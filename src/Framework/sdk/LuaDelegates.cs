using System.Reflection;
using System.Runtime.CompilerServices;
using Framework.App;

namespace ZORVUSDK;

/// <summary>
/// Tells delegates the Lua binding made from script functions from C# ones. A Lua-made delegate keeps its
/// <see cref="LuaCallback"/> in the closure of the compiled wrapper; nothing else holds one.
/// </summary>
internal static class LuaDelegates
{
    private const int MaxDepth = 4;
    private const string ClosureType = "System.Runtime.CompilerServices.Closure";

    public static bool IsFromLua(Delegate? action)
    {
        if (action is null) return false;
        foreach (var inner in action.GetInvocationList())
        {
            if (Holds(inner.Target, 0)) return true;
        }
        return false;
    }

    private static bool Holds(object? value, int depth)
    {
        if (depth > MaxDepth) return false;
        return value switch
        {
            LuaCallback => true,
            IStrongBox box => Holds(box.Value, depth + 1),
            object?[] items => items.Any(i => Holds(i, depth + 1)),
            not null when value.GetType().FullName == ClosureType => ClosureFields(value).Any(f => Holds(f, depth + 1)),
            _ => false,
        };
    }

    // The compiled expression's closure keeps its captured values in the public fields Constants and Locals.
    private static IEnumerable<object?> ClosureFields(object closure)
    {
        foreach (var field in closure.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)) yield return field.GetValue(closure);
    }
}
