/*
 * Carries a raycast hit as a value type, so assigning it copies it, and the default value means no
 * hit.
 */
namespace HostEngine.EventSystems;

/// <summary>One object hit by a raycast; higher <see cref="depth"/> lies on top.</summary>
public struct RaycastResult
{
    public GameObject? gameObject { get; set; }
    public BaseRaycaster? module { get; set; }
    public float distance { get; set; }
    public float index { get; set; }
    public int depth { get; set; }
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }
    public Vector3 worldPosition { get; set; }
    public Vector2 screenPosition { get; set; }

    public readonly bool isValid => module is not null && gameObject is not null;

    /// <summary>
    /// Resets only the copy it is called on: called through a property such as
    /// pointerCurrentRaycast, it leaves the stored result unchanged.
    /// </summary>
    public void Clear() => this = default;

    public override readonly string ToString() => $"{gameObject?.name ?? "-"} depth {depth} order {sortingOrder}";
}
