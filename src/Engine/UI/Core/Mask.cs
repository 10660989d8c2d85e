namespace HostEngine.UI;

/// <summary>
/// Clips the children of its object to its rectangle (drawn as a scissor rectangle) and lets touches reach them
/// only inside it. The mask's own graphic is drawn unless <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component, ICanvasRaycastFilter
{
    public bool showMaskGraphic { get; set; } = true;

    public Graphic? graphic => gameObject.GetComponent<Graphic>();

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>A mask works while it is enabled and has an enabled graphic beside it.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic is { enabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }
}
