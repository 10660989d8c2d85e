using Framework.App;
using NLua;

namespace Tevrin.Engine;

/// <summary>Builds Lua tables of the app's VM for the socket layer's script calls (main thread only).</summary>
internal static class LuaTables
{
    private static LuaEnv Env => XLuaManager.Instance.m_luaEnv ?? throw new InvalidOperationException("no Lua VM is running");

    /// <summary>A new table with keys 1..n holding the values in order.</summary>
    public static LuaTable Array<T>(IReadOnlyList<T> values)
    {
        var env = Env;
        var l = env.State;
        l.CreateTable(values.Count, 0);
        for (var i = 0; i < values.Count; i++)
        {
            env.Push(values[i]);
            l.RawSetInteger(-2, i + 1);
        }
        return (LuaTable)env.Lua.Pop();
    }

    /// <summary>A new table with one entry per public instance field of the object, keyed by the field's name.</summary>
    public static LuaTable Fields(object obj)
    {
        var env = Env;
        var l = env.State;
        var fields = obj.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        l.CreateTable(0, fields.Length);
        foreach (var field in fields)
        {
            l.PushString(field.Name);
            env.Push(field.GetValue(obj));
            l.RawSet(-3);
        }
        return (LuaTable)env.Lua.Pop();
    }
}
