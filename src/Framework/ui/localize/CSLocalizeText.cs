using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>Puts the framework table's text of its key into the text widget beside it, once, when started.</summary>
public class CSLocalizeText : Component
{
    public string CSharpLocalizeKey = "";

    protected bool m_Initialized;
    protected Text? m_BindText;

    protected override void Awake()
    {
        if (m_Initialized) return;
        m_Initialized = true;
        m_BindText = GetComponent<Text>();
    }

    protected override void Start()
    {
        if (!m_Initialized || !IsAlive(m_BindText) || string.IsNullOrEmpty(CSharpLocalizeKey)) return;
        m_BindText!.text = CSLocalize.Localize(CSharpLocalizeKey);
    }
}
