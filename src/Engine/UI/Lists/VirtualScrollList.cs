using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// A scrolling list that keeps rows only for the items in view: rows scrolled out are handed to the items
/// scrolled in, or kept in a pool. It sits beside a <see cref="ScrollRect"/>, which does the dragging, wheel and
/// inertia; the list sizes the scroll view's content to all items and places its rows along one axis (top to
/// bottom, or left to right). Subclasses make and fill the rows through the hooks.
/// </summary>
public abstract class VirtualScrollList<TParams, TItemViewsHolder> : Component, IItemCountOwner,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    where TParams : ListParams, new()
    where TItemViewsHolder : ViewsHolder
{
    private readonly List<TItemViewsHolder> m_Visible = new();
    private readonly List<TItemViewsHolder> m_Pool = new();
    private readonly List<TItemViewsHolder> m_Leaving = new();
    private ScrollRect? m_Scroll;
    private ItemsDescriptor? m_Sizes;
    private int m_First = -1;
    private int m_Last = -1;
    private double m_LastOffset = double.NaN;

    public TParams Parameters { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The item sizes; null before <see cref="Init"/>.</summary>
    public ItemsDescriptor? ItemsDescriptor => m_Sizes;

    /// <summary>The rows in view, in item order.</summary>
    public IReadOnlyList<TItemViewsHolder> VisibleItems => m_Visible;

    /// <summary>Rows made so far, in view and pooled.</summary>
    public int RowsMade => m_Visible.Count + m_Pool.Count;

    public int GetItemsCount() => m_Sizes?.itemsCount ?? 0;

    public ScrollRect? scrollRect => m_Scroll;

    /// <summary>
    /// Where the view is, as the scroll view counts it: for a vertical list 1 at the top and 0 at the bottom, for
    /// a horizontal one 0 at the left and 1 at the right.
    /// </summary>
    public double GetNormalizedPosition()
    {
        var hidden = ContentLength() - ViewLength();
        if (hidden <= 0) return Parameters.horizontal ? 0 : 1;
        var t = Math.Clamp(Offset() / hidden, 0, 1);
        return Parameters.horizontal ? t : 1 - t;
    }

    public void SetNormalizedPosition(double position)
    {
        if (!IsInitialized) return;
        var hidden = Math.Max(0, ContentLength() - ViewLength());
        var t = Parameters.horizontal ? position : 1 - position;
        SetOffset(Math.Clamp(t, 0, 1) * hidden);
    }

    /// <summary>Scrolls so that the item's start is at the start of the view (as far as the content allows).</summary>
    public void ScrollTo(int itemIndex)
    {
        if (!IsInitialized || m_Sizes!.itemsCount == 0) return;
        var start = Parameters.paddingStart + ItemStart(Math.Clamp(itemIndex, 0, m_Sizes.itemsCount - 1));
        SetOffset(Math.Clamp(start, 0, Math.Max(0, ContentLength() - ViewLength())));
    }

    protected internal override void Awake()
    {
        m_Scroll = GetComponent<ScrollRect>();
    }

    protected internal override void Start()
    {
        if (!IsInitialized && Parameters.itemPrefab is not null) Init();
    }

    /// <summary>Sets up the scroll view and the content panel; rows come with the first items.</summary>
    public virtual void Init()
    {
        if (IsInitialized) return;
        if (Parameters.itemPrefab is null) throw new InvalidOperationException($"{name}: the list has no item template");
        m_Scroll ??= GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"{name}: the list needs a scroll view on its object");
        var content = Parameters.content ?? m_Scroll.content ?? throw new InvalidOperationException($"{name}: the list has no content panel");
        Parameters.content = content;
        m_Scroll.content = content;
        m_Scroll.horizontal = Parameters.horizontal;
        m_Scroll.vertical = !Parameters.horizontal;
        // The content hangs from the view's start edge, so its anchored position is the scroll offset.
        if (Parameters.horizontal)
        {
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
        }
        else
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
        }
        content.anchoredPosition = Vector2.Zero;
        if (Parameters.itemPrefab.transform.parent == content.transform) Parameters.itemPrefab.SetActive(false);
        m_Sizes = new ItemsDescriptor(Parameters.defaultItemSize);
        m_Scroll.onValueChanged.AddListener(OnScrollValueChanged);
        IsInitialized = true;
        SizeContent();
    }

    public virtual void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1,
        bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (!IsInitialized) Init();
        var sizes = m_Sizes!;
        var oldLength = ContentLength();
        var oldOffset = Offset();
        switch (changeMode)
        {
            case ItemCountChangeMode.RESET:
                if (itemsCount < 0) throw new ArgumentOutOfRangeException(nameof(itemsCount), "a list cannot hold fewer than no items");
                foreach (var vh in m_Visible) Park(vh, -1);
                m_Visible.Clear();
                sizes.Reset(itemsCount);
                CollectItemsSizes(changeMode, itemsCount, indexIfInsertingOrRemoving, sizes);
                break;
            case ItemCountChangeMode.INSERT:
                if (indexIfInsertingOrRemoving < 0 || indexIfInsertingOrRemoving > sizes.itemsCount || itemsCount < 0)
                    throw new ArgumentOutOfRangeException(nameof(indexIfInsertingOrRemoving), $"cannot insert {itemsCount} items at {indexIfInsertingOrRemoving} of {sizes.itemsCount}");
                sizes.Insert(indexIfInsertingOrRemoving, itemsCount);
                CollectItemsSizes(changeMode, itemsCount, indexIfInsertingOrRemoving, sizes);
                foreach (var vh in m_Visible)
                {
                    if (vh.ItemIndex >= indexIfInsertingOrRemoving) OnItemIndexChangedDueInsertOrRemove(vh, vh.ItemIndex + itemsCount);
                }
                break;
            case ItemCountChangeMode.REMOVE:
                if (indexIfInsertingOrRemoving < 0 || itemsCount < 0 || indexIfInsertingOrRemoving + itemsCount > sizes.itemsCount)
                    throw new ArgumentOutOfRangeException(nameof(indexIfInsertingOrRemoving), $"cannot remove {itemsCount} items at {indexIfInsertingOrRemoving} of {sizes.itemsCount}");
                sizes.Remove(indexIfInsertingOrRemoving, itemsCount);
                CollectItemsSizes(changeMode, itemsCount, indexIfInsertingOrRemoving, sizes);
                for (var i = m_Visible.Count - 1; i >= 0; i--)
                {
                    var vh = m_Visible[i];
                    if (vh.ItemIndex < indexIfInsertingOrRemoving) continue;
                    if (vh.ItemIndex < indexIfInsertingOrRemoving + itemsCount)
                    {
                        Park(vh, -1);
                        m_Visible.RemoveAt(i);
                    }
                }
                foreach (var vh in m_Visible)
                {
                    if (vh.ItemIndex >= indexIfInsertingOrRemoving + itemsCount) OnItemIndexChangedDueInsertOrRemove(vh, vh.ItemIndex - itemsCount);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(changeMode), changeMode, "unknown count change");
        }
        if (!keepVelocity) m_Scroll!.StopMovement();
        SizeContent();
        var offset = contentPanelEndEdgeStationary ? oldOffset + (ContentLength() - oldLength) : oldOffset;
        m_First = m_Last = -1;
        SetOffset(Math.Clamp(offset, 0, Math.Max(0, ContentLength() - ViewLength())));
        Refresh(force: true);
    }

    void IItemCountOwner.ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving,
        bool contentPanelEndEdgeStationary, bool keepVelocity) =>
        ChangeItemsCount(changeMode, itemsCount, indexIfInsertingOrRemoving, contentPanelEndEdgeStationary, keepVelocity);

    // ---------------------------------------------------------------- hooks

    /// <summary>Makes the row for an item (not yet filled: <see cref="UpdateViewsHolder"/> follows).</summary>
    protected abstract TItemViewsHolder CreateViewsHolder(int itemIndex);

    /// <summary>Fills a new or recycled row with the item of its <see cref="ViewsHolder.ItemIndex"/>.</summary>
    protected abstract void UpdateViewsHolder(TItemViewsHolder newOrRecycled);

    /// <summary>A row is about to show another item (<paramref name="newItemIndex"/>) or to be put away (-1).</summary>
    protected virtual void OnBeforeRecycleOrDisableViewsHolder(TItemViewsHolder inRecycleBinOrVisible, int newItemIndex) { }

    /// <summary>A row in view now shows an item of another index after an insert or a removal before it.</summary>
    protected virtual void OnItemIndexChangedDueInsertOrRemove(TItemViewsHolder shiftedViewsHolder, int newIndex) =>
        shiftedViewsHolder.ItemIndex = newIndex;

    /// <summary>Sizes of the changed items may be set on the descriptor here.</summary>
    protected virtual void CollectItemsSizes(ItemCountChangeMode changeMode, int count, int indexIfInsertingOrRemoving, ItemsDescriptor itemsDesc) { }

    protected virtual void OnScrollPositionChanged(double normPos) { }

    /// <summary>Destroys the rows; the list is empty and uninitialised afterwards.</summary>
    public virtual void Dispose()
    {
        m_Scroll?.onValueChanged.RemoveListener(OnScrollValueChanged);
        foreach (var vh in m_Visible.Concat(m_Pool))
        {
            if (IsAlive(vh.root)) Destroy(vh.root.gameObject);
        }
        m_Visible.Clear();
        m_Pool.Clear();
        m_Sizes = null;
        IsInitialized = false;
    }

    protected internal override void OnDestroy()
    {
        if (IsInitialized) Dispose();
    }

    // ---------------------------------------------------------------- scrolling

    public virtual void OnBeginDrag(PointerEventData eventData) => m_Scroll?.OnBeginDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData) => m_Scroll?.OnDrag(eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => m_Scroll?.OnEndDrag(eventData);

    public virtual void OnScroll(PointerEventData eventData) => m_Scroll?.OnScroll(eventData);

    protected internal override void LateUpdate()
    {
        if (IsInitialized) Refresh(force: false);
    }

    private void OnScrollValueChanged(Vector2 _)
    {
        if (IsInitialized) Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        var offset = Offset();
        var changed = offset != m_LastOffset;
        m_LastOffset = offset;
        var sizes = m_Sizes!;
        int first = -1, last = -1;
        if (sizes.itemsCount > 0)
        {
            var inItems = offset - Parameters.paddingStart;
            first = ItemAtOffset(inItems);
            var end = inItems + ViewLength();
            last = ItemAtOffset(end);
            // An item starting exactly at the view's far edge is not in view yet.
            if (last > first && ItemStart(last) >= end) last--;
        }
        if (force || first != m_First || last != m_Last) ShowRange(first, last);
        else if (changed) PlaceRows();
        if (changed || force) OnScrollPositionChanged(GetNormalizedPosition());
    }

    private void ShowRange(int first, int last)
    {
        m_First = first;
        m_Last = last;
        m_Leaving.Clear();
        for (var i = m_Visible.Count - 1; i >= 0; i--)
        {
            var vh = m_Visible[i];
            if (vh.ItemIndex < first || vh.ItemIndex > last)
            {
                m_Leaving.Add(vh);
                m_Visible.RemoveAt(i);
            }
        }
        if (first >= 0)
        {
            var have = new HashSet<int>(m_Visible.Select(v => v.ItemIndex));
            for (var index = first; index <= last; index++)
            {
                if (have.Contains(index)) continue;
                TItemViewsHolder vh;
                if (m_Leaving.Count > 0)
                {
                    vh = m_Leaving[^1];
                    m_Leaving.RemoveAt(m_Leaving.Count - 1);
                    OnBeforeRecycleOrDisableViewsHolder(vh, index);
                }
                else if (m_Pool.Count > 0)
                {
                    vh = m_Pool[^1];
                    m_Pool.RemoveAt(m_Pool.Count - 1);
                    vh.root.gameObject.SetActive(true);
                }
                else
                {
                    vh = CreateViewsHolder(index);
                }
                vh.ItemIndex = index;
                m_Visible.Add(vh);
                UpdateViewsHolder(vh);
            }
        }
        foreach (var vh in m_Leaving) Park(vh, -1);
        m_Leaving.Clear();
        m_Visible.Sort(static (a, b) => a.ItemIndex.CompareTo(b.ItemIndex));
        PlaceRows();
    }

    private void Park(TItemViewsHolder vh, int newItemIndex)
    {
        OnBeforeRecycleOrDisableViewsHolder(vh, newItemIndex);
        if (IsAlive(vh.root)) vh.root.gameObject.SetActive(false);
        m_Pool.Add(vh);
    }

    private void PlaceRows()
    {
        var sizes = m_Sizes!;
        foreach (var vh in m_Visible)
        {
            var rt = vh.root;
            var start = (float)(Parameters.paddingStart + ItemStart(vh.ItemIndex));
            var size = sizes.GetItemSizeOrDefault(vh.ItemIndex);
            if (Parameters.horizontal)
            {
                rt.anchorMin = new Vector2(0, 0);
                rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 0.5f);
                rt.sizeDelta = new Vector2(size, 0);
                rt.anchoredPosition = new Vector2(start, 0);
            }
            else
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                rt.pivot = new Vector2(0.5f, 1);
                rt.sizeDelta = new Vector2(0, size);
                rt.anchoredPosition = new Vector2(0, -start);
            }
        }
    }

    /// <summary>Makes a row's object from the template under the content panel, active.</summary>
    protected RectTransform InstantiateRow()
    {
        var go = Instantiate(Parameters.itemPrefab!, Parameters.content, false);
        go.SetActive(true);
        return go.transform as RectTransform ?? throw new InvalidOperationException($"{name}: the item template is not a UI object");
    }

    // Item i starts after i items and i spacings.
    private double ItemStart(int index) => m_Sizes!.GetCumulativeSize(index) + (double)Parameters.spacing * index;

    private int ItemAtOffset(double offset)
    {
        var sizes = m_Sizes!;
        int lo = 0, hi = sizes.itemsCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (ItemStart(mid) <= offset) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private double ContentLength()
    {
        var n = GetItemsCount();
        if (m_Sizes is null) return 0;
        return Parameters.paddingStart + m_Sizes.GetCumulativeSize(n) + Parameters.spacing * Math.Max(0, n - 1) + Parameters.paddingEnd;
    }

    private double ViewLength()
    {
        var view = m_Scroll?.viewport ?? transform as RectTransform;
        if (view is null) return 0;
        return Parameters.horizontal ? view.rect.width : view.rect.height;
    }

    // How far the content is scrolled from its start: up for a vertical list, left for a horizontal one.
    private double Offset()
    {
        var content = Parameters.content;
        if (content is null) return 0;
        return Parameters.horizontal ? -content.anchoredPosition.x : content.anchoredPosition.y;
    }

    private void SetOffset(double offset)
    {
        var content = Parameters.content;
        if (content is null) return;
        content.anchoredPosition = Parameters.horizontal ? new Vector2((float)-offset, 0) : new Vector2(0, (float)offset);
    }

    private void SizeContent()
    {
        var content = Parameters.content;
        if (content is null) return;
        var length = (float)ContentLength();
        content.sizeDelta = Parameters.horizontal ? new Vector2(length, 0) : new Vector2(0, length);
    }
}
