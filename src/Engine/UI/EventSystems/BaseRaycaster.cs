/*
 * Enabled raycasters register in one static list, which EventSystem.RaycastAll copies and narrows
 * with InWorld, since it can hold entries from several worlds.
 */
namespace HostEngine.EventSystems;

/// <summary>Finds what lies under a screen point for the event system; enabled raycasters are asked in turn.</summary>
public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> s_Raycasters = new();

    internal static IReadOnlyList<BaseRaycaster> All => s_Raycasters;

    /// <summary>
    /// Implementations append without clearing: the list already holds earlier raycasters' hits.
    /// </summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    public virtual Camera? eventCamera => null;

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    [NonSerialized] private World? m_World;

    internal bool InWorld(World? world) => ReferenceEquals(m_World, world);

    protected internal override void OnEnable()
    {
        m_World = World.Current;
        // A duplicate entry would report hits twice and outlive the single Remove in OnDisable.
        if (!s_Raycasters.Contains(this)) s_Raycasters.Add(this);
    }

    protected internal override void OnDisable() => s_Raycasters.Remove(this);

    /// <summary>
    /// Remove does nothing if OnDisable already took the entry out.
    /// </summary>
    protected internal override void OnDestroy() => s_Raycasters.Remove(this);
}
