namespace HostEngine.UI;

/// <summary>A per-point test that decides whether a graphic (or the subtree of the filter's object) takes a touch.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
