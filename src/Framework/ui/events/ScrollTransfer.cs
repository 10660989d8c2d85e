using HostEngine;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>Hands the drags of a widget that catches them (a button in a list) to the list's scroll view.</summary>
public class ScrollTransfer : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public GameObject? scrollObject;

    public void OnBeginDrag(PointerEventData eventData) => Target()?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => Target()?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => Target()?.OnEndDrag(eventData);

    private ScrollRect? Target() => IsAlive(scrollObject) ? scrollObject!.GetComponent<ScrollRect>() : null;
}
