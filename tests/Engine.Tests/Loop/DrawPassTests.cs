/*
 * Tests the pass World.Render makes over a scene's drawables: their order, which are left out, how
 * changes between frames show, how often it sorts, what it allocates and which camera clears.
 * Tests build Mark components with Add and render with Frame, whose NullRenderer collects the text
 * each Mark draws, so the returned list is the draw order. A TestWorld is opened first in each
 * test, as Add takes no world.
 */
namespace HostEngine.Tests;

public sealed class DrawPassTests
{
    /// <summary>Draws its object's name as text, so the renderer's list shows what was drawn in what order.</summary>
    public sealed class Mark : Component, IDrawable
    {
        /// <summary>
        /// A plain field: changing it notifies nothing, so the pass has to read the order again on
        /// each frame to see a change.
        /// </summary>
        public int Order;
        public bool Throws;
        int IDrawable.SortingOrder => Order;

        public void Draw(IRenderer renderer)
        {
            // Thrown before the text is drawn, so a failing mark leaves no name in the list.
            if (Throws) throw new InvalidOperationException("draw failed");
            renderer.DrawText(name, default, 0, Color.White);
        }
    }

    /// <summary>Keeps the names drawn when given a list, else nothing (for the allocation check).</summary>
    private sealed class NullRenderer(List<string>? drawn = null) : IRenderer
    {
        public Color Cleared;
        public int Width => 100;
        public int Height => 100;
        public void Clear(Color color) => Cleared = color;
        public void DrawRectangle(Rect rect, Color color) { }
        public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) { }
        /// <summary>
        /// Without a list this does nothing, which keeps the renderer's own allocations out of the
        /// allocation test.
        /// </summary>
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => drawn?.Add(text);
        public Vector2 MeasureText(string text, float fontSize) => default;
        public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material) { }
        public void SetScissor(Rect? rect) { }
        public void DrawGlyphs(Font font, float fontSize, ReadOnlySpan<PositionedGlyph> glyphs, Material? material) { }
    }

    /// <summary>
    /// The order is set after the component is added, but before any frame is rendered. A null
    /// parent makes the object a root, placed after the roots already there.
    /// </summary>
    private static Mark Add(string name, int order, Transform? parent = null)
    {
        var m = new GameObject(name, parent).AddComponent<Mark>();
        m.Order = order;
        return m;
    }

    /// <summary>
    /// Returns a copy, because the shared log is cleared for each frame and an earlier result would
    /// otherwise change.
    /// </summary>
    private static List<string> Frame(World world, List<string> log)
    {
        log.Clear();
        world.Render(new NullRenderer(log));
        return [.. log];
    }

    /// <summary>
    /// In the second row b and d have order 0 and come first in scene order, then a, c and e with
    /// order 1. The row with extreme values guards the comparison: int.MinValue - int.MaxValue
    /// wraps to 1, so comparing by subtraction would put the smallest order last.
    /// </summary>
    [Theory]
    // Orders per object a, b (child of a), c, d (child of c), e: drawn by order, then depth-first scene order.
    [InlineData(new[] { 0, 0, 0, 0, 0 }, "a b c d e")]
    [InlineData(new[] { 1, 0, 1, 0, 1 }, "b d a c e")]
    [InlineData(new[] { 3, 2, 1, 0, -1 }, "e d c b a")]
    [InlineData(new[] { int.MaxValue, int.MinValue, 0, int.MinValue, int.MaxValue }, "b d c a e")]
    public void Drawables_draw_by_order_then_scene_order(int[] orders, string expected)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var a = Add("a", orders[0]);
        Add("b", orders[1], a.transform);
        var c = Add("c", orders[2]);
        Add("d", orders[3], c.transform);
        Add("e", orders[4]);
        Assert.Equal(expected, string.Join(' ', Frame(t.World, log)));
    }

    [Fact]
    public void Inactive_subtrees_disabled_and_destroyed_drawables_are_left_out()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var a = Add("a", 0);
        Add("a-child", 0, a.transform);
        Add("b", 0).enabled = false;
        var c = Add("c", 0);
        Add("d", 0);
        // Hides a-child too, although its own flags aren't touched, and reactivating the parent
        // brings both back.
        a.gameObject.SetActive(false);
        // Destroyed at once, so c must be gone from the frame rendered next.
        EngineObject.DestroyImmediate(c.gameObject);
        Assert.Equal(["d"], Frame(t.World, log));
        a.gameObject.SetActive(true);
        Assert.Equal(["a", "a-child", "d"], Frame(t.World, log));
    }

    /// <summary>
    /// Scene changes after a first frame: the pass keeps its last walk between frames, so each kind of change must
    /// be seen. Scene: root a with children a1, a2; root b (its drawable starts disabled); root c.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, Mark>>, string> Changes => new()
    {
        { "enabled", m => m["b"].enabled = true, "a a1 a2 b c" },
        { "disabled", m => m["a1"].enabled = false, "a a2 c" },
        { "deactivated parent", m => m["a"].gameObject.SetActive(false), "c" },
        { "component destroyed", m => EngineObject.DestroyImmediate(m["a2"]), "a a1 c" },
        { "object destroyed", m => EngineObject.DestroyImmediate(m["a"].gameObject), "c" },
        { "sibling moved", m => m["a2"].transform.SetAsFirstSibling(), "a a2 a1 c" },
        { "reparented", m => m["c"].transform.SetParent(m["a1"].transform), "a a1 c a2" },
        { "made a root", m => m["a1"].transform.SetParent(null), "a a2 c a1" },
        { "cloned", m => EngineObject.Instantiate(m["a"].gameObject), "a a1 a2 c a(Clone) a1 a2" },
        { "component added", m => m["c"].gameObject.AddComponent<Mark>(), "a a1 a2 c c" },
        { "order changed", m => m["a"].Order = 1, "a1 a2 c a" },
    };

    /// <summary>
    /// Applies one change to the same scene between two frames. Moves show where an object lands:
    /// a1 made a root goes after c, and a clone becomes the last root with copies of its children.
    /// Two marks on one object each draw its name, hence "c c".
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_scene_shows_in_the_next_frame(string change, Action<Dictionary<string, Mark>> act, string expected)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var marks = new Dictionary<string, Mark>();
        marks["a"] = Add("a", 0);
        marks["a1"] = Add("a1", 0, marks["a"].transform);
        marks["a2"] = Add("a2", 0, marks["a"].transform);
        marks["b"] = Add("b", 0);
        marks["b"].enabled = false;
        marks["c"] = Add("c", 0);
        // This frame is needed before the change: it fills the walk the pass keeps, which the
        // change must then bring up to date. b is absent because it starts disabled.
        Assert.Equal("a a1 a2 c", string.Join(' ', Frame(t.World, log)));
        act(marks);
        Assert.Equal(expected, string.Join(' ', Frame(t.World, log)));
        // The label identifies the row in test output; the expected order doesn't depend on it.
        Assert.NotEmpty(change);
    }

    /// <summary>
    /// Counts sorts through World.DrawSorts. Three of the later steps leave the scene walk out of
    /// order and cost one sort each: a raised to 3 before b at 1, c added last with 0, and c moved
    /// under a with 5, which makes the walk 3, 5, 1.
    /// </summary>
    [Fact]
    public void Sorts_only_when_the_drawables_or_their_orders_change()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var a = Add("a", 2);
        var b = Add("b", 1);
        Assert.Equal(["b", "a"], Frame(t.World, log));
        // Taken after the first frame, so the sort that frame needed isn't counted below.
        var sorts = t.World.DrawSorts;
        for (var i = 0; i < 5; i++) Assert.Equal(["b", "a"], Frame(t.World, log));
        Assert.Equal(sorts, t.World.DrawSorts);

        a.Order = 0; // now already in order: drawn in scene order without a sort
        Assert.Equal(["a", "b"], Frame(t.World, log));
        a.Order = 3;
        Assert.Equal(["b", "a"], Frame(t.World, log));
        var c = Add("c", 0);
        Assert.Equal(["c", "b", "a"], Frame(t.World, log));
        c.transform.SetParent(a.transform);
        c.Order = 5;
        Assert.Equal(["b", "a", "c"], Frame(t.World, log));
        Assert.Equal(sorts + 3, t.World.DrawSorts);
    }

    /// <summary>
    /// Renders 4,000 drawables with orders from -2 to 4 that aren't ascending in scene order, so
    /// the pass can't get by on an already ordered scene.
    /// </summary>
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var t = new TestWorld();
        for (var i = 0; i < 2_000; i++)
        {
            var parent = new GameObject("p" + i).AddComponent<Mark>();
            parent.Order = i % 5;
            new GameObject("c" + i, parent.transform).AddComponent<Mark>().Order = -(i % 3);
        }
        new GameObject("cam").AddComponent<Camera>();
        var renderer = new NullRenderer();
        // Two frames run before measuring, so that one-time work such as growing buffers falls
        // outside the count.
        t.World.Render(renderer);
        t.World.Render(renderer);
        // The counter covers this thread alone, so tests running on other threads don't disturb
        // it; work moved off this thread wouldn't be counted either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) t.World.Render(renderer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The first camera in scene order is disabled, so the nested one, next in depth-first order,
    /// gives green. Deactivating its parent passes the role to the later one, and Camera.main
    /// follows both times.
    /// </summary>
    [Fact]
    public void The_first_active_camera_gives_the_clear_colour()
    {
        using var t = new TestWorld();
        var off = new GameObject("off").AddComponent<Camera>();
        off.backgroundColor = Color.Red;
        off.enabled = false;
        var holder = new GameObject("holder");
        var nested = new GameObject("nested", holder.transform).AddComponent<Camera>();
        nested.backgroundColor = Color.Green;
        var later = new GameObject("later").AddComponent<Camera>();
        later.backgroundColor = Color.Blue;
        var renderer = new NullRenderer();
        t.World.Render(renderer);
        Assert.Equal(Color.Green, renderer.Cleared);
        Assert.Same(nested, Camera.main);
        holder.SetActive(false);
        t.World.Render(renderer);
        Assert.Equal(Color.Blue, renderer.Cleared);
        Assert.Same(later, Camera.main);
    }

    [Fact]
    public void A_drawable_that_throws_is_logged_and_the_rest_still_draw()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Add("a", 0);
        // The failing mark sits between two others of the same order, so c appears only if the
        // pass goes on after the exception.
        Add("b", 0).Throws = true;
        Add("c", 0);
        Assert.Equal(["a", "c"], Frame(t.World, log));
    }
}
