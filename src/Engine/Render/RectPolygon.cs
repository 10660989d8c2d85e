namespace HostEngine;

/// <summary>
/// A rectangle with rectangular holes (axis-aligned, as UI rectangles are), triangulated into the area left
/// over. Holes may overlap each other or reach past the rectangle: only what they cover inside it is cut out,
/// and a hole of no area cuts nothing.
/// </summary>
public sealed class RectPolygon
{
    private readonly List<Rect> m_Holes = new();

    public RectPolygon(Rect outer) => Outer = outer;

    public Rect Outer { get; }

    public IReadOnlyList<Rect> Holes => m_Holes;

    public void AddHole(Rect hole) => m_Holes.Add(hole);

    /// <summary>
    /// The triangles covering the rectangle less its holes, three points each, counter-clockwise. The
    /// rectangle is cut on every hole edge into a grid; the free cells of each row are joined into runs and
    /// every run becomes two triangles. Corners shared by triangles are equal points.
    /// </summary>
    public List<Vector2> Triangulate()
    {
        var o = Outer;
        var triangles = new List<Vector2>();
        if (o.width <= 0 || o.height <= 0) return triangles;
        var clipped = new List<Rect>(m_Holes.Count);
        foreach (var h in m_Holes)
        {
            var c = Rect.Intersect(Normalised(h), o);
            if (c.width > 0 && c.height > 0) clipped.Add(c);
        }
        var xs = Cuts(o.xMin, o.xMax, clipped, static r => (r.xMin, r.xMax));
        var ys = Cuts(o.yMin, o.yMax, clipped, static r => (r.yMin, r.yMax));
        for (var j = 0; j + 1 < ys.Count; j++)
        {
            var y0 = ys[j];
            var y1 = ys[j + 1];
            var cy = (y0 + y1) / 2;
            var i = 0;
            while (i + 1 < xs.Count)
            {
                if (Covered((xs[i] + xs[i + 1]) / 2, cy, clipped))
                {
                    i++;
                    continue;
                }
                var start = i;
                while (i + 1 < xs.Count && !Covered((xs[i] + xs[i + 1]) / 2, cy, clipped)) i++;
                var x0 = xs[start];
                var x1 = xs[i];
                triangles.Add(new Vector2(x0, y0));
                triangles.Add(new Vector2(x1, y0));
                triangles.Add(new Vector2(x1, y1));
                triangles.Add(new Vector2(x0, y0));
                triangles.Add(new Vector2(x1, y1));
                triangles.Add(new Vector2(x0, y1));
            }
        }
        return triangles;
    }

    /// <summary>The rectangle's area less what the holes cover inside it.</summary>
    public float FreeArea()
    {
        var t = Triangulate();
        var area = 0f;
        for (var i = 0; i + 2 < t.Count; i += 3)
        {
            var a = t[i];
            var b = t[i + 1];
            var c = t[i + 2];
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
        }
        return area;
    }

    private static Rect Normalised(Rect r) =>
        Rect.MinMaxRect(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Max(r.xMin, r.xMax), MathF.Max(r.yMin, r.yMax));

    private static List<float> Cuts(float min, float max, List<Rect> holes, Func<Rect, (float, float)> edges)
    {
        var cuts = new SortedSet<float> { min, max };
        foreach (var h in holes)
        {
            var (a, b) = edges(h);
            cuts.Add(a);
            cuts.Add(b);
        }
        return cuts.ToList();
    }

    private static bool Covered(float x, float y, List<Rect> holes)
    {
        foreach (var h in holes)
        {
            if (x > h.xMin && x < h.xMax && y > h.yMin && y < h.yMax) return true;
        }
        return false;
    }
}
