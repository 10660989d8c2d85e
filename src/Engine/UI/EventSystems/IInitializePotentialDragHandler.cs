namespace HostEngine.EventSystems;

/// <summary>A press that may become a drag began over the object (before the drag threshold is passed).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
