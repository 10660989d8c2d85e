/*
 * Draws a dimming mesh with holes and decides which touches pass through it. LateUpdate compares
 * the wanted hole with the cached m_GuideRegion values, or looks for a missing polygon in list
 * mode; on a difference it places the frame images and marks the mesh dirty, which leads to
 * OnPopulateMesh. The hit test does not use that cache: it asks the targets' rectangles directly
 * at each call. CurrentMode is evaluated afresh by drawing, updating and hit testing, so the three
 * follow the same priority.
 */
using Framework.App;
using HostEngine;
using HostEngine.UI;
using NLua;

namespace Framework.UI;

/// <summary>
/// The tutorial overlay: dims the whole screen except holes over target widgets, puts a frame image over each
/// hole, and blocks every touch except those on a target. Three modes, chosen each frame in this order: one
/// followed target (<see cref="guideRectTransTarget"/>), a list of targets with padding (built once per
/// <see cref="SetGuideTargetList"/>), and a manual hole (<see cref="guideTargetCenter"/>, <see cref="guideTargetSize"/>).
/// Holes sit on the targets' rectangles (their centre and size, whatever the pivot or anchors).
/// </summary>
[LuaExport(Members = [nameof(guideRectTransTarget), nameof(guideRectTransTargetList), nameof(offsetList), nameof(guideTargetCenter),
    nameof(guideTargetSize), nameof(guideBlockAllEvent), nameof(isForceGuide), nameof(roundRectImgGo), nameof(SetGuideTargetList),
    nameof(Clear), nameof(SetGuideAnchorAndPos)])]
public class GuideMask : MaskableGraphic, ICanvasRaycastFilter
{
    public RectTransform? guideRectTransTarget;
    public List<RectTransform?>? guideRectTransTargetList;
    public List<Vector2>? offsetList;
    public Vector3 guideTargetCenter = Vector3.Zero;
    public Vector2 guideTargetSize = Vector2.Zero;
    public bool guideBlockAllEvent;
    public bool isForceGuide;
    public GameObject? roundRectImgGo;

    /// <summary>
    /// The centre (world space), size and scale last applied. LateUpdate compares against them to
    /// avoid rebuilding the mesh on frames where nothing moved.
    /// </summary>
    internal Vector3 m_GuideRegionCenter;
    internal Vector2 m_GuideRegionSize;
    internal Vector3 m_GuideTargetScale = Vector3.One;
    internal Camera? m_CanvasCamera;
    internal RectTransform? m_CanvasTrans;
    /// <summary>
    /// Null means the current target list has not been meshed yet; LateUpdate keeps asking for a
    /// redraw until BuildMultiMesh fills it.
    /// </summary>
    internal RectPolygon? m_MultiTargetPolygon;
    /// <summary>
    /// Pool of clones of roundRectImgGo, reused between guides and hidden when not needed.
    /// </summary>
    internal readonly List<GameObject> m_ListGuideMaskRoundRect = new();

    private enum Mode { Single, Multi, Manual }

    protected override void Awake()
    {
        base.Awake();
        var c = canvas;
        if (c is not null)
        {
            m_CanvasCamera = c.worldCamera;
            m_CanvasTrans = c.transform as RectTransform;
        }
        if (roundRectImgGo is not null) roundRectImgGo.SetActive(false);
    }

    protected override void Start()
    {
        // Also when the template was given after creation.
        if (EngineObject.IsAlive(roundRectImgGo)) roundRectImgGo!.SetActive(false);
        // The wanted and the applied centre get the same value, so manual mode starts with an
        // empty hole and LateUpdate sees no change until a script sets one.
        var start = roundRectImgGo is not null ? roundRectImgGo.transform.position : transform.position;
        guideTargetCenter = start;
        guideTargetSize = Vector2.Zero;
        m_GuideRegionCenter = start;
    }

