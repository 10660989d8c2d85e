using Framework.UI;
using HostEngine;

namespace Framework.Tests.UI.Mesh;

/// <summary>The invisible touch areas: a rectangle catcher and a polygon.</summary>
public sealed class TouchAreaTests : IDisposable
{
    private readonly UiScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void Empty4Raycast_draws_nothing_and_takes_touches_over_its_rectangle()
    {
        var e = m_Scene.Add<Empty4Raycast>("Catcher", new Rect(100, 100, 200, 100));
        m_Scene.Step();
        Assert.Empty(m_Scene.Renderer.Meshes);
        Assert.Same(e.gameObject, m_Scene.Hit(150, 150));
        Assert.Null(m_Scene.Hit(350, 150));
    }

    [Theory]
    [InlineData(150, 110, true)]  // inside the triangle
    [InlineData(150, 190, true)]  // near its apex
    [InlineData(105, 190, false)] // in the rectangle, outside the triangle
    [InlineData(195, 190, false)]
    [InlineData(150, 100, true)]  // on the base edge
    public void UIPolygon_takes_touches_only_inside_its_collider(float x, float y, bool hit)
    {
        var p = m_Scene.Add<UIPolygon>("Poly", new Rect(100, 100, 100, 100));
        // Local space: origin at the pivot, the rectangle's bottom-left corner.
        p.gameObject.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(100, 0), new(50, 100)];
        m_Scene.Step();
        Assert.Empty(m_Scene.Renderer.Meshes);
        Assert.Equal(hit, m_Scene.Hit(x, y) == p.gameObject);
    }

    [Fact]
    public void UIPolygon_without_a_collider_takes_no_touch()
    {
        m_Scene.Add<UIPolygon>("Poly", new Rect(100, 100, 100, 100));
        Assert.Null(m_Scene.Hit(150, 150));
    }
}
