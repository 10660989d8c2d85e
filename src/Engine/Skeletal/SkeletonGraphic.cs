using HostEngine.UI;

namespace HostEngine.Skeletal;

/// <summary>
/// A skeleton drawn on a canvas: each slot's region attachment as a picture centred on its position (local
/// units from the pivot), in slot order. Pictures on the main texture (the override texture when set, else the
/// atlas) form this graphic's mesh; pictures on other textures are drawn by child graphics, one per texture.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic
{
    private readonly List<SkeletonSubmeshGraphic> m_Submeshes = new();
    private SkeletonDataAsset? m_Asset;

    public SkeletonDataAsset? skeletonDataAsset
    {
        get => m_Asset;
        set
        {
            m_Asset = value;
            Initialize(true);
        }
    }

    /// <summary>
    /// The skeleton file, for prefabs: with <see cref="atlasTexture"/> it makes the graphic's data asset when
    /// none is given.
    /// </summary>
    public TextAsset? skeletonJSON { get; set; }

    /// <summary>The atlas the skeleton file's regions are cut from (see <see cref="skeletonJSON"/>).</summary>
    public Texture2D? atlasTexture { get; set; }

    public string startingAnimation { get; set; } = "";

    public bool startingLoop { get; set; }

    public float timeScale { get; set; } = 1f;

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    /// <summary>A texture drawn instead of the atlas, with the same regions.</summary>
    public Texture2D? OverrideTexture
    {
        get => m_Override;
        set
        {
            m_Override = value;
            SetAllDirty();
        }
    }

    private Texture2D? m_Override;

    public override Texture2D mainTexture => MainTexture() ?? whiteTexture;

    /// <summary>Builds the skeleton and its animation state from the asset (again when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (Skeleton is not null && !overwrite) return;
        Skeleton = null;
        AnimationState = null;
        if (m_Asset is null && skeletonJSON is not null)
        {
            m_Asset = new SkeletonDataAsset { name = skeletonJSON.name, skeletonJSON = skeletonJSON, atlasTexture = atlasTexture };
        }
        var data = m_Asset?.GetSkeletonData();
        if (data is null) return;
        Skeleton = new Skeleton(data);
        AnimationState = new AnimationState(data);
        if (!string.IsNullOrEmpty(startingAnimation) && data.FindAnimation(startingAnimation) is not null)
            AnimationState.SetAnimation(0, startingAnimation, startingLoop);
        SetVerticesDirty();
    }

    /// <summary>Advances the animations by a time and redraws.</summary>
    public void Update(float deltaTime)
    {
        AnimationState?.Update(deltaTime * timeScale);
        SetVerticesDirty();
    }

    protected internal override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    protected internal override void Update() => Update(Time.deltaTime);

    protected internal override void LateUpdate() => SyncSubmeshes();

    protected internal override void OnDestroy()
    {
        foreach (var s in m_Submeshes) Destroy(s.gameObject);
        m_Submeshes.Clear();
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var main = MainTexture();
        var quad = new UIVertex[4];
        foreach (var (att, texture) in Regions())
        {
            if (!ReferenceEquals(texture, main)) continue;
            Quad(att, texture, quad);
            vh.AddUIVertexQuad(quad);
        }
    }

    private Texture2D? MainTexture() => m_Override ?? m_Asset?.atlasTexture;

    private IEnumerable<(RegionAttachment, Texture2D)> Regions()
    {
        if (Skeleton is null) yield break;
        foreach (var slot in Skeleton.Slots)
        {
            if (slot.Attachment is not RegionAttachment { Region: { } region } att) continue;
            // An override texture stands in for the atlas the regions were cut from.
            var texture = m_Override is not null && ReferenceEquals(region.texture, m_Asset?.atlasTexture) ? m_Override : region.texture;
            if (texture.IsDestroyed) continue;
            yield return (att, texture);
        }
    }

    private void Quad(RegionAttachment att, Texture2D texture, UIVertex[] quad)
    {
        var r = att.Region!.rect;
        var u0 = r.x / texture.width;
        var v0 = r.y / texture.height;
        var u1 = r.xMax / texture.width;
        var v1 = r.yMax / texture.height;
        var x0 = att.X - att.Width / 2;
        var y0 = att.Y - att.Height / 2;
        var x1 = att.X + att.Width / 2;
        var y1 = att.Y + att.Height / 2;
        var c = att.Color * color;
        quad[0] = new UIVertex(new Vector3(x0, y0, 0), c, new Vector2(u0, v0));
        quad[1] = new UIVertex(new Vector3(x0, y1, 0), c, new Vector2(u0, v1));
        quad[2] = new UIVertex(new Vector3(x1, y1, 0), c, new Vector2(u1, v1));
        quad[3] = new UIVertex(new Vector3(x1, y0, 0), c, new Vector2(u1, v0));
    }

    private void SyncSubmeshes()
    {
        var main = MainTexture();
        var groups = new List<(Texture2D Texture, List<RegionAttachment> Parts)>();
        foreach (var (att, texture) in Regions())
        {
            if (ReferenceEquals(texture, main)) continue;
            var g = groups.FindIndex(x => ReferenceEquals(x.Texture, texture));
            if (g < 0) groups.Add((texture, [att]));
            else groups[g].Parts.Add(att);
        }
        m_Submeshes.RemoveAll(static s => s.IsDestroyed);
        while (m_Submeshes.Count < groups.Count)
        {
            var go = new GameObject("Submesh", typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(transform, false);
            var p = rectTransform.pivot;
            rt.anchorMin = p;
            rt.anchorMax = p;
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
            m_Submeshes.Add(go.AddComponent<SkeletonSubmeshGraphic>());
        }
        var quad = new UIVertex[4];
        for (var i = 0; i < m_Submeshes.Count; i++)
        {
            var s = m_Submeshes[i];
            var used = i < groups.Count;
            if (s.gameObject.activeSelf != used) s.gameObject.SetActive(used);
            if (!used) continue;
            s.Texture = groups[i].Texture;
            s.Quads.Clear();
            foreach (var att in groups[i].Parts)
            {
                Quad(att, groups[i].Texture, quad);
                s.Quads.AddRange(quad);
            }
            s.SetVerticesDirty();
        }
    }
}
