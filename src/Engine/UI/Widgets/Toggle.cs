using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// An on/off widget: a click flips <see cref="isOn"/>, the checkmark <see cref="graphic"/> fades in or out, and
/// <see cref="onValueChanged"/> runs. In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    private bool m_IsOn;
    private ToggleGroup? m_Group;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The checkmark shown while on.</summary>
    public Graphic? graphic { get; set; }

    public UIEvent<bool> onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without running <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected internal override void Start() => PlayEffect(true);

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        // The old group forgets the toggle; the new one learns it only while the toggle is active.
        m_Group?.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup is not null && isActiveAndEnabled) newGroup.RegisterToggle(this);
        if (newGroup is not null && isOn && isActiveAndEnabled) newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group is { } g && g.isActiveAndEnabled && IsActive())
        {
            // The last toggle of a group that must keep one on stays on.
            if (m_IsOn || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                m_IsOn = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || graphic.IsDestroyed) return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }
}
