namespace HostEngine.UI;

/// <summary>
/// The root of a UI tree. A root canvas (no canvas above it, whatever plain objects it sits under) in screen
/// space fills the screen: its rectangle is the screen divided by the scale factor. A canvas draws its graphics in hierarchy order. Canvases that draw themselves (root
/// canvases and nested ones with <see cref="overrideSorting"/>) are ordered by <see cref="sortingOrder"/>, equal
/// orders in scene order; a nested canvas without the override draws inside its parent at its place.
/// </summary>
public sealed class Canvas : Component, IDrawable, IRectDriver
{
    private float m_ScaleFactor = 1f;
    private int m_SortingOrder;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>For a nested canvas: sort by its own <see cref="sortingOrder"/> instead of drawing inside its parent.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>The canvas's own order; what it sorts by is <see cref="renderOrder"/>.</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public int sortingLayerID { get; set; }

    public Camera? worldCamera { get; set; }

    public bool pixelPerfect { get; set; }

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit. A canvas scaler on a root canvas sets it from the screen size.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler is { enabled: true } ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : m_ScaleFactor;
        }
        set => m_ScaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas => FindCanvasAbove(transform.parent) is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var above = FindCanvasAbove(transform.parent); above is not null; above = FindCanvasAbove(above.transform.parent)) c = above;
            return c;
        }
    }

    /// <summary>Whether this canvas is drawn as a unit of its own (root, or nested with the override).</summary>
    public bool drawsItself => isRootCanvas || overrideSorting;

    /// <summary>The order this canvas sorts by: its own when it draws itself, else that of the canvas it draws in.</summary>
    public int renderOrder
    {
        get
        {
            if (drawsItself) return m_SortingOrder;
            var above = FindCanvasAbove(transform.parent);
            return above?.renderOrder ?? m_SortingOrder;
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    int IDrawable.SortingOrder => renderOrder;

    /// <summary>Layout is computed when read, so there is nothing to flush; kept for callers that ask.</summary>
    public static void ForceUpdateCanvases() { }

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
        rectTransform.Driver = this;
    }

    protected internal override void OnDestroy()
    {
        if (transform is RectTransform rt && ReferenceEquals(rt.Driver, this)) rt.Driver = null;
    }

    public void Draw(IRenderer renderer)
    {
        if (!drawsItself) return;
        CanvasDrawList.DrawCanvas(this, renderer);
    }

    bool IRectDriver.TryDrive(RectTransform rect, out Vector2 size, out Vector3 position, out Vector3 scale)
    {
        size = default;
        position = default;
        scale = default;
        if (IsDestroyed || !enabled || renderMode == RenderMode.WorldSpace || !isRootCanvas) return false;
        var world = World.Current;
        if (world is null) return false;
        var w = world.App.ScreenWidth;
        var h = world.App.ScreenHeight;
        var s = scaleFactor;
        size = new Vector2(w / s, h / s);
        position = new Vector3(w / 2f, h / 2f, 0);
        scale = new Vector3(s, s, 1);
        return true;
    }

    internal static Canvas? FindCanvasAbove(Transform? start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is Canvas canvas && canvas.enabled && !canvas.IsDestroyed) return canvas;
            }
        }
        return null;
    }
}
