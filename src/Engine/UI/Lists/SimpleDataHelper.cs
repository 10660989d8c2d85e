/*
 * Keeps the items and the list's count in step: each edit changes m_Items first and then calls
 * ChangeItemsCount, since the list may refill its rows during that call and needs the new items in
 * place. The single-item and at-end methods go through InsertItems and RemoveItems, so the index
 * rules live there.
 */
namespace HostEngine.UI;

/// <summary>A virtual list's items with the edits that change their count, each passed on to the list.</summary>
public sealed class SimpleDataHelper<T>
{
    private readonly List<T> m_Items = new();
    private readonly IItemCountOwner m_List;
    private readonly bool m_KeepVelocity;

    public SimpleDataHelper(IItemCountOwner list, bool keepVelocityOnCountChange = true)
    {
        m_List = list;
        m_KeepVelocity = keepVelocityOnCountChange;
    }

    public int Count => m_Items.Count;

    public T this[int index] => m_Items[index];

    public IReadOnlyList<T> List => m_Items;

    public void InsertOne(int index, T item, bool freezeEndEdge = false) => InsertItems(index, [item], freezeEndEdge);

    public void InsertItems(int index, IList<T> items, bool freezeEndEdge = false)
    {
        // An index out of range moves to the nearest end: with 5 items, 9 becomes 5, and the list
        // receives the clamped value.
        index = Math.Clamp(index, 0, m_Items.Count);
        m_Items.InsertRange(index, items);
        m_List.ChangeItemsCount(ItemCountChangeMode.INSERT, items.Count, index, freezeEndEdge, m_KeepVelocity);
    }

    public void InsertItemsAtEnd(IList<T> items, bool freezeEndEdge = false) => InsertItems(m_Items.Count, items, freezeEndEdge);

    public void RemoveOne(int index, bool freezeEndEdge = false) => RemoveItems(index, 1, freezeEndEdge);

    public void RemoveItems(int index, int count, bool freezeEndEdge = false)
    {
        // With 5 items, removing 2 at 3 passes (3 + 2 = 5), while removing 3 at 3 throws before
        // either side changes.
        if (index < 0 || count < 0 || index + count > m_Items.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"cannot remove {count} items at {index} of {m_Items.Count}");
        m_Items.RemoveRange(index, count);
        m_List.ChangeItemsCount(ItemCountChangeMode.REMOVE, count, index, freezeEndEdge, m_KeepVelocity);
    }

    public void ResetItems(IList<T> items, bool freezeEndEdge = false)
    {
        m_Items.Clear();
        m_Items.AddRange(items);
        // The index is -1 because a reset replaces all items and has no position.
        m_List.ChangeItemsCount(ItemCountChangeMode.RESET, m_Items.Count, -1, freezeEndEdge, m_KeepVelocity);
    }
}
