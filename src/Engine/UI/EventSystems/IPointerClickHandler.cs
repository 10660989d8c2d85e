namespace HostEngine.EventSystems;

/// <summary>The pointer was pressed and released over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
