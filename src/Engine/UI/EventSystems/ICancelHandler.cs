namespace HostEngine.EventSystems;

/// <summary>The cancel key was pressed while the object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
