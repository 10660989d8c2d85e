namespace HostEngine.UI;

/// <summary>
/// Something a canvas draws: it builds a mesh in its rect transform's local space (<see cref="OnPopulateMesh"/>)
/// whenever it is marked dirty or its rectangle changes, and takes touches over its rectangle when
/// <see cref="raycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Component
{
    private static Material? s_DefaultMaterial;
    private static Texture2D? s_WhiteTexture;

    [NonSerialized] private readonly VertexHelper m_Helper = new();
    [NonSerialized] private readonly List<UIVertex> m_Vertices = new();
    [NonSerialized] private readonly List<int> m_Indices = new();
    [NonSerialized] private bool m_VertsDirty = true;
    [NonSerialized] private bool m_MaterialDirty = true;
    [NonSerialized] private Rect m_BuiltRect;
    [NonSerialized] private CanvasRenderer m_CanvasRenderer = new();

    private Color m_Color = Color.White;
    private Material? m_Material;

    /// <summary>The material every graphic without its own is drawn with.</summary>
    public static Material defaultGraphicMaterial => s_DefaultMaterial ??= new Material(new Shader("UI/Default")) { name = "Default UI Material" };

    /// <summary>A 1x1 white texture for graphics without a picture.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_WhiteTexture is null)
            {
                var t = new Texture2D(1, 1) { name = "White" };
                t.SetPixel(0, 0, Color.White);
                t.Apply();
                s_WhiteTexture = t;
            }
            return s_WhiteTexture;
        }
    }

    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether touches over the graphic hit it (and so block what lies below).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Insets of the touch area (left, bottom, right, top); negative values enlarge it.</summary>
    public Vector4 raycastPadding { get; set; }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The graphic's material; null sets it back to the default.</summary>
    public virtual Material material
    {
        get => m_Material ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material actually drawn with, after the material modifiers on the same object.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            foreach (var c in gameObject.Components)
            {
                if (c is IMaterialModifier mod && c is { enabled: true, IsDestroyed: false }) m = mod.GetModifiedMaterial(m);
            }
            return m;
        }
    }

    /// <summary>The picture the mesh's texture coordinates refer to (white when there is none).</summary>
    public virtual Texture2D mainTexture => whiteTexture;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas => Canvas.FindCanvasAbove(transform);

    public CanvasRenderer canvasRenderer => m_CanvasRenderer;

    /// <summary>Position in the canvases' draw order at the last raycast (higher is on top); -1 before any or while disabled.</summary>
    public int depth { get; internal set; } = -1;

    public bool verticesDirty => m_VertsDirty;

    public bool materialDirty => m_MaterialDirty;

    /// <summary>The mesh built last, in local space.</summary>
    public IReadOnlyList<UIVertex> LastVertices => m_Vertices;

    public IReadOnlyList<int> LastIndices => m_Indices;

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    public virtual void SetVerticesDirty() => m_VertsDirty = true;

    public virtual void SetMaterialDirty() => m_MaterialDirty = true;

    /// <summary>Layout follows from the rect transforms when read, so there is nothing to schedule.</summary>
    public virtual void SetLayoutDirty() { }

    /// <summary>Rebuilds the mesh now if it is dirty or the rectangle changed since it was built.</summary>
    public void Rebuild()
    {
        var r = rectTransform.rect;
        if (!m_VertsDirty && r == m_BuiltRect) return;
        m_BuiltRect = r;
        m_VertsDirty = false;
        m_MaterialDirty = false;
        m_Helper.Clear();
        OnPopulateMesh(m_Helper);
        foreach (var c in gameObject.Components)
        {
            if (c is IMeshModifier mod && c is { enabled: true, IsDestroyed: false }) mod.ModifyMesh(m_Helper);
        }
        m_Helper.CopyTo(m_Vertices, m_Indices);
    }

    /// <summary>Builds the mesh: by default one quad over the rectangle in the graphic's colour.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var c = color;
        vh.AddVert(new Vector3(r.x, r.y, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.x, r.yMax, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.y, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    public Rect GetPixelAdjustedRect()
    {
        var r = rectTransform.rect;
        var c = canvas;
        if (c is null || !c.pixelPerfect) return r;
        var s = c.scaleFactor;
        return Rect.MinMaxRect(MathF.Round(r.x * s) / s, MathF.Round(r.y * s) / s, MathF.Round(r.xMax * s) / s, MathF.Round(r.yMax * s) / s);
    }

    /// <summary>
    /// Whether a screen point hits this graphic, asking the raycast filters on this object and its parents
    /// (masks, canvas groups, custom hit areas); the walk stops above a canvas that sorts on its own.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        var ignoreGroups = false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var stopHere = false;
            foreach (var c in t.gameObject.Components)
            {
                if (c.IsDestroyed || !c.enabled) continue;
                if (c is Canvas { overrideSorting: true }) stopHere = true;
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (!group.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                    if (group.ignoreParentGroups) ignoreGroups = true;
                    continue;
                }
                if (c is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stopHere) break;
        }
        return true;
    }

    /// <summary>Fades the tint to a colour over a time (0: at once).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true) =>
        m_CanvasRenderer.FadeTo(targetColor, duration, ignoreTimeScale, useAlpha, useRGB);

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        m_CanvasRenderer.FadeTo(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => depth = -1;

    protected internal override void OnTransformParentChanged() => SetAllDirty();

    /// <summary>Draws the built mesh: local vertices placed on the screen, coloured by the tint and group alpha.</summary>
    internal virtual void DrawTo(IRenderer renderer, in UIDrawContext context)
    {
        Rebuild();
        if (m_Vertices.Count == 0 || m_Indices.Count == 0) return;
        var tint = m_CanvasRenderer.GetColor();
        tint = tint with { a = tint.a * context.Alpha };
        if (m_CanvasRenderer.cullTransparentMesh && tint.a <= 0) return;
        var buffer = context.Scratch;
        buffer.Clear();
        var origin = transform.position;
        var scale = transform.lossyScale;
        foreach (var v in m_Vertices)
        {
            var p = new Vector3(origin.x + v.position.x * scale.x, origin.y + v.position.y * scale.y, origin.z + v.position.z * scale.z);
            buffer.Add(new UIVertex(p, v.color * tint, v.uv0));
        }
        renderer.DrawMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Indices), mainTexture, materialForRendering);
    }
}
