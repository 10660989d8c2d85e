using HostEngine;
using NLua;

namespace Framework.UI;

/// <summary>The base of the widget binders: writes a widget into a screen's Lua table under a key.</summary>
public abstract class IBinder : Component
{
    public virtual void Bind(LuaTable? table) { }

    public virtual void UnBind() { }

    public virtual void ReBind(LuaTable? table) { }

    /// <summary>The key this binder writes, for the panel's duplicate check.</summary>
    internal virtual string? BindKey => null;
}
