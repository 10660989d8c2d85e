namespace HostEngine.UI;

/// <summary>
/// A virtual list's settings: the content panel the rows live in (its scroll view's content), the row template,
/// the scroll axis, spacing between rows, padding before the first and after the last, and the default row size.
/// </summary>
public class ListParams
{
    public RectTransform? content { get; set; }

    /// <summary>The row template; an inactive object under the list is the usual place.</summary>
    public GameObject? itemPrefab { get; set; }

    public bool horizontal { get; set; }

    public float spacing { get; set; }

    public float paddingStart { get; set; }

    public float paddingEnd { get; set; }

    public float defaultItemSize { get; set; } = 100f;
}
