namespace HostEngine;

/// <summary>
/// The transform of a UI object: a rectangle placed inside its parent's rectangle by anchors, a pivot, a size
/// delta and an anchored position. Axes point right and up. The local position is not stored: it follows from
/// the anchors and the parent's rectangle, so resizing a parent moves and stretches its children.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private float m_Z;

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the rectangle is placed by and scaled around, normalised inside the rectangle.</summary>
    public Vector2 pivot
    {
        get => Driven(out _, out _, out _) ? new Vector2(0.5f, 0.5f) : m_Pivot;
        set => m_Pivot = value;
    }

    private Vector2 m_Pivot = new(0.5f, 0.5f);

    /// <summary>The size beyond what the anchors span (with equal anchors: the size itself).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition { get; set; }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition.x, anchoredPosition.y, m_Z);
        set
        {
            anchoredPosition = new Vector2(value.x, value.y);
            m_Z = value.z;
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += Vector2.Scale(offset, Vector2.One - m_Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.One - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += Vector2.Scale(offset, m_Pivot);
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            if (Driven(out var drivenSize, out _, out _))
                return new Rect(-drivenSize.x / 2f, -drivenSize.y / 2f, drivenSize.x, drivenSize.y);
            var size = Size();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            if (Driven(out _, out var drivenPosition, out _)) return parent is null ? drivenPosition : parent.InverseTransformPoint(drivenPosition);
            var reference = AnchorReference();
            return new Vector3(reference.x + anchoredPosition.x, reference.y + anchoredPosition.y, m_Z);
        }
        set
        {
            var reference = AnchorReference();
            anchoredPosition = new Vector2(value.x - reference.x, value.y - reference.y);
            m_Z = value.z;
        }
    }

    public override Vector3 localScale
    {
        get
        {
            if (!Driven(out _, out _, out var drivenScale)) return base.localScale;
            if (parent is null) return drivenScale;
            var ps = parent.lossyScale;
            return new Vector3(ps.x == 0 ? 0 : drivenScale.x / ps.x, ps.y == 0 ? 0 : drivenScale.y / ps.y, ps.z == 0 ? 0 : drivenScale.z / ps.z);
        }
        set => base.localScale = value;
    }

    /// <summary>The rectangle in world space (screen pixels for a screen-space canvas).</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            var a = TransformPoint(new Vector3(r.x, r.y, 0));
            var b = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
    }

    /// <summary>Local corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.y, 0);
    }

    /// <summary>World corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (var i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var span = (anchorMax[i] - anchorMin[i]) * parentSize[i];
        sizeDelta = sizeDelta.With(i, size - span);
    }

    /// <summary>Anchors the rectangle to one edge of its parent, at an inset from it, with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        anchorMin = anchorMin.With(axis, anchor);
        anchorMax = anchorMax.With(axis, anchor);
        sizeDelta = sizeDelta.With(axis, size);
        var p = m_Pivot[axis];
        anchoredPosition = anchoredPosition.With(axis, end ? -inset - size * (1 - p) : inset + size * p);
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    internal IRectDriver? Driver { get; set; }

    private bool Driven(out Vector2 size, out Vector3 position, out Vector3 scale)
    {
        size = default;
        position = default;
        scale = default;
        return Driver is not null && Driver.TryDrive(this, out size, out position, out scale);
    }

    private Vector2 Size()
    {
        var parentSize = ParentSize();
        return new Vector2(
            parentSize.x * (anchorMax.x - anchorMin.x) + sizeDelta.x,
            parentSize.y * (anchorMax.y - anchorMin.y) + sizeDelta.y);
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.Zero;

    // Where the anchored position counts from, in the parent's local space.
    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var ax = anchorMin.x + (anchorMax.x - anchorMin.x) * m_Pivot.x;
        var ay = anchorMin.y + (anchorMax.y - anchorMin.y) * m_Pivot.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }
}
