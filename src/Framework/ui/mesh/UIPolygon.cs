using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>An invisible touch area shaped by the polygon collider on the same object; without one it takes nothing.</summary>
public class UIPolygon : Image
{
    private PolygonCollider2D? _polygon;

    public PolygonCollider2D? polygon
    {
        get
        {
            if (!EngineObject.IsAlive(_polygon)) _polygon = GetComponent<PolygonCollider2D>();
            return _polygon;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var p = polygon;
        if (p is null) return false;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, screenPoint, eventCamera, out var world)) return false;
        return p.OverlapPoint(new Vector2(world.x, world.y));
    }
}
