namespace HostEngine.EventSystems;

/// <summary>The base of every interface through which a component receives UI events.</summary>
public interface IEventSystemHandler
{
}
