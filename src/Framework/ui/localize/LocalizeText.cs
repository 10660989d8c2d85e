using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// A text of the game's screens: the scripts' localise function gives the text of its key, when started and
/// again at every language switch announced through <see cref="LocalizeManager"/>.
/// </summary>
[LuaExport(Members = [nameof(ApplayLanguageSetting), nameof(LocalizeFunc), nameof(_language), nameof(lua_instance)])]
public class LocalizeText : Component
{
    /// <summary>The engine's numbers of the system languages.</summary>
    public enum TextLang
    {
        Danish = 8,
        Dutch = 9,
        English = 10,
        French = 14,
        German = 15,
        Spanish = 34,
        Swedish = 35,
    }

    /// <summary>Key → text, set by the scripts.</summary>
    public static Func<string, string?>? LocalizeFunc;

    /// <summary>Kept for the scripts; nothing here reads it.</summary>
    public static LuaEnv? lua_instance;

    public string LocalizeKey = "";

    public TextLang _language = TextLang.English;

    protected bool m_Initialized;
    protected Text? m_BindText;

    private LanguageSwitchHandler? m_SwitchHandler;

    protected override void Awake()
    {
        if (m_Initialized) return;
        m_Initialized = true;
        m_BindText = GetComponent<Text>();
    }

    protected override void Start()
    {
        ApplayLanguageSetting();
        m_SwitchHandler = LocalizeManager.RegLanguageSwitchHandler(ApplayLanguageSetting);
    }

    public void ApplayLanguageSetting()
    {
        if (!m_Initialized || !IsAlive(m_BindText) || string.IsNullOrEmpty(LocalizeKey) || LocalizeFunc is not { } localize) return;
        string? text;
        try
        {
            text = localize(LocalizeKey);
        }
        catch (Exception ex)
        {
            // A script error for one key leaves this text as it is, and the component still follows later switches.
            Debug.LogError("LocalizeText: the localise function failed for " + LocalizeKey + ": " + ex.Message);
            return;
        }
        // No text for the key (nil from the scripts): keep what the widget shows.
        if (text is not null) m_BindText!.text = text;
    }

    protected override void OnDestroy()
    {
        LocalizeManager.RemoveLanguageSwitchHandler(m_SwitchHandler);
        m_SwitchHandler = null;
    }
}