    /// <summary>
    /// Enters multi-target mode: the scene objects of <paramref name="tbl"/> are uncovered, each widened on
    /// both sides by the 2D vector at the same place of <paramref name="offsetTbl"/> ((0,0) where there is none).
    /// </summary>
    public void SetGuideTargetList(List<object?>? tbl, List<object?>? offsetTbl)
    {
        var targets = new List<GameObject?>();
        if (tbl is not null)
        {
            // An entry that is neither a GameObject nor a Component is added as null rather than
            // dropped, so later targets keep the same place as their offsets.
            foreach (var v in tbl) targets.Add(v as GameObject ?? (v as Component)?.gameObject);
        }
        var offsets = new List<Vector2>();
        if (offsetTbl is not null)
        {
            foreach (var v in offsetTbl) offsets.Add(ToVector2(v));
        }
        SetGuideTargets(targets, offsets);
    }

    /// <summary>Multi-target mode from .NET code; see <see cref="SetGuideTargetList"/>.</summary>
    public void SetGuideTargets(IEnumerable<GameObject?> targets, IEnumerable<Vector2> offsets)
    {
        guideRectTransTargetList = new List<RectTransform?>();
        offsetList = new List<Vector2>();
        // Dropping the old polygon marks the new list as not yet drawn.
        m_MultiTargetPolygon = null;
        // The list takes over: a single target left set would otherwise win.
        guideRectTransTarget = null;
        // Dead objects and those without a RectTransform become null slots, again to keep the
        // pairing with offsetList.
        foreach (var go in targets) guideRectTransTargetList.Add(EngineObject.IsAlive(go) ? go!.transform as RectTransform : null);
        offsetList.AddRange(offsets);
        PlaceMultiFrames();
        SetVerticesDirty();
    }

    public void Clear()
    {
        guideRectTransTarget = null;
        guideTargetCenter = Vector3.Zero;
        guideTargetSize = Vector2.Zero;
        m_MultiTargetPolygon = null;
        guideRectTransTargetList = null;
        guideBlockAllEvent = false;
        // The applied values are reset together with the wanted ones, so LateUpdate will find no
        // difference and cannot be relied on for the redraw; the explicit SetVerticesDirty below
        // does it.
        m_GuideRegionCenter = Vector3.Zero;
        m_GuideRegionSize = Vector2.Zero;
        m_GuideTargetScale = Vector3.One;
        foreach (var frame in m_ListGuideMaskRoundRect)
        {
            if (EngineObject.IsAlive(frame)) frame.SetActive(false);
        }
        // Redraw, so no hole stays on screen where touches are now blocked.
        SetVerticesDirty();
    }

    public void SetGuideAnchorAndPos(Vector3 anchorMin, Vector3 anchorMax) { }

    /// <summary>
    /// Liveness is tested, not just null, so when a followed target is destroyed the mask falls
    /// back to the list or the manual hole. A list counts by its slots: one holding only dead
    /// targets still selects Multi.
    /// </summary>
    private Mode CurrentMode()
    {
        if (EngineObject.IsAlive(guideRectTransTarget)) return Mode.Single;
        if (guideRectTransTargetList is { Count: > 0 }) return Mode.Multi;
        return Mode.Manual;
    }

