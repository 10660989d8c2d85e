namespace HostEngine.UI;

/// <summary>Draws a texture (or a part of it, given by <see cref="uvRect"/>) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? m_Texture;
    private Rect m_UvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetAllDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (v = 0 at the bottom row).</summary>
    public Rect uvRect
    {
        get => m_UvRect;
        set
        {
            if (m_UvRect == value) return;
            m_UvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D mainTexture => m_Texture is { IsDestroyed: false } t ? t : whiteTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (m_Texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Texture.width * m_UvRect.width, m_Texture.height * m_UvRect.height);
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var u = m_UvRect;
        var c = color;
        vh.AddVert(new Vector3(r.x, r.y, 0), c, new Vector2(u.x, u.y));
        vh.AddVert(new Vector3(r.x, r.yMax, 0), c, new Vector2(u.x, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(u.xMax, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.y, 0), c, new Vector2(u.xMax, u.y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
