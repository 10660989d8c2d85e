using Framework.UI;
using HostEngine;

namespace Framework.Tests.UI.Mesh;

public sealed class CircleImageTests : IDisposable
{
    private readonly UiScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private CircleImage Circle(Rect r, float fill, Vector2? pivot = null)
    {
        var c = m_Scene.Add<CircleImage>("Circle", r);
        if (pivot is { } p) c.rectTransform.pivot = p;
        c.color = Color.Red;
        c.fillPercent = fill;
        c.SetVerticesDirty();
        c.Rebuild();
        return c;
    }

    [Theory]
    [InlineData(1f, 101, 255)] // every ring vertex coloured, centre in the widget's colour
    [InlineData(0.5f, 51, 127)]
    [InlineData(0f, 1, 0)]
    [InlineData(-0.5f, 1, 0)]    // out of range: clamped, no wrapped grey
    [InlineData(1.5f, 101, 255)]
    public void The_fill_shows_by_colour_around_the_ring(float fill, int coloured, int centreGrey)
    {
        var c = Circle(new Rect(100, 100, 200, 200), fill);
        var v = c.LastVertices;
        Assert.Equal(102, c.circleVertexCount);
        Assert.Equal(102, v.Count);
        Assert.Equal(100 * 3, c.LastIndices.Count);
        Assert.Equal(101, c.uIVerticesList.Count);
        var centre = v[0].color;
        if (fill < 1) Assert.Equal((byte)centreGrey, centre.R8);
        else Assert.Equal(Color.Red, centre);
        for (var i = 0; i <= 100; i++)
        {
            var expected = i < coloured ? Color.Red : Color.FromBytes(0, 0, 0, 255);
            Assert.True(expected == v[i + 1].color, $"ring vertex {i} is {v[i + 1].color}");
        }
        // A fan around the centre: (k, 0, k + 1).
        Assert.Equal([1, 0, 2], c.LastIndices.Take(3));
        Assert.Equal([100, 0, 101], c.LastIndices.Skip(297));
    }

    [Theory]
    [InlineData(200, 200, true)]   // the exact centre, level with ring vertex 0
    [InlineData(120, 200, true)]   // on the centre row, near the left edge
    [InlineData(295, 200, true)]   // near the right edge inside
    [InlineData(200, 105, true)]   // near the bottom
    [InlineData(110, 110, false)]  // inside the rectangle's corner, outside the disc
    [InlineData(290, 290, false)]
    [InlineData(350, 200, false)]  // outside the rectangle
    public void Touches_count_only_inside_the_disc(float x, float y, bool hit)
    {
        var c = Circle(new Rect(100, 100, 200, 200), 1);
        Assert.Equal(hit, m_Scene.Hit(x, y) == c.gameObject);
    }

    [Fact]
    public void A_disc_is_centred_on_its_rectangle_whatever_the_pivot_and_fits_the_shorter_side()
    {
        var c = Circle(new Rect(100, 100, 300, 100), 1, pivot: new Vector2(0, 0));
        var ring = c.uIVerticesList;
        var xs = ring.Select(p => p.x).ToArray();
        var ys = ring.Select(p => p.y).ToArray();
        // Local space has its origin at the pivot (the bottom-left corner here): the rect's centre is (150, 50).
        Assert.Equal(100, xs.Min(), 2);
        Assert.Equal(200, xs.Max(), 2);
        Assert.Equal(0, ys.Min(), 2);
        Assert.Equal(100, ys.Max(), 2);
        Assert.Same(c.gameObject, m_Scene.Hit(250, 150));
        Assert.Null(m_Scene.Hit(110, 150)); // in the rectangle, left of the disc
    }

    [Fact]
    public void Before_any_mesh_no_touch_is_valid()
    {
        var c = m_Scene.Add<CircleImage>("Circle", new Rect(0, 0, 100, 100));
        Assert.False(c.ClickPointIsVaild(new Vector2(50, 50)));
    }

    [Fact]
    public void A_sprite_maps_its_own_rectangle_onto_the_disc()
    {
        var tex = new Texture2D(256, 256);
        var c = m_Scene.Add<CircleImage>("Circle", new Rect(0, 0, 100, 50));
        c.sprite = new Sprite(tex, new Rect(128, 0, 64, 64));
        c.Rebuild();
        var uvs = c.LastVertices.Select(v => v.uv0).ToArray();
        Assert.Equal(new Vector2(0.625f, 0.125f), uvs[0]);
        Assert.Equal(0.5f, uvs.Min(u => u.x), 3);
        Assert.Equal(0.75f, uvs.Max(u => u.x), 3);
        Assert.Equal(0f, uvs.Min(u => u.y), 3);
        Assert.Equal(0.25f, uvs.Max(u => u.y), 3);
    }
}
