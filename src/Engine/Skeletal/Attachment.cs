namespace HostEngine.Skeletal;

/// <summary>Something a slot shows. Only region attachments draw; the others are carried along unchanged.</summary>
public abstract class Attachment(string name)
{
    public string Name { get; } = name;

    public abstract Attachment Copy();

    /// <summary>
    /// A copy that shows a sprite instead of its own picture. Only a region can be remapped; anything else
    /// comes back as a plain copy.
    /// </summary>
    public virtual Attachment GetRemappedClone(Sprite sprite, Material? sourceMaterial, bool premultiplyAlpha = true,
        bool cloneMeshAsLinked = true, bool useOriginalRegionSize = false) => Copy();
}
