using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// A round image: a disc fanned around its centre whose filled share shows by colour (the unfilled ring
/// shades to black), and which takes touches only inside the disc.
/// </summary>
[LuaExport(Members = [nameof(ClickPointIsVaild), nameof(IsYInRange), nameof(fillPercent), nameof(segementCount)])]
public class CircleImage : Image
{
    /// <summary>Segments of the circle.</summary>
    public int segementCount = 100;

    /// <summary>Vertices of the last mesh's ring plus its centre: <see cref="segementCount"/> + 2.</summary>
    public int circleVertexCount;

    /// <summary>The filled share, 0 to 1.</summary>
    public float fillPercent = 1f;

    /// <summary>The ring vertices of the last mesh, in local space; the hit test runs against them.</summary>
    public List<Vector3> uIVerticesList = new();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        uIVerticesList = new List<Vector3>();
        // Fewer than three segments make no disc; the share is clamped so the grey stays a grey.
        var segments = Math.Max(3, segementCount);
        var fill = float.IsNaN(fillPercent) ? 0f : Math.Clamp(fillPercent, 0f, 1f);
        circleVertexCount = segments + 2;
        var meshVertexCount = (int)Math.Round(fill * segments + 2, MidpointRounding.ToEven);
        vh.Clear();

        var r = GetPixelAdjustedRect();
        var w = r.width;
        var h = r.height;
        var s = overrideSprite;
        var uv = s is null ? Vector4.Zero : s.outerUV;
        var centre = r.center;
        var uvCentre = new Vector2((uv.x + uv.z) / 2, (uv.y + uv.w) / 2);
        // The disc fits the shorter side, and its texture coordinates span the sprite on both axes.
        var radius = MathF.Min(w, h) / 2;
        var du = (uv.z - uv.x) / 2;
        var dv = (uv.w - uv.y) / 2;

        var tint = color;
        Color centreColour;
        if (fill < 1)
        {
            var v = (byte)(int)(fill * 255);
            centreColour = Color.FromBytes(v, v, v, 255);
        }
        else
        {
            centreColour = tint;
        }
        vh.AddVert(new Vector3(centre.x, centre.y, 0), centreColour, uvCentre);

        var step = 2 * MathF.PI / segments;
        var angle = 0f;
        var black = Color.FromBytes(0, 0, 0, 255);
        for (var i = 0; i <= segments; i++)
        {
            var cos = MathF.Cos(angle);
            var sin = MathF.Sin(angle);
            var p = new Vector3(centre.x + radius * cos, centre.y + radius * sin, 0);
            var t = new Vector2(uvCentre.x + du * cos, uvCentre.y + dv * sin);
            vh.AddVert(p, i < meshVertexCount - 1 ? tint : black, t);
            uIVerticesList.Add(p);
            angle += step;
        }
        for (var k = 1; k <= circleVertexCount - 2; k++) vh.AddTriangle(k, 0, k + 1);
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        return ClickPointIsVaild(local);
    }

    /// <summary>
    /// Whether a local point lies inside the ring: an odd number of ring edges lie at or right of it. Edges are
    /// half-open in y, so a point level with a ring vertex is counted once, and the closing vertex (which
    /// repeats the first) is left out.
    /// </summary>
    public bool ClickPointIsVaild(Vector2 localPoint)
    {
        var ring = uIVerticesList;
        var n = ring.Count - 1;
        if (n < 3) return false;
        var crossings = 0;
        for (var j = 0; j < n; j++)
        {
            var a = ring[j];
            var b = ring[(j + 1) % n];
            if (!IsYInRange(localPoint, a, b)) continue;
            var x = a.x + (localPoint.y - a.y) * (b.x - a.x) / (b.y - a.y);
            if (localPoint.x <= x) crossings++;
        }
        return crossings % 2 == 1;
    }

    /// <summary>Whether the point's y lies between the two vertices' (the lower end included, the upper not).</summary>
    public bool IsYInRange(Vector2 point, Vector3 vertex1, Vector3 vertex2) =>
        (vertex1.y <= point.y && point.y < vertex2.y) || (vertex2.y <= point.y && point.y < vertex1.y);
}
