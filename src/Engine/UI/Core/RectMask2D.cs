namespace HostEngine.UI;

/// <summary>Clips the children of its object to its rectangle (less the padding) and stops touches outside it.</summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    /// <summary>Insets from the left, bottom, right and top edges, in local units.</summary>
    public Vector4 padding { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clipping rectangle in screen space.</summary>
    public Rect clipRect
    {
        get
        {
            var r = rectTransform.rect;
            var p = padding;
            var local = Rect.MinMaxRect(r.x + p.x, r.y + p.y, MathF.Max(r.x + p.x, r.xMax - p.z), MathF.Max(r.y + p.y, r.yMax - p.w));
            var a = transform.TransformPoint(new Vector3(local.x, local.y, 0));
            var b = transform.TransformPoint(new Vector3(local.xMax, local.yMax, 0));
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
    }

    /// <summary>The clipping rectangle in the mask's local space.</summary>
    public Rect canvasRect => rectTransform.rect;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || clipRect.ContainsInclusive(screenPoint);

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }
}
