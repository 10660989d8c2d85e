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
    /// <summary>
    /// The app's VM when one runs. It is only looked up, never made: a binder let go while a world shuts down must
    /// not bring the manager back to life in it.
    /// </summary>
    public static LuaEnv? LiveEnv()
    {
        if (World.Current is not { IsDisposed: false }) return null;
        var manager = GameObject.Find(nameof(XLuaManager))?.GetComponent<XLuaManager>();
        return EngineObject.IsAlive(manager) ? manager!.m_luaEnv : null;
    }

    public static void Set(LuaTable table, string key, object? value)
    {
        var env = LiveEnv();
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
