/*
 * Checks LocalizeText widgets and LocalizeManager against a localise function written in Lua. The
 * constructor installs that function, Label builds a widget with a key, and the first world step
 * makes it fetch its text. LocalizeManager.SwitchLanguage then asks the living widgets to fetch
 * again. LocalizeFunc is static, so Dispose clears it before the world goes.
 */
using Framework.App;
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Localize;

/// <summary>Texts localised by the scripts, with a real Lua VM behind the localise function.</summary>
public sealed class LocalizeTextTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly LuaEnv m_Lua;

    public LocalizeTextTests()
    {
        m_Lua = XLuaManager.Instance.CreateLuaEnv();
        // The call is counted before the function can fail, so Calls also includes attempts that
        // raised an error or returned nil.
        m_Lua.DoString("""
            lang = 'EN'
            calls = {}
            LocalizeText.LocalizeFunc = function(key)
              calls[key] = (calls[key] or 0) + 1
              if key == 'BAD' then error('no text for BAD') end
              if key == 'NONE' then return nil end
              return lang .. ':' .. key
            end
            """);
    }

    public void Dispose()
    {
        LocalizeText.LocalizeFunc = null;
        m_World.Dispose();
    }

    /// <summary>
    /// The key is set before any frame runs, because the widget localises itself in the first step.
    /// The shown text stays visible whenever no translation arrives.
    /// </summary>
    private static LocalizeText Label(string key, string shown = "editor")
    {
        var go = new GameObject("Label " + key, typeof(RectTransform));
        go.AddComponent<Text>().text = shown;
        var localized = go.AddComponent<LocalizeText>();
        localized.LocalizeKey = key;
        return localized;
    }

    private static string Shown(LocalizeText t) => t.GetComponent<Text>()!.text;

    /// <summary>
    /// Lua integers come back as long; a key that was never asked for gives 0.
    /// </summary>
    private long Calls(string key) => m_Lua.DoString($"return calls['{key}'] or 0")[0] is long n ? n : 0;

    [Fact]
    public void A_switch_relocalises_the_living_texts_even_when_one_of_them_fails()
    {
        var a = Label("A");
        // Placed between A and B, so a failure that stopped the round would leave B untranslated.
        var bad = Label("BAD");
        var gone = Label("GONE");
        var b = Label("B");
        var none = Label("NONE");
        var unkeyed = Label("");
        using var log = new LogCapture();
        m_World.Step();
        Assert.Equal(("EN:A", "EN:B", "EN:GONE"), (Shown(a), Shown(b), Shown(gone)));
        Assert.Equal(("editor", "editor", "editor"), (Shown(bad), Shown(none), Shown(unkeyed)));

        EngineObject.Destroy(gone.gameObject);
        // Lets the destruction finish, so the widget is gone before the switch.
        m_World.Step();
        m_Lua.DoString("lang = 'DE'; LocalizeManager.SwitchLanguage()");

        Assert.Equal(("DE:A", "DE:B"), (Shown(a), Shown(b)));
        // The one call dates from the first step; the destroyed widget is not asked again.
        Assert.Equal(1, Calls("GONE"));
        // One call at the start and one at the switch: a widget that failed once still takes part.
        Assert.Equal(2, Calls("BAD"));
        Assert.Equal("editor", Shown(bad));
        Assert.Equal("editor", Shown(none));
        Assert.Equal("editor", Shown(unkeyed));
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("no text for BAD")));
    }

    [Fact]
    public void Without_a_localise_function_the_widget_keeps_its_text()
    {
        LocalizeText.LocalizeFunc = null;
        var a = Label("A", "Hello");
        m_World.Step();
        LocalizeManager.SwitchLanguage();
        Assert.Equal("Hello", Shown(a));
    }

    [Fact]
    public void Scripts_register_and_remove_their_own_handlers_with_the_same_function()
    {
        LocalizeManager.SwitchLanguage(); // nothing registered: nothing happens
        m_Lua.DoString("""
            switched = 0
            local function onSwitch() switched = switched + 1 end
            kept = LocalizeManager.RegLanguageSwitchHandler(onSwitch)
            LocalizeManager.SwitchLanguage()
            LocalizeManager.RemoveLanguageSwitchHandler(onSwitch)
            LocalizeManager.SwitchLanguage()
            """);
        // Two switches ran while the script counted, but only the first came before the removal.
        Assert.Equal(1L, m_Lua.DoString("return switched")[0]);
        Assert.Equal(true, m_Lua.DoString("return kept ~= nil")[0]);
        // Removing the last handler from a delegate leaves null, which shows that the same Lua
        // function matched the one registered.
        Assert.Null(LocalizeManager.OnLanguageSwitchHandler);
    }
}
