using HostEngine.UI;

namespace HostEngine.Skeletal;

/// <summary>Draws the parts of a skeleton graphic whose pictures lie on another texture than its main one.</summary>
public sealed class SkeletonSubmeshGraphic : MaskableGraphic
{
    internal readonly List<UIVertex> Quads = new();
    internal Texture2D? Texture;

    public override Texture2D mainTexture => Texture ?? whiteTexture;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        for (var i = 0; i + 3 < Quads.Count; i += 4) vh.AddUIVertexQuad([Quads[i], Quads[i + 1], Quads[i + 2], Quads[i + 3]]);
    }
}
