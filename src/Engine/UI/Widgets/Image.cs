/*
 * Turns a sprite and its display settings into quads, and decides whether a touch hits an opaque
 * part. Property setters store a value and mark the graphic dirty; OnPopulateMesh later clears the
 * helper and picks a generator by type. The generators work out rectangles and texture coordinates
 * and append them through AddQuad, or through AddQuarterSweep for radial fills. They read the
 * sprite through activeSprite, which puts a live override first and treats destroyed sprites as
 * absent. DrawingRect applies preserveAspect for stretched and filled pictures and for the touch
 * test, while sliced and tiled ones use the full rectangle.
 */
namespace HostEngine.UI;

/// <summary>
/// Draws a sprite (or a plain rectangle in its colour): stretched, nine-sliced by the sprite's borders, tiled,
/// or filled part-way (horizontally, vertically, or radially around a corner, an edge or the centre).
/// </summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>
    /// Each tile adds four vertices, so this caps a tiled mesh at 16384 of them.
    /// </summary>
    private const int MaxTiles = 4096;

    private Sprite? m_Sprite;
    private Sprite? m_OverrideSprite;
    private Type m_Type = Type.Simple;
    private bool m_PreserveAspect;
    private bool m_FillCenter = true;
    private FillMethod m_FillMethod = FillMethod.Radial360;
    private float m_FillAmount = 1f;
    private bool m_FillClockwise = true;
    private int m_FillOrigin;
    private float m_PixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            // Compared by reference, so changing something inside the same sprite does not mark
            // this graphic dirty.
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            // Marks everything rather than just the vertices, because the texture and the
            // preferred size depend on the sprite too.
            SetAllDirty();
        }
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> while set; reading gives the sprite shown.</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value)) return;
            m_OverrideSprite = value;
            SetAllDirty();
        }
    }

    public Type type { get => m_Type; set => Set(ref m_Type, value); }

    public bool preserveAspect { get => m_PreserveAspect; set => Set(ref m_PreserveAspect, value); }

    public bool fillCenter { get => m_FillCenter; set => Set(ref m_FillCenter, value); }

    public FillMethod fillMethod { get => m_FillMethod; set => Set(ref m_FillMethod, value); }

    /// <summary>The filled share, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        // NaN is turned into 0 before clamping, so the stored share is a real number from 0 to 1
        // that the generators can multiply by.
        set => Set(ref m_FillAmount, Mathf.Clamp01(float.IsNaN(value) ? 0 : value));
    }

    public bool fillClockwise { get => m_FillClockwise; set => Set(ref m_FillClockwise, value); }

    /// <summary>Where the fill starts; read as the origin enum of the fill method.</summary>
    public int fillOrigin { get => m_FillOrigin; set => Set(ref m_FillOrigin, value); }

    /// <summary>
    /// The floor of 0.01 keeps a zero or negative multiplier from making pixelsPerUnit zero or
    /// negative, as sizes are divided by it.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => m_PixelsPerUnitMultiplier; set => Set(ref m_PixelsPerUnitMultiplier, MathF.Max(0.01f, value)); }

    /// <summary>Touches on parts of the sprite less opaque than this pass through (0: the whole rectangle takes them).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool useSpriteMesh { get; set; }

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>
    /// Without a sprite the white texture lets the plain colour show unchanged.
    /// </summary>
    public override Texture2D mainTexture => activeSprite?.texture ?? whiteTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // Both values fall back to 100, which gives a ratio of 1. A sprite with 200 on a
            // canvas with 100 gives 2, so a picture 64 pixels wide prefers 32 units.
            var spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference * m_PixelsPerUnitMultiplier;
        }
    }

    public float preferredWidth => activeSprite is { } s ? s.rect.width / pixelsPerUnit : 0;

    public float preferredHeight => activeSprite is { } s ? s.rect.height / pixelsPerUnit : 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is null) return;
        var rt = rectTransform;
        // With both anchors at one point sizeDelta is the size itself; with separate anchors it
        // would be added to the distance between them.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
        SetAllDirty();
    }

    /// <summary>
    /// A destroyed override falls back to the normal sprite, and a destroyed normal sprite gives
    /// null, so callers need to check only for null.
    /// </summary>
    private Sprite? activeSprite => m_OverrideSprite is { IsDestroyed: false } o ? o : m_Sprite is { IsDestroyed: false } s ? s : null;

    private void Set<T>(ref T field, T value)
    {
        // Writing an equal value leaves the mesh as it is, so properties can be set repeatedly
        // without causing rebuilds.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = activeSprite;
        // Filled is let through because it can show part of a plain rectangle. Past this point the
        // sprite is non-null for the other types, which the s! uses below rely on.
        if (s is null && m_Type != Type.Filled)
        {
            AddQuad(vh, GetPixelAdjustedRect(), new Vector4(0, 0, 1, 1), color);
            return;
        }
        switch (m_Type)
        {
            // A sliced image whose sprite has no border goes to the default case and is drawn as
            // one stretched quad.
            case Type.Sliced when hasBorder:
                GenerateSliced(vh, s!);
                break;
            case Type.Tiled:
                GenerateTiled(vh, s!);
                break;
            case Type.Filled:
                GenerateFilled(vh);
                break;
            default:
                AddQuad(vh, DrawingRect(), s!.outerUV, color);
                break;
        }
    }

    // The rectangle the picture covers: the whole rect, or with preserveAspect the largest part with the
    // sprite's proportions, placed by the pivot.
    private Rect DrawingRect()
    {
        var r = GetPixelAdjustedRect();
        var s = activeSprite;
        // Zero heights are returned early because both ratios divide by a height.
        if (!m_PreserveAspect || s is null || s.rect.height <= 0 || r.height <= 0) return r;
        var spriteRatio = s.rect.width / s.rect.height;
        var rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        // The sprite is wider in proportion, so it keeps the full width and loses height. A 2:1
        // sprite in a 100 by 100 rectangle gets a height of 50, and a pivot y of 0.5 moves it up
        // by 25.
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        // The sprite is narrower in proportion, so the full height stays and the spare width is
        // shared out by the pivot.
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    /// <summary>
    /// Appends one rectangle. The vector uv holds left, bottom, right and top, and the corners go
    /// in from bottom left, up and around to bottom right.
    /// </summary>
    private static void AddQuad(VertexHelper vh, Rect r, Vector4 uv, Color c)
    {
        // Triangles refer to vertices by index, so they start from the count so far; this lets
        // many quads share one helper.
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(r.x, r.y, 0), c, new Vector2(uv.x, uv.y));
        vh.AddVert(new Vector3(r.x, r.yMax, 0), c, new Vector2(uv.x, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uv.z, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.y, 0), c, new Vector2(uv.z, uv.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Cuts the rectangle into a three by three grid. Corners keep their border size, edges stretch
    /// one way and the centre both ways.
    /// </summary>
    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var ppu = pixelsPerUnit;
        var b = s.border;
        // The border is ordered left, bottom, right, top in sprite pixels, and dividing by ppu
        // turns it into canvas units.
        float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, t = b.w / ppu;
        // Borders wider than the rectangle shrink in proportion.
        if (l + ri > r.width && l + ri > 0)
        {
            // Borders of 30 and 10 on a width of 20 give k = 0.5, so they become 15 and 5 and the
            // middle column has no width left.
            var k = r.width / (l + ri);
            l *= k;
            ri *= k;
        }
        if (bo + t > r.height && bo + t > 0)
        {
            var k = r.height / (bo + t);
            bo *= k;
            t *= k;
        }
        var outer = s.outerUV;
        var inner = s.innerUV;
        // Four cut lines per axis. Entry i of xs belongs to entry i of us, and likewise ys and vs,
        // so cell x spans entries x to x + 1 in both.
        float[] xs = [r.x, r.x + l, r.xMax - ri, r.xMax];
        float[] ys = [r.y, r.y + bo, r.yMax - t, r.yMax];
        float[] us = [outer.x, inner.x, inner.z, outer.z];
        float[] vs = [outer.y, inner.y, inner.w, outer.w];
        for (var x = 0; x < 3; x++)
        for (var y = 0; y < 3; y++)
        {
            if (!m_FillCenter && x == 1 && y == 1) continue;
            // A border of zero or a fully squeezed middle leaves cells without area, which need no
            // quad.
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            AddQuad(vh, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), color);
        }
    }

    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var ppu = pixelsPerUnit;
        var tileW = s.rect.width / ppu;
        var tileH = s.rect.height / ppu;
        var uv = s.outerUV;
        // Checked before the divisions below, which would otherwise give infinite or undefined
        // tile counts.
        if (tileW <= 0 || tileH <= 0 || r.width <= 0 || r.height <= 0) return;
        // Rounded up so that a partial tile covers the rest: a width of 250 with tiles of 100
        // needs 3 columns.
        var nx = (int)MathF.Ceiling(r.width / tileW);
        var ny = (int)MathF.Ceiling(r.height / tileH);
        // Multiplied as long, because 100000 by 100000 tiles would overflow an int and could slip
        // under the limit.
        if ((long)nx * ny > MaxTiles)
        {
            // Too many tiles to be worth it: one stretched picture.
            AddQuad(vh, r, uv, color);
            return;
        }
        for (var iy = 0; iy < ny; iy++)
        for (var ix = 0; ix < nx; ix++)
        {
            var x0 = r.x + ix * tileW;
            var y0 = r.y + iy * tileH;
            // The last column and row stop at the rectangle's edge. In the 250 wide case the third
            // tile runs from 200 to 250.
            var x1 = MathF.Min(x0 + tileW, r.xMax);
            var y1 = MathF.Min(y0 + tileH, r.yMax);
            // The texture range is cut by the same share as the tile, here one half, so the last
            // picture is cropped rather than squeezed.
            var u1 = uv.x + (uv.z - uv.x) * (x1 - x0) / tileW;
            var v1 = uv.y + (uv.w - uv.y) * (y1 - y0) / tileH;
            AddQuad(vh, Rect.MinMaxRect(x0, y0, x1, y1), new Vector4(uv.x, uv.y, u1, v1), color);
        }
    }

    private void GenerateFilled(VertexHelper vh)
    {
        // Shares under a thousandth draw nothing, which avoids sliver geometry.
        if (m_FillAmount < 0.001f) return;
        var r = DrawingRect();
        // Without a sprite the full 0 to 1 range applies, matching the plain quad in
        // OnPopulateMesh.
        var uv = activeSprite?.outerUV ?? new Vector4(0, 0, 1, 1);
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = m_FillOrigin == (int)OriginHorizontal.Right;
                var w = r.width * m_FillAmount;
                // Position and texture shrink by the same share, so the picture is uncovered, not
                // squeezed. At 0.25 from the right, a width of 200 shows its last 50 units with
                // the last quarter of the texture.
                var du = (uv.z - uv.x) * m_FillAmount;
                var part = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                var partUv = fromRight ? new Vector4(uv.z - du, uv.y, uv.z, uv.w) : new Vector4(uv.x, uv.y, uv.x + du, uv.w);
                AddQuad(vh, part, partUv, color);
                return;
            }
            case FillMethod.Vertical:
            {
                var fromTop = m_FillOrigin == (int)OriginVertical.Top;
                var h = r.height * m_FillAmount;
                // The same cut along the height: the kept part touches the top or the bottom edge,
                // and its texture range touches the same end.
                var dv = (uv.w - uv.y) * m_FillAmount;
                var part = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                var partUv = fromTop ? new Vector4(uv.x, uv.w - dv, uv.z, uv.w) : new Vector4(uv.x, uv.y, uv.z, uv.y + dv);
                AddQuad(vh, part, partUv, color);
                return;
            }
        }
        // Radial fills are made of quarter sweeps, each described in the rectangle's normalised space for the
        // canonical origin (bottom or bottom-left) turning clockwise; other origins and directions mirror and turn it.
        (Vector2 C, Vector2 S, Vector2 K, Vector2 E)[] quarters;
        // How many clockwise quarter turns carry the canonical origin to the requested one.
        int turns;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                // One quarter around the bottom left corner: it starts along the left edge, passes
                // the top right corner and ends along the bottom edge.
                quarters = [(new(0, 0), new(0, 1), new(1, 1), new(1, 0))];
                // Origin90 lists its corners clockwise from the bottom left, so its value is the
                // number of turns; one turn takes (0, 0) to (0, 1), the top left.
                turns = m_FillOrigin & 3;
                break;
            case FillMethod.Radial180:
                // Two quarters around the middle of the bottom edge: first the left half going up,
                // then the right half going down. The second starts where the first ends.
                quarters =
                [
                    (new(0.5f, 0), new(0, 0), new(0, 1), new(0.5f, 1)),
                    (new(0.5f, 0), new(0.5f, 1), new(1, 1), new(1, 0)),
                ];
                // Origin180 also runs clockwise (bottom, left, top, right), so the value is used
                // as it stands.
                turns = m_FillOrigin & 3;
                break;
            default:
                // Four quarters around the centre, beginning at the bottom and passing left, top
                // and right.
                quarters =
                [
                    (new(0.5f, 0.5f), new(0.5f, 0), new(0, 0), new(0, 0.5f)),
                    (new(0.5f, 0.5f), new(0, 0.5f), new(0, 1), new(0.5f, 1)),
                    (new(0.5f, 0.5f), new(0.5f, 1), new(1, 1), new(1, 0.5f)),
                    (new(0.5f, 0.5f), new(1, 0.5f), new(1, 0), new(0.5f, 0)),
                ];
                // Origin360 counts its origins anticlockwise (bottom, right, top, left).
                turns = (4 - (m_FillOrigin & 3)) & 3;
                break;
        }
        for (var q = 0; q < quarters.Length; q++)
        {
            // Spreads the share over the quarters in order. With four quarters, 0.6 gives 2.4: two
            // full ones, then 0.4, then a negative amount that clamps to 0 and ends the loop.
            var amount = Mathf.Clamp01(m_FillAmount * quarters.Length - q);
            if (amount <= 0) break;
            var (c, s, k, e) = quarters[q];
            if (!m_FillClockwise)
            {
                // Anticlockwise is the mirror image about the axis through the origin.
                var diagonal = m_FillMethod == FillMethod.Radial90;
                c = Mirror(c, diagonal);
                s = Mirror(s, diagonal);
                k = Mirror(k, diagonal);
                e = Mirror(e, diagonal);
            }
            // Turning has to follow the mirroring, because the mirror axis passes through the
            // canonical origin and not through the turned one.
            for (var i = 0; i < turns; i++)
            {
                c = Turn(c);
                s = Turn(s);
                k = Turn(k);
                e = Turn(e);
            }
            AddQuarterSweep(vh, r, uv, c, s, k, e, amount);
        }
    }

    /// <summary>
    /// The diagonal form swaps x and y, which keeps the bottom left corner in place; the other form
    /// swaps left and right, which keeps the middle of the bottom edge in place.
    /// </summary>
    private static Vector2 Mirror(Vector2 p, bool diagonal) => diagonal ? new(p.y, p.x) : new(1 - p.x, p.y);

    // A quarter turn clockwise about the centre (y up): the bottom edge becomes the left one.
    private static Vector2 Turn(Vector2 p) => new(p.y, 1 - p.x);

    // The part of the parallelogram c-s-k-e swept from c->s toward c->e by amount x 90 degrees, as one quad
    // (two corners coincide while the sweep has not passed the diagonal).
    private void AddQuarterSweep(VertexHelper vh, Rect r, Vector4 uv, Vector2 c, Vector2 s, Vector2 k, Vector2 e, float amount)
    {
        var angle = amount * MathF.PI / 2f;
        Vector2 hit, third;
        // A full quarter takes its corners directly, which avoids the tangent at the end of the
        // range.
        if (amount >= 1f)
        {
            third = k;
            hit = e;
        }
        else if (amount <= 0.5f)
        {
            // Up to the diagonal the sweep line meets the edge from s to k. At amount 0.25 the
            // angle is 22.5 degrees, so it meets it about 0.41 of the way along; at 0.5 it reaches
            // k.
            var y = MathF.Tan(angle);
            hit = c + (s - c) + (e - c) * y;
            third = hit;
        }
        else
        {
            // Past the diagonal the line meets the edge from k to e, so k becomes a corner of its
            // own. At amount 0.75 x is about 0.41, and it falls toward 0 as the line nears e.
            var x = MathF.Tan(MathF.PI / 2f - angle);
            hit = c + (s - c) * x + (e - c);
            third = k;
        }
        var start = vh.currentVertCount;
        foreach (var p in (ReadOnlySpan<Vector2>)[c, s, third, hit])
        {
            // The same normalised point is scaled into the rectangle and into the texture range,
            // so each part of the picture stays in its place as the fill grows.
            var pos = new Vector3(r.x + p.x * r.width, r.y + p.y * r.height, 0);
            var t = new Vector2(uv.x + p.x * (uv.z - uv.x), uv.y + p.y * (uv.w - uv.y));
            vh.AddVert(pos, color, t);
        }
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var threshold = alphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        // A threshold above 1 rejects each touch before any pixel is read.
        if (threshold > 1) return false;
        var s = activeSprite;
        // A plain rectangle has no picture to test, so it takes the touch.
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = DrawingRect();
        if (r.width <= 0 || r.height <= 0) return false;
        // Points outside the drawn rectangle, such as in the margins preserveAspect leaves, are
        // pulled to its edge and judged by the pixel there.
        var nx = Mathf.Clamp01((local.x - r.x) / r.width);
        var ny = Mathf.Clamp01((local.y - r.y) / r.height);
        var tex = s.texture;
        // At the far edge nx is 1, which on a 64 pixel wide sprite starting at 0 gives 64, one
        // past the last column; the clamp brings it back to 63 in a texture of that width.
        var px = Math.Clamp((int)(s.rect.x + nx * s.rect.width), 0, tex.width - 1);
        var py = Math.Clamp((int)(s.rect.y + ny * s.rect.height), 0, tex.height - 1);
        return tex.GetPixel(px, py).a >= threshold;
    }
}
