namespace HostEngine.UI;

/// <summary>A graphic that the masks above it clip (unless <see cref="maskable"/> is turned off).</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable { get; set; } = true;
}
