/*
 * Binds widgets of a small screen into Lua tables and checks what each table holds afterwards.
 * Build makes the object tree with its panels and binders, Table makes a global Lua table, and
 * Holds compares one of its keys with a widget inside the VM. A test binds with BindLua or Bind,
 * then unbinds, rebinds or destroys something and looks at the tables again. The Lua environment
 * comes from XLuaManager, so the world is created before it.
 */
using Framework.App;
using Framework.UI;
using HostEngine;
using HostEngine.UI;
using NLua;

namespace Framework.Tests.UI.Binding;

/// <summary>Binding a screen's widgets into its Lua table, with a real VM holding the tables.</summary>
public sealed class UIPanelTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly LuaEnv m_Lua;

    public UIPanelTests() => m_Lua = XLuaManager.Instance.CreateLuaEnv();

    public void Dispose() => m_World.Dispose();

    // root (panel, "root") / ok (button "ok", text "dup") / hidden (inactive, text "label") / second (image "dup")
    // / inner (a nested panel, image "inner")
    private sealed class Screen
    {
        public required UIPanel Panel;
        public required Button Ok;
        public required Text Label;
        public required Text FirstDup;
        public required Image SecondDup;
        public required UIPanel Inner;
        public required UITextBinder LabelBinder;
    }

    private static GameObject Node(string name, Transform? parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Sets the key and widget directly and binds nothing; that waits for BindLua on the panel or
    /// Bind on the binder. The constraint makes the compiler reject a widget of the wrong type for
    /// the binder.
    /// </summary>
    private static TB Binder<TB, TW>(GameObject go, string key, TW widget) where TB : UIBinder<TW>, new() where TW : class
    {
        var b = go.AddComponent<TB>();
        b.bindID = key;
        b.bindUI = widget;
        return b;
    }

    private static Screen Build()
    {
        var root = Node("root", null);
        var panel = root.AddComponent<UIPanel>();
        Binder<UITransformBinder, Transform>(root, "root", root.transform);
        var ok = Node("ok", root.transform);
        var button = ok.AddComponent<Button>();
        Binder<UIButtonBinder, Button>(ok, "ok", button);
        var firstDup = Node("dupText", ok.transform).AddComponent<Text>();
        // This "dup" sits under the first child of the root and the image "dup" under a later one,
        // so the image comes later in the tree and should win.
        Binder<UITextBinder, Text>(firstDup.gameObject, "dup", firstDup);
        var hidden = Node("hidden", root.transform);
        var label = hidden.AddComponent<Text>();
        var labelBinder = Binder<UITextBinder, Text>(hidden, "label", label);
        // Switched off only after its binder is in place, to check that the panel also finds
        // binders on inactive objects.
        hidden.SetActive(false);
        var second = Node("second", root.transform);
        var image = second.AddComponent<Image>();
        Binder<UIImageBinder, Image>(second, "dup", image);
        var innerGo = Node("inner", root.transform);
        var inner = innerGo.AddComponent<UIPanel>();
        // This binder shares its object with the nested panel and must count as that panel's, not
        // the outer one's.
        Binder<UIImageBinder, Image>(innerGo, "inner", innerGo.AddComponent<Image>());
        return new Screen { Panel = panel, Ok = button, Label = label, FirstDup = firstDup, SecondDup = image, Inner = inner, LabelBinder = labelBinder };
    }

    /// <summary>
    /// The table is also a Lua global, because Holds finds it by name. Using a name again replaces
    /// the global with an empty table.
    /// </summary>
    private LuaTable Table(string name)
    {
        m_Lua.DoString($"{name} = {{}}");
        return (LuaTable)m_Lua.DoString($"return {name}")[0];
    }

    // Whether the table's key holds exactly the object (the same script handle), or nil for null.
    private bool Holds(string table, string key, object? widget)
    {
        // A null widget makes the global nil, so the comparison is true when the key is absent.
        // The same helper thus checks both a bound and a cleared key. rawequal compares the
        // handles themselves and skips any __eq metamethod.
        m_Lua.SetGlobal("expected", widget);
        return m_Lua.DoString($"return rawequal({table}['{key}'], expected)")[0] is true;
    }

    [Fact]
    public void BindLua_writes_every_binder_of_the_panel_inactive_ones_too_and_the_later_duplicate_wins()
    {
        var s = Build();
        using var log = new LogCapture();
        s.Panel.BindLua(Table("a"));

        Assert.True(Holds("a", "ok", s.Ok));
        Assert.True(Holds("a", "label", s.Label));
        Assert.True(Holds("a", "root", s.Panel.transform));
        Assert.True(Holds("a", "dup", s.SecondDup));
        // The outer panel leaves the key of the nested panel unset.
        Assert.True(Holds("a", "inner", null));
        // The five are root, ok, label and both with the key dup: the losing duplicate is still
        // listed, and the nested panel's binder is not.
        Assert.Equal(5, s.Panel.binders.Count);
        Assert.True(log.Contains("two binders with the key dup"));
    }

    [Fact]
    public void A_nested_panel_binds_its_own_widgets_into_its_own_table()
    {
        var s = Build();
        s.Panel.BindLua(Table("outer"));
        s.Inner.BindLua(Table("inner"));
        // Unbinding the outer panel must clear its own table and leave the nested panel's entry
        // alone.
        s.Panel.UnBindLua();

        Assert.True(Holds("inner", "inner", s.Inner.GetComponent<Image>()));
        Assert.True(Holds("outer", "ok", null));
    }

    [Fact]
    public void Binding_a_second_table_leaves_the_first_and_UnBindLua_clears_only_the_second()
    {
        var s = Build();
        s.Panel.BindLua(Table("a"));
        var b = Table("b");
        s.Panel.BindLua(b);
        Assert.Same(b, s.Panel.GetBindTable());

        s.Panel.UnBindLua();

        Assert.Null(s.Panel.GetBindTable());
        // Moving to table b did not clear a, and UnBindLua acts only on the current table, so a
        // keeps its widgets.
        Assert.True(Holds("a", "ok", s.Ok) && Holds("a", "label", s.Label));
        Assert.True(Holds("b", "ok", null) && Holds("b", "label", null) && Holds("b", "dup", null));
    }

    [Fact]
    public void Destroying_a_binder_clears_its_key_and_destroying_the_panel_clears_the_rest()
    {
        var s = Build();
        s.Panel.BindLua(Table("a"));

        // Only the binder component is destroyed, not the text it binds, yet its key must go.
        EngineObject.Destroy(s.LabelBinder);
        m_World.Step();
        Assert.True(Holds("a", "label", null));
        Assert.True(Holds("a", "ok", s.Ok));

        EngineObject.Destroy(s.Panel.gameObject);
        m_World.Step();
        Assert.True(Holds("a", "ok", null) && Holds("a", "root", null));
    }

    [Fact]
    public void ReBind_moves_a_binder_to_a_new_table_without_touching_the_old_one()
    {
        var go = Node("x", null);
        var binder = Binder<UIImageBinder, Image>(go, "pic", go.AddComponent<Image>());
        binder.Bind(Table("a"));
        // ReBind drops the first table without clearing it, so the UnBind that follows empties
        // only b.
        binder.ReBind(Table("b"));
        binder.UnBind();

        Assert.True(Holds("a", "pic", binder.bindUI));
        Assert.True(Holds("b", "pic", null));
    }

    /// <summary>
    /// The first row has a table but an empty key, the second a key but no table; either lack
    /// leaves bindTable null.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("pic", false)]
    public void A_binder_without_a_key_or_a_table_is_skipped_with_a_warning(string key, bool withTable)
    {
        var go = Node("x", null);
        var binder = Binder<UIImageBinder, Image>(go, key, go.AddComponent<Image>());
        using var log = new LogCapture();

        binder.Bind(withTable ? Table("a") : null);

        Assert.Null(binder.bindTable);
        Assert.True(log.Contains("UIBinder: "));
    }

    [Fact]
    public void A_panel_let_go_after_the_script_manager_does_not_bring_the_manager_back()
    {
        var s = Build();
        s.Panel.BindLua(Table("a"));
        // The manager goes first, so the panel is torn down while its table is still bound and no
        // manager is left.
        EngineObject.Destroy(XLuaManager.Instance.gameObject);
        m_World.Step();

        EngineObject.Destroy(s.Panel.gameObject);
        m_World.Step();

        // Looks for the object by name, so the check itself does not go through
        // XLuaManager.Instance.
        Assert.Null(GameObject.Find(nameof(XLuaManager)));
        Assert.Null(s.Panel.GetBindTable());
    }
}
