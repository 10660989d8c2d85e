using Framework.App;
using HostEngine;
using NLua;

namespace Framework.UI;

/// <summary>
/// Writes .NET values into script tables by the export rules, so a widget written into a table is the same
/// script value as the widget handed to the scripts any other way.
/// </summary>
internal static class LuaTableWriter
{
    public static void Set(LuaTable table, string key, object? value)
    {
        var env = World.Current is null ? null : XLuaManager.Instance.m_luaEnv;
        if (env is null)
        {
            table[key] = value;
            return;
        }
        var l = env.State;
        var top = l.GetTop();
        try
        {
            // A raw write: a metamethod that failed here would have no protected call to land in.
            env.Lua.Push(table);
            l.PushString(key);
            env.Push(value);
            l.RawSet(-3);
        }
        finally
        {
            l.SetTop(top);
        }
    }
}
