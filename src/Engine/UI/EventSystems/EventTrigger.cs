/*
 * Turns UI events into callbacks set up as data: ExecuteEvents finds the component through its
 * handler interfaces and calls the matching On method, which hands its event kind to Run, and Run
 * invokes the entries registered for that kind. Because the component implements all the
 * interfaces it lists, an enabled one on an active object counts as a handler even for kinds that
 * have no entry. A search up the parents, as in ExecuteHierarchy, therefore stops at its object,
 * so a scroll over it, for example, does not reach a scroll view further up.
 */
using HostEngine.UI;

namespace HostEngine.EventSystems;

/// <summary>
/// Receives every pointer, drag, selection and navigation event of its object. Each handler is virtual (a
/// subclass replaces what it needs) and by default runs the entries of <see cref="triggers"/> for its event.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>An event kind and what runs when it arrives.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID { get; set; } = EventTriggerType.PointerClick;

        /// <summary>
        /// Pointer and move events also arrive typed as BaseEventData, so a listener must cast to
        /// read their own fields.
        /// </summary>
        public UIEvent<BaseEventData> callback { get; set; } = new();
    }

    public List<Entry> triggers { get; set; } = new();

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);

    /// <summary>
    /// Matching entries run in list order, and several may share one kind. A listener that throws
    /// is logged inside Invoke, so later entries still run.
    /// </summary>
    private void Run(EventTriggerType id, BaseEventData eventData)
    {
        // The copy lets a callback add or remove entries without breaking the loop; such changes
        // count from the next event.
        foreach (var entry in triggers.ToArray())
        {
            if (entry.eventID == id) entry.callback.Invoke(eventData);
        }
    }
}
