/*
 * Checks that a 100 by 100 square with holes cut from it is triangulated over what is left and
 * nothing else. Each row of Holes pairs a set of hole rectangles with the area expected to remain,
 * and the theory adds the holes, triangulates, then tests the free area and the centroid of each
 * triangle.
 */
namespace HostEngine.Tests.Render;

public sealed class RectPolygonTests
{
    /// <summary>
    /// Expected areas count shared ground once: two 20x20 holes that overlap by 10x10 remove 400 +
    /// 400 - 100 = 700. The hole at (-10, -10) keeps only its 20x20 part inside the square.
    /// </summary>
    public static TheoryData<Rect[], float> Holes() => new()
    {
        { [], 100 * 100 },
        { [new Rect(10, 10, 20, 20)], 100 * 100 - 400 },
        { [new Rect(10, 10, 20, 20), new Rect(60, 60, 10, 30)], 100 * 100 - 400 - 300 },
        { [new Rect(10, 10, 20, 20), new Rect(20, 20, 20, 20)], 100 * 100 - 700 },   // overlapping: the union
        { [new Rect(-10, -10, 30, 30)], 100 * 100 - 400 },                             // past the corner: clipped
        { [new Rect(40, 40, 0, 0)], 100 * 100 },                                        // no area: nothing cut
        { [new Rect(-50, -50, 300, 300)], 0 },                                          // covers everything
        { [new Rect(30, 30, -20, -20)], 100 * 100 - 400 },                             // negative size
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_triangles_cover_the_rectangle_less_its_holes(Rect[] holes, float area)
    {
        var p = new RectPolygon(new Rect(0, 0, 100, 100));
        foreach (var h in holes) p.AddHole(h);
        var t = p.Triangulate();
        Assert.Equal(0, t.Count % 3);
        Assert.Equal(area, p.FreeArea(), 1);
        for (var i = 0; i < t.Count; i += 3)
        {
            var centroid = new Vector2((t[i].x + t[i + 1].x + t[i + 2].x) / 3, (t[i].y + t[i + 1].y + t[i + 2].y) / 3);
            Assert.True(new Rect(0, 0, 100, 100).Contains(centroid));
            foreach (var h in holes)
            {
                // Puts the edges in ascending order, so the hole (30, 30, -20, -20) is tested as
                // the span 10 to 30 on both axes.
                var n = Rect.MinMaxRect(MathF.Min(h.xMin, h.xMax), MathF.Min(h.yMin, h.yMax), MathF.Max(h.xMin, h.xMax), MathF.Max(h.yMin, h.yMax));
                Assert.False(n.Contains(centroid) && n.width > 0 && n.height > 0, $"triangle {i / 3} lies in hole {h}");
            }
        }
    }
}
