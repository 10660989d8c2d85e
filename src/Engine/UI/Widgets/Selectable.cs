/*
 * Keeps pointer and selection flags for a widget, derives one state from them and shows it on a
 * target graphic. The event handlers only change a flag and call Refresh, which works out
 * currentSelectionState and calls ApplyState when it differs from the state last shown. Update
 * repeats that comparison each frame, since a canvas group further up can change the result
 * without any event arriving here. Enabling and changing the target graphic force the look to be
 * applied again, and disabling puts the normal look back.
 */
using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// The base of the interactive widgets: a state (normal, highlighted, pressed, selected, disabled) from the
/// pointer and the selection, shown by tinting or swapping the sprite of its target graphic. A widget is
/// interactable when its own flag and every canvas group above it allow it.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool m_Interactable = true;
    private Graphic? m_TargetGraphic;
    /// <summary>
    /// The state last applied to the graphic. Null means none is known to be showing, so the next
    /// Refresh applies whatever it finds.
    /// </summary>
    [NonSerialized] private SelectionState? m_Shown;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A widget that can no longer be used gives up the selection. The flag is already
            // changed at this point, so a refresh caused by the deselection sees the disabled
            // state.
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            Refresh(false);
        }
    }

    public Transition transition { get; set; } = Transition.ColorTint;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public SpriteState spriteState { get; set; } = new();

    public Navigation navigation { get; set; } = Navigation.defaultNavigation;

    /// <summary>The graphic the state is shown on (tinted, or its sprite swapped).</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            // The new graphic has not been given the current state yet, so the remembered one does
            // not count for it.
            m_Shown = null;
            Refresh(true);
        }
    }

    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    public bool isPointerInside { get; protected set; }

    public bool isPointerDown { get; protected set; }

    public bool hasSelection { get; protected set; }

    public SelectionState currentSelectionState
    {
        get
        {
            // The order of these tests is the priority. Disabled hides all the others, and
            // selected comes before highlighted, so a widget that was clicked and kept the
            // selection shows selected while the pointer is still over it.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Its own flag and every canvas group above (up to one that ignores its parents) allow interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!m_Interactable) return false;
        // Starts at the widget's own object, so a canvas group beside it counts too, and then
        // climbs to the root.
        for (var t = transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is not CanvasGroup { enabled: true } g || g.IsDestroyed) continue;
                // Tested before ignoreParentGroups, so a group that blocks interaction does so
                // even if it also ignores its parents. A group that allows it and ignores its
                // parents ends the climb with true.
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Makes this widget the selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // Does nothing while a selection change is already under way, so calling this from a
        // select or deselect handler does not start a nested one.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    protected internal override void Awake()
    {
        // Takes a graphic on the same object only if none was assigned. It sets the field and not
        // the property, so nothing is drawn yet; OnEnable applies the first state.
        m_TargetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // A press from before the widget was enabled must not show as pressed now.
        isPointerDown = false;
        m_Shown = null;
        Refresh(true);
    }

    protected internal override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        m_Shown = null;
        // Refresh is bypassed because it skips inactive widgets and would pick the state itself.
        // The normal look is wanted here even if the widget is not interactable.
        ApplyState(SelectionState.Normal, true);
    }

    // Canvas groups can change without telling the widget; the shown state follows them each frame.
    protected internal override void Update()
    {
        if (m_Shown != currentSelectionState) Refresh(false);
    }

    protected void Refresh(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var state = currentSelectionState;
        // An instant request goes through even when the state is unchanged, which lets OnEnable
        // and the targetGraphic setter bring a graphic up to date.
        if (m_Shown == state && !instant) return;
        m_Shown = state;
        ApplyState(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant) => ApplyState(state, instant);

    /// <summary>
    /// Shows a state on the graphic without touching the flags or m_Shown. Transitions other than
    /// tint and sprite swap change nothing here, and neither does a sprite swap on a graphic that
    /// is not an Image.
    /// </summary>
    private void ApplyState(SelectionState state, bool instant)
    {
        if (m_TargetGraphic is null || m_TargetGraphic.IsDestroyed) return;
        switch (transition)
        {
            case Transition.ColorTint:
            {
                var cb = colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => cb.highlightedColor,
                    SelectionState.Pressed => cb.pressedColor,
                    SelectionState.Selected => cb.selectedColor,
                    SelectionState.Disabled => cb.disabledColor,
                    _ => cb.normalColor,
                } * cb.colorMultiplier;
                // An instant change is a fade of zero length, so both kinds take the same call.
                m_TargetGraphic.CrossFadeColor(tint, instant ? 0f : cb.fadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap when m_TargetGraphic is Image img:
                // The normal state clears the override instead of naming a sprite, so SpriteState
                // needs no entry for it.
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Only an interactable widget with navigation takes the selection. The pressed flag below
        // is set regardless, but stays hidden behind the disabled state until the widget becomes
        // interactable.
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is { } es)
            es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // What shows next depends on the remaining flags: selected if the press took the
        // selection, otherwise highlighted while the pointer is inside, otherwise normal.
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        Refresh(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        Refresh(false);
    }

    /// <summary>Keyboard navigation between widgets is not done; the event is accepted and ignored.</summary>
    public virtual void OnMove(AxisEventData eventData) { }
}
