using Framework.App;
using HostEngine;
using NLua;

namespace Framework.UI;

/// <summary>
/// The root of a screen: writes the widget of every binder below it into the screen's Lua table. A nested panel
/// owns the binders below it, so an inner screen's widgets never land in the outer screen's table.
/// </summary>
[LuaExport(Members = [nameof(BindLua), nameof(GetBindTable), nameof(UnBindLua), nameof(Get)])]
public class UIPanel : Component
{
    public List<IBinder> binders = new(32);

    public LuaTable? bindTable;

    /// <summary>The panel on an object (scripts have no component lookup of their own); null when there is none.</summary>
    public static UIPanel? Get(GameObject? go) => IsAlive(go) ? go!.GetComponent<UIPanel>() : null;

    public void BindLua(LuaTable? table)
    {
        bindTable = table;
        binders.Clear();
        Collect(transform, binders);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var binder in binders)
        {
            if (binder.BindKey is { Length: > 0 } key && !seen.Add(key))
                Debug.LogWarning($"UIPanel: {name} has two binders with the key {key}; the later one wins");
            binder.Bind(table);
        }
    }

    public LuaTable? GetBindTable() => bindTable;

    public void UnBindLua()
    {
        bindTable = null;
        foreach (var binder in binders) binder.UnBind();
    }

    protected override void OnDestroy() => UnBindLua();

    // The object's own binders first, then depth first in sibling order, inactive ones included; the walk does
    // not enter a nested panel's object.
    private static void Collect(Transform node, List<IBinder> into)
    {
        foreach (var c in node.gameObject.Components)
        {
            if (c is IBinder b && !c.IsDestroyed) into.Add(b);
        }
        foreach (var child in node.Children)
        {
            if (child.gameObject.GetComponent<UIPanel>() is not null) continue;
            Collect(child, into);
        }
    }
}
