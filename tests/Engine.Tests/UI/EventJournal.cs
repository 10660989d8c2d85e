/*
 * Lets tests assert which pointer events reached an object and in what order. Each handler passes
 * its own short word to Note, which keeps the event data and appends an entry to the journal.
 * Giving several components the same list and different tags puts their events into one sequence.
 */
using HostEngine.EventSystems;

namespace HostEngine.Tests.UI;

/// <summary>Writes every pointer event it receives into a shared journal as "tag:event".</summary>
public sealed class EventJournal : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "";
    /// <summary>
    /// Holds the reference it was given, not a copy, so changes the sender makes to that object
    /// later show up here too.
    /// </summary>
    public PointerEventData? Last { get; private set; }

    private void Note(string what, PointerEventData e)
    {
        Last = e;
        Journal.Add($"{Tag}:{what}");
    }

    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnInitializePotentialDrag(PointerEventData e) => Note("potential", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnDrop(PointerEventData e) => Note("drop", e);
    public void OnScroll(PointerEventData e) => Note("scroll", e);
}
