namespace HostEngine.UI;

/// <summary>The sprites of a widget's states for the sprite-swap transition (null keeps the image's own sprite).</summary>
[Serializable]
public sealed class SpriteState
{
    public Sprite? highlightedSprite { get; set; }
    public Sprite? pressedSprite { get; set; }
    public Sprite? selectedSprite { get; set; }
    public Sprite? disabledSprite { get; set; }
}
