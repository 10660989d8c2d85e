/*
 * Checks that a virtual list keeps rows just for the items in view and hands them to other items
 * as it scrolls. List builds a scroll view with a journaling list; a test sets the count with
 * ChangeItemsCount, moves the content, steps a frame and compares the shown indices, row positions
 * or journal. Row counts follow from the sizes: a 400 by 500 view with items of 100 by default.
 * Scroll positions written straight to the content take a Step before the rows are compared.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI.Lists;

/// <summary>The virtual list: which rows exist, which items they show, and where they stand.</summary>
public sealed class VirtualScrollListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests don't share this fixture,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>A list that writes down every hook call.</summary>
    public sealed class JournalList : VirtualScrollList<ListParams, ViewsHolder>
    {
        public readonly List<string> Journal = new();
        public int Created;
        /// <summary>
        /// Stands in for a size hook. While it is null no sizes are set and items keep the default
        /// of 100. Set it before ChangeItemsCount, which is when sizes are collected.
        /// </summary>
        public Action<ItemCountChangeMode, int, int, ItemsDescriptor>? Sizes;

        protected override ViewsHolder CreateViewsHolder(int itemIndex)
        {
            Created++;
            Journal.Add($"create {itemIndex}");
            return new ViewsHolder { root = InstantiateRow(), ItemIndex = itemIndex };
        }

        protected override void UpdateViewsHolder(ViewsHolder newOrRecycled)
        {
            Journal.Add($"update {newOrRecycled.ItemIndex}");
            // Naming the row after its item lets a test detect a recycled row that was never
            // updated.
            newOrRecycled.root.gameObject.name = "row " + newOrRecycled.ItemIndex;
        }

        /// <summary>
        /// A new index of -1 means that no item is named to take over the row, as when its own item
        /// is removed.
        /// </summary>
        protected override void OnBeforeRecycleOrDisableViewsHolder(ViewsHolder vh, int newItemIndex) =>
            Journal.Add($"recycle {vh.ItemIndex}->{newItemIndex}");

        protected override void OnItemIndexChangedDueInsertOrRemove(ViewsHolder vh, int newIndex)
        {
            // Written before the base call, while ItemIndex still holds the old index, so the
            // entry shows both.
            Journal.Add($"shift {vh.ItemIndex}->{newIndex}");
            base.OnItemIndexChangedDueInsertOrRemove(vh, newIndex);
        }

        protected override void CollectItemsSizes(ItemCountChangeMode changeMode, int count, int index, ItemsDescriptor d) =>
            Sizes?.Invoke(changeMode, count, index, d);
    }

    // A 400 x 500 view of rows 100 high (5 in view), content and an inactive template under it.
    private JournalList List(bool horizontal = false, float spacing = 0, float padding = 0)
    {
        var view = m_Ui.Image("List", new Rect(100, 100, 400, 500));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.inertia = true;
        var content = new GameObject("Content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var template = new GameObject("Row", typeof(RectTransform), typeof(Image));
        template.transform.SetParent(content.transform, false);
        template.SetActive(false);
        var list = view.gameObject.AddComponent<JournalList>();
        list.Parameters = new ListParams
        {
            content = (RectTransform)content.transform, itemPrefab = template, horizontal = horizontal, spacing = spacing,
            paddingStart = padding, paddingEnd = padding, defaultItemSize = 100,
        };
        // One frame passes while the list is still empty; callers set the item count afterwards.
        m_Ui.Step();
        return list;
    }

    private static string Shown(JournalList list) => string.Join(",", list.VisibleItems.Select(v => v.ItemIndex));

    [Fact]
    public void A_thousand_items_make_only_the_rows_in_view_and_scrolling_hands_rows_over()
    {
        var list = List();
        list.ChangeItemsCount(ItemCountChangeMode.RESET, 1000);
        Assert.Equal("0,1,2,3,4", Shown(list));
        Assert.Equal(5, list.Created);

        list.Journal.Clear();
        // The view now covers 150 to 650, which touches items 1 to 6. Row 0 has left and is reused
        // for item 5, and just one new row is needed for item 6.
        list.Parameters.content!.anchoredPosition = new Vector2(0, 150);
        m_Ui.Step();
        Assert.Equal("1,2,3,4,5,6", Shown(list));
        Assert.Equal(["recycle 0->5", "update 5", "create 6", "update 6"], list.Journal);

        // A step of 730 is longer than the 500 view, so each jump replaces the whole set of
        // visible items. The last offset, 49,640, is well inside the 100,000 of content.
        for (var y = 0; y < 50_000; y += 730)
        {
            list.Parameters.content.anchoredPosition = new Vector2(0, y);
            m_Ui.Step();
        }
        // At most six rows are in view at once, so the limit of seven leaves room for one spare
        // and would catch a list that makes rows on each jump.
        Assert.True(list.RowsMade <= 7, $"{list.RowsMade} rows made");
        Assert.All(list.VisibleItems, v => Assert.Equal("row " + v.ItemIndex, v.root.name));
    }

    [Fact]
    public void Rows_stand_at_their_items_offsets_with_sizes_spacing_and_padding()
    {
        var list = List(spacing: 10, padding: 20);
        list.Sizes = (_, _, _, d) =>
        {
            d.BeginChangingItemsSizes();
            d.SetItemSize(1, 300);
            d.EndChangingItemsSizes();
        };
        list.ChangeItemsCount(ItemCountChangeMode.RESET, 4);

        // Rows run downwards while y points up, so the sign is turned to get distances from the
        // top.
        var tops = list.VisibleItems.Select(v => -v.root.anchoredPosition.y).ToArray();
        var heights = list.VisibleItems.Select(v => v.root.sizeDelta.y).ToArray();
        // Padding 20; then 20 + 100 + 10 = 130; then 130 + 300 + 10 = 440. The fourth row would
        // start at 550, below the 500 view, so it isn't there.
        Assert.Equal([20f, 130f, 440f], tops);
        Assert.Equal([100f, 300f, 100f], heights);
        // Leading padding, item sizes (100 + 300 + 100 + 100), three gaps of 10 and trailing
        // padding: 670.
        Assert.Equal(20 + 600 + 30 + 20, list.Parameters.content!.sizeDelta.y);
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right()
    {
        var list = List(horizontal: true);
        list.ChangeItemsCount(ItemCountChangeMode.RESET, 50);
        // The view is 400 wide, so four items of 100 fit instead of five.
        Assert.Equal("0,1,2,3", Shown(list));

        list.ScrollTo(20);
        m_Ui.Step();

        // The content moves left by 20 items of 100, while the rows keep positive offsets inside
        // it.
        Assert.Equal(-2000, list.Parameters.content!.anchoredPosition.x);
        Assert.Equal("20,21,22,23", Shown(list));
        Assert.Equal(2000, list.VisibleItems[0].root.anchoredPosition.x);
    }

    [Fact]
    public void Inserting_and_removing_shift_the_rows_after_the_place_and_keep_those_before()
    {
        var list = List();
        list.ChangeItemsCount(ItemCountChangeMode.RESET, 10);
        list.Journal.Clear();

        list.ChangeItemsCount(ItemCountChangeMode.INSERT, 2, 2);
        // Two items go in at index 2, so the rows of items 2, 3 and 4 shift by two before other
        // rows are filled. Rows 0 and 1 get no shift.
        Assert.Equal(["shift 2->4", "shift 3->5", "shift 4->6"], list.Journal.Take(3));
        Assert.Equal("0,1,2,3,4", Shown(list));
        Assert.Equal(12, list.GetItemsCount());

        list.Journal.Clear();
        list.ChangeItemsCount(ItemCountChangeMode.REMOVE, 3, 0);
        // Items 0 to 2 are removed, so their rows are given up, and old item 3 becomes item 0 with
        // its row kept.
        Assert.Contains("recycle 0->-1", list.Journal);
        Assert.Contains("shift 3->0", list.Journal);
        Assert.Equal("0,1,2,3,4", Shown(list));
        Assert.Equal(9, list.GetItemsCount());
    }

    /// <summary>
    /// Two items of 100 go in above an offset of 300. With the start edge still the offset stays
    /// 300; with the end edge still it grows by 200 to 500, so the same items stay in view.
    /// </summary>
    [Theory]
    [InlineData(false, 300f)]
    [InlineData(true, 500f)]
    public void Inserting_at_the_top_keeps_the_start_or_the_end_edge_still(bool endEdgeStationary, float expectedOffset)
    {
        var list = List();
        list.ChangeItemsCount(ItemCountChangeMode.RESET, 20);
        list.Parameters.content!.anchoredPosition = new Vector2(0, 300);
        m_Ui.Step();

        list.ChangeItemsCount(ItemCountChangeMode.INSERT, 2, 0, endEdgeStationary);

        Assert.Equal(expectedOffset, list.Parameters.content.anchoredPosition.y);
    }

    [Fact]
    public void A_flick_keeps_the_list_moving_and_rows_follow()
    {
        var list = List();
        list.ChangeItemsCount(ItemCountChangeMode.RESET, 1000);
        // The pointer moves 300 up within the view, which pushes the content up towards later
        // items. The frames after release have no input, so further movement comes from inertia.
        m_Ui.Drag(new Vector2(300, 200), new Vector2(300, 500), steps: 3);
        var afterDrag = list.Parameters.content!.anchoredPosition.y;

        m_Ui.Step(30);

        Assert.True(list.Parameters.content.anchoredPosition.y > afterDrag + 50, $"{list.Parameters.content.anchoredPosition.y} after {afterDrag}");
        // The first row must match the item at the current offset, so rows can't lag behind the
        // moving content.
        Assert.Equal(list.ItemsDescriptor!.IndexAt(list.Parameters.content.anchoredPosition.y), list.VisibleItems[0].ItemIndex);
    }

    [Fact]
    public void A_bad_count_change_is_refused_and_the_list_stays_as_it_was()
    {
        var list = List();
        list.ChangeItemsCount(ItemCountChangeMode.RESET, 3);

        // Only two items follow index 1, so five can't be removed, and index 9 lies beyond the
        // three items. Both calls must throw before changing anything.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ChangeItemsCount(ItemCountChangeMode.REMOVE, 5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ChangeItemsCount(ItemCountChangeMode.INSERT, 1, 9));
        Assert.Equal(3, list.GetItemsCount());
        Assert.Equal("0,1,2", Shown(list));
    }
}
