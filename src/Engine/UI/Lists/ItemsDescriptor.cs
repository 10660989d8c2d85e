namespace HostEngine.UI;

/// <summary>
/// The sizes of a virtual list's items along its scroll axis: a default, and per-item sizes set between
/// <see cref="BeginChangingItemsSizes"/> and <see cref="EndChangingItemsSizes"/>. Offsets come from a running sum
/// rebuilt only when sizes change, so finding the rows in view costs a binary search.
/// </summary>
public sealed class ItemsDescriptor
{
    private readonly List<float> m_Sizes = new();
    private double[] m_Starts = [0];
    private bool m_Dirty;
    private bool m_Changing;

    public ItemsDescriptor(float defaultSize) => itemsDefaultSize = defaultSize;

    public float itemsDefaultSize { get; }

    public int itemsCount => m_Sizes.Count;

    public bool isChangingSizes => m_Changing;

    public void BeginChangingItemsSizes(int indexOfFirstItemThatWillChangeSize = 0) => m_Changing = true;

    public void EndChangingItemsSizes()
    {
        m_Changing = false;
        m_Dirty = true;
    }

    /// <summary>Sets one item's size; a size that is not a positive finite number is refused.</summary>
    public void SetItemSize(int itemIndex, float size)
    {
        if ((uint)itemIndex >= (uint)m_Sizes.Count) throw new ArgumentOutOfRangeException(nameof(itemIndex), $"no item {itemIndex} among {m_Sizes.Count}");
        if (!(size > 0) || !float.IsFinite(size)) throw new ArgumentOutOfRangeException(nameof(size), $"item size {size} is not a positive number");
        m_Sizes[itemIndex] = size;
        m_Dirty = true;
    }

    public float GetItemSizeOrDefault(int itemIndex) =>
        (uint)itemIndex < (uint)m_Sizes.Count ? m_Sizes[itemIndex] : itemsDefaultSize;

    /// <summary>The summed size of the items before <paramref name="itemIndex"/> (the count gives the total).</summary>
    public double GetCumulativeSize(int itemIndex)
    {
        Rebuild();
        return m_Starts[Math.Clamp(itemIndex, 0, m_Sizes.Count)];
    }

    /// <summary>The item that covers the offset (clamped to the items there are); -1 when there are none.</summary>
    public int IndexAt(double offset)
    {
        if (m_Sizes.Count == 0) return -1;
        Rebuild();
        int lo = 0, hi = m_Sizes.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (m_Starts[mid] <= offset) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    internal void Reset(int count)
    {
        m_Sizes.Clear();
        for (var i = 0; i < count; i++) m_Sizes.Add(itemsDefaultSize);
        m_Dirty = true;
    }

    internal void Insert(int index, int count)
    {
        m_Sizes.InsertRange(index, Enumerable.Repeat(itemsDefaultSize, count));
        m_Dirty = true;
    }

    internal void Remove(int index, int count)
    {
        m_Sizes.RemoveRange(index, count);
        m_Dirty = true;
    }

    private void Rebuild()
    {
        if (!m_Dirty && m_Starts.Length == m_Sizes.Count + 1) return;
        if (m_Starts.Length != m_Sizes.Count + 1) m_Starts = new double[m_Sizes.Count + 1];
        double sum = 0;
        for (var i = 0; i < m_Sizes.Count; i++)
        {
            m_Starts[i] = sum;
            sum += m_Sizes[i];
        }
        m_Starts[m_Sizes.Count] = sum;
        m_Dirty = false;
    }
}
