namespace HostEngine.Skeletal;

/// <summary>A picture drawn as a rectangle centred on (x, y) of the skeleton's space, sized width by height.</summary>
public sealed class RegionAttachment(string name) : Attachment(name)
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture: a rectangle of a texture.</summary>
    public Sprite? Region { get; set; }

    /// <summary>The material the picture is drawn with (null: the graphic's).</summary>
    public Material? Material { get; set; }

    public bool PremultipliedAlpha { get; set; }

    public override Attachment Copy() => (RegionAttachment)MemberwiseClone();

    public override Attachment GetRemappedClone(Sprite sprite, Material? sourceMaterial, bool premultiplyAlpha = true,
        bool cloneMeshAsLinked = true, bool useOriginalRegionSize = false)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var clone = (RegionAttachment)Copy();
        clone.Region = sprite;
        clone.PremultipliedAlpha = premultiplyAlpha;
        if (sourceMaterial is not null)
        {
            clone.Material = new Material(sourceMaterial) { mainTexture = sprite.texture };
        }
        if (!useOriginalRegionSize)
        {
            clone.Width = sprite.rect.width;
            clone.Height = sprite.rect.height;
        }
        return clone;
    }
}