    protected override void LateUpdate()
    {
        switch (CurrentMode())
        {
            case Mode.Single:
            {
                var t = guideRectTransTarget!;
                var centre = WorldCentre(t);
                var size = t.rect.size;
                var scale = t.localScale;
                // The centre is compared with a small tolerance because it comes out of a matrix
                // transform, where rounding could otherwise cause a rebuild each frame. Size and
                // scale are compared with ==.
                if (Approximately(centre, m_GuideRegionCenter) && size == m_GuideRegionSize && scale == m_GuideTargetScale) return;
                m_GuideRegionCenter = centre;
                m_GuideRegionSize = size;
                m_GuideTargetScale = scale;
                PlaceSingleFrame();
                SetVerticesDirty();
                return;
            }
            case Mode.Multi:
                // Once the polygon exists the list is left alone, so targets that move afterwards
                // are not followed; calling SetGuideTargetList again rebuilds the holes.
                if (m_MultiTargetPolygon is not null) return;
                PlaceMultiFrames();
                SetVerticesDirty();
                return;
            default:
                if (guideTargetCenter == m_GuideRegionCenter && guideTargetSize == m_GuideRegionSize) return;
                m_GuideRegionCenter = guideTargetCenter;
                m_GuideRegionSize = guideTargetSize;
                PlaceSingleFrame();
                SetVerticesDirty();
                return;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (CurrentMode() == Mode.Multi) BuildMultiMesh(vh);
        else BuildSingleMesh(vh);
    }

    private void BuildSingleMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        // The mesh is in this object's local space, while the region centre is kept in world
        // space.
        var c = transform.InverseTransformPoint(m_GuideRegionCenter);
        var w = m_GuideRegionSize.x * m_GuideTargetScale.x;
        var h = m_GuideRegionSize.y * m_GuideTargetScale.y;
        var col = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), col, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), col, new Vector2(1, 0));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), col, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), col, new Vector2(0, 1));
        // Vertices 0 to 3 are the outer corners and 4 to 7 the hole's, both counter-clockwise from
        // the lower left. A centre of (0,0) with size 200 by 100 and scale 1 puts the hole's
        // corners at x ±100 and y ±50.
        vh.AddVert(new Vector3(c.x - w / 2, c.y - h / 2, 0), col, new Vector2(0, 0));
        vh.AddVert(new Vector3(c.x + w / 2, c.y - h / 2, 0), col, new Vector2(0.5f, 0));
        vh.AddVert(new Vector3(c.x + w / 2, c.y + h / 2, 0), col, new Vector2(0.5f, 0.5f));
        vh.AddVert(new Vector3(c.x - w / 2, c.y + h / 2, 0), col, new Vector2(0, 0.5f));
        // Two triangles for each side of the ring, in the order bottom, right, top, left. The hole
        // itself gets none. With a zero size the four inner corners coincide and the ring closes
        // to a full cover.
        vh.AddTriangle(0, 1, 4);
        vh.AddTriangle(1, 5, 4);
        vh.AddTriangle(1, 2, 5);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(3, 7, 6);
        vh.AddTriangle(3, 6, 2);
        vh.AddTriangle(0, 4, 7);
        vh.AddTriangle(0, 7, 3);
    }

    private void BuildMultiMesh(VertexHelper vh)
    {
        var polygon = new RectPolygon(GetPixelAdjustedRect());
        ForEachLiveTarget((slot, target, pos, size) =>
        {
            var c = transform.InverseTransformPoint(pos);
            polygon.AddHole(Rect.MinMaxRect(c.x - size.x / 2, c.y - size.y / 2, c.x + size.x / 2, c.y + size.y / 2));
        });
        // Storing the polygon stops LateUpdate from requesting further redraws for this list.
        m_MultiTargetPolygon = polygon;
        var points = polygon.Triangulate();
        // Triangulate gives three points per triangle, with shared corners repeated. Equal points
        // are mapped to one vertex: two triangles sharing an edge have 6 points but need only 4
        // vertices.
        var seen = new Dictionary<Vector2, int>();
        var col = color;
        var indices = new int[3];
        for (var i = 0; i + 2 < points.Count; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = points[i + k];
                if (!seen.TryGetValue(p, out var index))
                {
                    // Read before AddVert, so the count is the index the new vertex will get.
                    index = vh.currentVertCount;
                    seen[p] = index;
                    vh.AddVert(new Vector3(p.x, p.y, 0), col, Vector2.Zero);
                }
                indices[k] = index;
            }
            vh.AddTriangle(indices[0], indices[1], indices[2]);
        }
    }

    /// <summary>
    /// Calls back for each live target of the list with its slot, its rectangle's world centre and its hole
    /// size: (size + 2 × padding) × |scale|, the padding taken from the target's own slot.
    /// </summary>
    private void ForEachLiveTarget(Action<int, RectTransform, Vector3, Vector2> each)
    {
        var list = guideRectTransTargetList;
        if (list is null) return;
        for (var slot = 0; slot < list.Count; slot++)
        {
            var t = list[slot];
            if (!EngineObject.IsAlive(t)) continue;
            // A missing or shorter offset list means no padding for the remaining slots.
            var offset = offsetList is not null && slot < offsetList.Count ? offsetList[slot] : Vector2.Zero;
            var s = t!.localScale;
            var r = t.rect;
            // Padding is added before scaling: a width of 100 with padding 10 and scale 0.5 gives
            // (100 + 20) × 0.5 = 60. The absolute value keeps the size positive for mirrored
            // targets.
            var size = new Vector2((r.width + 2 * offset.x) * MathF.Abs(s.x), (r.height + 2 * offset.y) * MathF.Abs(s.y));
            each(slot, t, WorldCentre(t), size);
        }
    }

    /// <summary>
    /// True means the mask takes the touch itself, which blocks what lies beneath; false lets it
    /// through. guideBlockAllEvent is tested first, so it overrides the targets as well.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (guideBlockAllEvent) return true;
        switch (CurrentMode())
        {
            case Mode.Single:
                return !RectTransformUtility.RectangleContainsScreenPoint(guideRectTransTarget!, screenPoint, eventCamera);
            case Mode.Multi:
                foreach (var t in guideRectTransTargetList!)
                {
                    if (EngineObject.IsAlive(t) && RectTransformUtility.RectangleContainsScreenPoint(t!, screenPoint, eventCamera)) return false;
                }
                return true;
            default:
                // A manual hole is only drawn: it lets nothing through.
                return true;
        }
    }

    /// <summary>
    /// Makes at least n frames available when there is a live template, then hides the whole pool
    /// so that ApplyFrame shows only those in use. The pool does not shrink: going from 4 targets
    /// to 2 leaves two clones hidden. Clones destroyed elsewhere are removed first, as they would
    /// be counted and then used.
    /// </summary>
    private void ReserveFrames(int n)
    {
        m_ListGuideMaskRoundRect.RemoveAll(static f => !EngineObject.IsAlive(f));
        var template = roundRectImgGo;
        if (!EngineObject.IsAlive(template)) return;
        while (m_ListGuideMaskRoundRect.Count < n)
        {
            var clone = Instantiate(template!, transform, false);
            m_ListGuideMaskRoundRect.Add(clone);
        }
        foreach (var frame in m_ListGuideMaskRoundRect) frame.SetActive(false);
    }

    private void ApplyFrame(int index, Vector3 position, Vector2 size)
    {
        // Without a template the pool can be too small; the hole is then drawn without a frame.
        if (index >= m_ListGuideMaskRoundRect.Count) return;
        var frame = m_ListGuideMaskRoundRect[index];
        frame.SetActive(true);
        frame.transform.position = position;
        if (frame.transform is RectTransform rt) rt.sizeDelta = size;
        var image = frame.GetComponent<Image>();
        if (image is not null) image.color = color;
    }

    private void PlaceSingleFrame()
    {
        ReserveFrames(1);
        ApplyFrame(0, m_GuideRegionCenter, new Vector2(m_GuideRegionSize.x * m_GuideTargetScale.x, m_GuideRegionSize.y * m_GuideTargetScale.y));
    }

    private void PlaceMultiFrames()
    {
        // The slot count is an upper limit for the live targets. The counter k advances only for
        // live ones, so with 3 slots and a dead middle one, frames 0 and 1 are shown and frame 2
        // stays hidden.
        ReserveFrames(guideRectTransTargetList?.Count ?? 0);
        var k = 0;
        ForEachLiveTarget((_, _, pos, size) => ApplyFrame(k++, pos, size));
    }

    private static Vector3 WorldCentre(RectTransform t)
    {
        // The rectangle is relative to the pivot, so its centre is generally not the transform's
        // position: 100 wide with the pivot at the left edge, the centre is at x = 50.
        var c = t.rect.center;
        return t.TransformPoint(new Vector3(c.x, c.y, 0));
    }

    private static bool Approximately(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-5f;

    /// <summary>
    /// A Lua table may name its parts or list them: x = 10, y = 5 and {10, 5} both give (10, 5).
    /// Named parts win, and a missing part counts as 0.
    /// </summary>
    private static Vector2 ToVector2(object? v) => v switch
    {
        Vector2 v2 => v2,
        Vector3 v3 => new Vector2(v3.x, v3.y),
        LuaTable t => new Vector2(Number(t["x"] ?? t[1L]), Number(t["y"] ?? t[2L])),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// Lua numbers can arrive as a double or a long, so both are converted; a value of another
    /// type, null included, gives 0 instead of an exception.
    /// </summary>
    private static float Number(object? o) => o switch
    {
        double d => (float)d,
        long l => l,
        float f => f,
        int i => i,
        _ => 0f,
    };
}
