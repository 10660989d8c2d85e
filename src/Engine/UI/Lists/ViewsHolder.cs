namespace HostEngine.UI;

/// <summary>One row of a virtual list: its root object and the item it shows now.</summary>
public class ViewsHolder
{
    public RectTransform root { get; set; } = null!;

    public int ItemIndex { get; set; } = -1;

    /// <summary>Looks up the row's own widgets after it is made; the base looks up nothing.</summary>
    public virtual void CollectViews() { }
}
