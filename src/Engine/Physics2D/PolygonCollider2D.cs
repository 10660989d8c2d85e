namespace HostEngine;

/// <summary>
/// A 2D polygon area on an object, in the object's local space (x and y; z is ignored). There is no physics:
/// it answers which points it covers.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    private Vector2[] m_Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The polygon's corners in order (either winding); a copy is kept.</summary>
    public Vector2[] points
    {
        get => (Vector2[])m_Points.Clone();
        set => m_Points = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>Moves the polygon inside the object's local space.</summary>
    public Vector2 offset { get; set; }

    /// <summary>Whether a world point lies inside the polygon (even-odd rule; an edge point counts on one side only).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!isActiveAndEnabled || m_Points.Length < 3) return false;
        var s = transform.lossyScale;
        if (s.x == 0 || s.y == 0) return false;
        var local = transform.InverseTransformPoint(new Vector3(point.x, point.y, transform.position.z));
        return Contains(m_Points, new Vector2(local.x - offset.x, local.y - offset.y));
    }

    /// <summary>Even-odd crossing test with half-open edges, so a point level with a corner is counted once.</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        var n = polygon.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.y > p.y) == (b.y > p.y)) continue;
            var x = a.x + (p.y - a.y) * (b.x - a.x) / (b.y - a.y);
            if (p.x <= x) inside = !inside;
        }
        return inside;
    }
}
