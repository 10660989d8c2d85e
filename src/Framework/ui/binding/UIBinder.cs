using HostEngine;
using NLua;

namespace Framework.UI;

/// <summary>
/// Writes <see cref="bindUI"/> into a Lua table under <see cref="bindID"/>. A binder is bound to one table at a
/// time; binding it to another leaves the key in the first.
/// </summary>
public class UIBinder<T> : IBinder where T : class
{
    public string bindID = "";

    public T? bindUI;

    /// <summary>Set in the editor; nothing reads it.</summary>
    public bool needParent;

    public LuaTable? bindTable;

    public override void Bind(LuaTable? table)
    {
        // A nil table or a missing key would raise a Lua error for the whole screen; this binder only is skipped.
        if (table is null)
        {
            Debug.LogWarning($"UIBinder: {name} was bound to no table; skipped");
            return;
        }
        if (string.IsNullOrEmpty(bindID))
        {
            Debug.LogWarning($"UIBinder: {name} has no bind id; skipped");
            return;
        }
        bindTable = table;
        LuaTableWriter.Set(table, bindID, bindUI);
    }

    public override void UnBind()
    {
        if (bindTable is null) return;
        if (!string.IsNullOrEmpty(bindID)) LuaTableWriter.Set(bindTable, bindID, null);
        bindTable = null;
    }

    public override void ReBind(LuaTable? table)
    {
        bindTable = null;
        Bind(table);
    }

    internal override string? BindKey => bindID;

    protected override void OnDestroy() => UnBind();
}
