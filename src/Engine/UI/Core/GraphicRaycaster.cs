using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: those with <see cref="Graphic.raycastTarget"/> whose
/// rectangle holds the point and whose raycast filters (masks, canvas groups, custom hit areas) let it through.
/// A graphic belongs to the nearest canvas above it, so a nested canvas needs a raycaster of its own.
/// Depths are positions in the frame's draw order, so the result on top is the one drawn last.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    // The draw order computed once per event-system raycast and shared by all raycasters.
    [ThreadStatic] internal static List<CanvasDrawList.Item>? Shared;

    /// <summary>Kept for saved data; graphics cannot face away without rotation, so nothing is skipped.</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    public Canvas? canvas => gameObject.GetComponent<Canvas>();

    public override Camera? eventCamera => null;

    public override int sortOrderPriority => canvas?.renderOrder ?? int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var own = canvas;
        if (own is null || !own.isActiveAndEnabled) return;
        var items = Shared ?? CanvasDrawList.CollectAll();
        var position = eventData.position;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var g = item.Graphic;
            if (!g.raycastTarget || g.canvasRenderer.cull || !ReferenceEquals(g.canvas, own)) continue;
            if (!Contains(g, position)) continue;
            if (!g.Raycast(position, eventCamera)) continue;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = 0,
                index = resultAppendList.Count,
                depth = i,
                sortingOrder = item.Canvas.renderOrder,
                worldPosition = new Vector3(position.x, position.y, 0),
                screenPosition = position,
            });
        }
    }

    private static bool Contains(Graphic g, Vector2 screenPoint)
    {
        var rt = g.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out var local)) return false;
        var r = rt.rect;
        var p = g.raycastPadding;
        return local.x >= r.x + p.x && local.x <= r.xMax - p.z && local.y >= r.y + p.y && local.y <= r.yMax - p.w;
    }
}
