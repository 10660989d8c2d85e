namespace HostEngine.EventSystems;

/// <summary>Finds what lies under a screen point for the event system; enabled raycasters are asked in turn.</summary>
public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> s_Raycasters = new();

    internal static IReadOnlyList<BaseRaycaster> All => s_Raycasters;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    public virtual Camera? eventCamera => null;

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    protected internal override void OnEnable()
    {
        if (!s_Raycasters.Contains(this)) s_Raycasters.Add(this);
    }

    protected internal override void OnDisable() => s_Raycasters.Remove(this);

    protected internal override void OnDestroy() => s_Raycasters.Remove(this);
}
