namespace HostEngine.UI;

/// <summary>
/// Walks canvases the way they are drawn: canvases that draw themselves ordered by their sorting order (equal
/// orders in scene order), and inside each the graphics in hierarchy order, each with the clip of the masks
/// above it and the alpha of the canvas groups above it. Drawing and raycasting share this order, so what is
/// drawn on top is what a touch hits.
/// </summary>
internal static class CanvasDrawList
{
    internal readonly record struct Item(Graphic Graphic, Canvas Canvas, Rect? Clip, float Alpha, bool Visible);

    [ThreadStatic] private static List<Item>? t_Items;
    [ThreadStatic] private static List<UIVertex>? t_Scratch;

    /// <summary>Every graphic of every drawn canvas, bottom first. Sets each graphic's depth.</summary>
    public static List<Item> CollectAll()
    {
        var all = new List<Item>();
        var world = World.Current;
        if (world is null) return all;
        var canvases = new List<Canvas>();
        foreach (var go in world.Graph.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is Canvas canvas && canvas.isActiveAndEnabled && canvas.drawsItself) canvases.Add(canvas);
            }
        }
        // Stable, as the frame's draw order is.
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.renderOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var canvas in ordered) Collect(canvas, all);
        for (var i = 0; i < all.Count; i++) all[i].Graphic.depth = i;
        return all;
    }

    public static void DrawCanvas(Canvas canvas, IRenderer renderer)
    {
        var items = t_Items ??= new List<Item>();
        var scratch = t_Scratch ??= new List<UIVertex>();
        items.Clear();
        Collect(canvas, items);
        Rect? current = null;
        foreach (var item in items)
        {
            if (!item.Visible) continue;
            if (item.Clip != current)
            {
                renderer.SetScissor(item.Clip);
                current = item.Clip;
            }
            try
            {
                item.Graphic.DrawTo(renderer, new UIDrawContext(item.Alpha, scratch));
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        if (current is not null) renderer.SetScissor(null);
        items.Clear();
    }

    /// <summary>The graphics a canvas draws itself, in order (nested canvases that sort on their own are left out).</summary>
    public static void Collect(Canvas canvas, List<Item> into)
    {
        if (!canvas.isActiveAndEnabled) return;
        var (clip, alpha, ignoreGroups) = AncestorState(canvas.transform.parent);
        Walk(canvas.transform, canvas, clip, alpha, ignoreGroups, true, into);
    }

    private static void Walk(Transform t, Canvas canvas, Rect? clip, float alpha, bool ignoreGroups, bool isRoot, List<Item> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        if (!isRoot)
        {
            foreach (var c in comps)
            {
                if (c is Canvas { overrideSorting: true } nested && nested.enabled && !nested.IsDestroyed) return;
            }
        }
        foreach (var c in comps)
        {
            if (c is CanvasGroup group && group.enabled && !group.IsDestroyed)
            {
                alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                ignoreGroups |= group.ignoreParentGroups;
            }
        }
        Rect? childClip = clip;
        Mask? mask = null;
        foreach (var c in comps)
        {
            if (c.IsDestroyed || !c.enabled) continue;
            if (c is Mask m && m.MaskEnabled())
            {
                mask = m;
                childClip = Intersect(childClip, ((RectTransform)t).worldRect);
            }
            else if (c is RectMask2D r)
            {
                childClip = Intersect(childClip, r.clipRect);
            }
        }
        foreach (var c in comps)
        {
            if (c is not Graphic g || !g.enabled || g.IsDestroyed) continue;
            var own = g is MaskableGraphic { maskable: false } ? null : clip;
            var visible = mask is null || mask.showMaskGraphic || !ReferenceEquals(mask.graphic, g);
            var culled = own is { } k && !Overlaps(k, g.rectTransform.worldRect);
            g.canvasRenderer.cull = culled;
            if (culled) continue;
            into.Add(new Item(g, canvas, own, alpha, visible));
        }
        foreach (var child in t.Children)
        {
            if (!child.IsDestroyed) Walk(child, canvas, childClip, alpha, ignoreGroups, false, into);
        }
    }

    // The clip and alpha a separately sorted nested canvas inherits from the masks and groups above it.
    private static (Rect? Clip, float Alpha, bool IgnoreGroups) AncestorState(Transform? start)
    {
        var chain = new List<Transform>();
        for (var t = start; t is not null; t = t.parent) chain.Add(t);
        Rect? clip = null;
        var alpha = 1f;
        var ignore = false;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var c in chain[i].gameObject.Components)
            {
                if (c.IsDestroyed || !c.enabled) continue;
                switch (c)
                {
                    case CanvasGroup g:
                        alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                        ignore |= g.ignoreParentGroups;
                        break;
                    case Mask m when m.MaskEnabled():
                        clip = Intersect(clip, ((RectTransform)chain[i]).worldRect);
                        break;
                    case RectMask2D r:
                        clip = Intersect(clip, r.clipRect);
                        break;
                }
            }
        }
        return (clip, alpha, ignore);
    }

    private static Rect Intersect(Rect? a, Rect b) => a is { } r ? Rect.Intersect(r, b) : b;

    // Touching edges count as outside: a graphic scrolled just past a mask's edge is not drawn.
    private static bool Overlaps(Rect clip, Rect r) =>
        r.width <= 0 || r.height <= 0 ? clip.ContainsInclusive(r.position) : clip.Overlaps(r);
}
