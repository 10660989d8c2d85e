namespace HostEngine.UI;

/// <summary>Fades, disables and lets touches through a whole subtree at once.</summary>
public sealed class CanvasGroup : Component, ICanvasRaycastFilter
{
    private float m_Alpha = 1f;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    /// <summary>Widgets under a group that is not interactable do not react.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Graphics under a group that does not block raycasts take no touches.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool ignoreParentGroups { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => blocksRaycasts;
}
