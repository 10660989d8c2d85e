using HostEngine;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// A text input inside a scroll view that follows the end of the text. The back text sizes the scrolled content
/// (it is made invisible); it gets the text with no-break spaces so it wraps the way the field shows it. The
/// field's own text, which the scripts read and send, is left as typed.
/// </summary>
public class ScrollableInputWrapper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly string no_breaking_space = "\u00A0";

    public ScrollRect? m_ScrollRect;

    public InputField? m_InputField;

    public Text? m_BackText;

    protected override void Start()
    {
        if (m_BackText is not null) m_BackText.color = new Color(0, 0, 0, 0);
        m_InputField?.onValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(string text)
    {
        if (m_BackText is not null) m_BackText.text = text.Replace(" ", no_breaking_space);
        if (m_ScrollRect is null) return;
        if (m_ScrollRect.vertical) m_ScrollRect.verticalNormalizedPosition = 0;
        else m_ScrollRect.horizontalNormalizedPosition = 1;
    }

    public void OnBeginDrag(PointerEventData eventData) => m_ScrollRect?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => m_ScrollRect?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => m_ScrollRect?.OnEndDrag(eventData);

    protected override void LateUpdate()
    {
        if (m_InputField?.placeholder is { } placeholder)
            placeholder.enabled = !m_InputField.isFocused && string.IsNullOrEmpty(m_InputField.text);
    }

    protected override void OnDestroy() => m_InputField?.onValueChanged.RemoveListener(OnValueChanged);
}
