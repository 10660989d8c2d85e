/*
 * Bridges a recycling scroll list to Lua scripts. TransferLuaListDataToOSA wraps the tables of a
 * script list and hands them to Data, which is bound to this list. The base list calls the
 * overridden hooks as rows are created, refreshed, shifted or recycled, and these pass the row and
 * its index, mostly with its item, to the callback fields. Scripts should set the callbacks before
 * handing over data, because an event that finds its callback null is not replayed later.
 */
using Framework.App;
using HostEngine;
using HostEngine.UI;
using NLua;

namespace Framework.UI;

/// <summary>
/// The scripts' virtual list: items are Lua tables, rows come from one template, and every row event goes to a
/// script callback, so the scripts fill and refresh rows without a row class of their own.
/// </summary>
[LuaExport(Members =
[
    nameof(TransferLuaListDataToOSA), nameof(ChangeItemsCount), nameof(Get), nameof(Data), nameof(OnItemsUpdated),
    nameof(onCreateViewHolderCb), nameof(onUpdateViewsHolderCb), nameof(onBeforeRecycleOrDisableViewsHolderCb),
    nameof(onItemIndexChangedDueInsertOrRemoveCb), nameof(collectItemsSizesCb), nameof(onDisposeCb), nameof(onScrollPositionChangedCb),
])]
public class UIOSACommon : VirtualScrollList<MyParams, MyItemViewsHolder>
{
    public UIEvent OnItemsUpdated = new();

    /// <summary>
    /// A null callback is skipped. The item argument is null when the row's index lies outside
    /// Data, so scripts must allow for nil.
    /// </summary>
    public Action<MyItemViewsHolder, LuaDataWrapper?, int>? onCreateViewHolderCb;
    public Action<MyItemViewsHolder, LuaDataWrapper?, int>? onUpdateViewsHolderCb;
    public Action<MyItemViewsHolder, int>? onBeforeRecycleOrDisableViewsHolderCb;
    public Action<MyItemViewsHolder, LuaDataWrapper?, int>? onItemIndexChangedDueInsertOrRemoveCb;
    public Action<ItemCountChangeMode, int, int, ItemsDescriptor>? collectItemsSizesCb;
    public Action? onDisposeCb;
    public Action<double>? onScrollPositionChangedCb;

    public UIOSACommon() => Data = new SimpleDataHelper<LuaDataWrapper>(this, keepVelocityOnCountChange: true);

    public SimpleDataHelper<LuaDataWrapper> Data { get; }

    /// <summary>The list on an object or its transform (scripts have no component lookup of their own).</summary>
    public static UIOSACommon? Get(Transform? t) => IsAlive(t) ? t!.GetComponent<UIOSACommon>() : null;

    /// <summary>
    /// Replaces the list by the table values of the table's whole-number keys, in the order of those keys (a
    /// sequence's own order). Other entries are skipped.
    /// </summary>
    public void TransferLuaListDataToOSA(LuaTable? luaTbData)
    {
        if (!IsInitialized)
        {
            // Checked before Init, which is reached only with a template present; without one the
            // method returns before touching Data, so the old items stay.
            if (Parameters.itemPrefab is null)
            {
                Debug.LogError($"UIOSACommon: {name} has no item template; set it before giving the list its data");
                return;
            }
            Init();
        }
        var items = new List<(long Key, LuaDataWrapper Item)>();
        if (luaTbData is not null)
        {
            foreach (var key in luaTbData.Keys)
            {
                if (key is long index && luaTbData[key] is LuaTable item) items.Add((index, new LuaDataWrapper(item)));
            }
        }
        // The enumeration order of a Lua table is not defined, hence the sort. Gaps close up:
        // tables under keys 7, 2 and 4 become items 0, 1 and 2 in the order 2, 4, 7. A null table
        // gives an empty list.
        items.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        Data.ResetItems(items.Select(i => i.Item).ToList());
    }

    public override void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1,
        bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        // The base call comes first, so listeners of OnItemsUpdated run once the count change has
        // been handled.
        base.ChangeItemsCount(changeMode, itemsCount, indexIfInsertingOrRemoving, contentPanelEndEdgeStationary, keepVelocity);
        OnItemsUpdated.Invoke();
    }

    /// <summary>
    /// The cast turns a negative index into a huge unsigned one, so a single comparison rejects
    /// both ends: with 3 items, -1 becomes 4294967295 and gives null, as 3 does.
    /// </summary>
    private LuaDataWrapper? Item(int index) => (uint)index < (uint)Data.Count ? Data[index] : null;

    protected override MyItemViewsHolder CreateViewsHolder(int itemIndex)
    {
        var vh = new MyItemViewsHolder { root = InstantiateRow(), ItemIndex = itemIndex };
        vh.CollectViews();
        // Called last, so the script gets a row whose root and index are already set.
        onCreateViewHolderCb?.Invoke(vh, Item(itemIndex), itemIndex);
        return vh;
    }

    protected override void UpdateViewsHolder(MyItemViewsHolder newOrRecycled)
    {
        var index = newOrRecycled.ItemIndex;
        onUpdateViewsHolderCb?.Invoke(newOrRecycled, Item(index), index);
    }

    protected override void OnBeforeRecycleOrDisableViewsHolder(MyItemViewsHolder inRecycleBinOrVisible, int newItemIndex)
    {
        // Scripts are told before the base class handles the row, so they can release what they
        // attached to it first.
        onBeforeRecycleOrDisableViewsHolderCb?.Invoke(inRecycleBinOrVisible, newItemIndex);
        base.OnBeforeRecycleOrDisableViewsHolder(inRecycleBinOrVisible, newItemIndex);
    }

    protected override void OnItemIndexChangedDueInsertOrRemove(MyItemViewsHolder shiftedViewsHolder, int newIndex)
    {
        base.OnItemIndexChangedDueInsertOrRemove(shiftedViewsHolder, newIndex);
        // The index is read back from the holder after the base call, so the item and the number
        // given to the script agree with the row.
        var index = shiftedViewsHolder.ItemIndex;
        onItemIndexChangedDueInsertOrRemoveCb?.Invoke(shiftedViewsHolder, Item(index), index);
    }

    protected override void OnScrollPositionChanged(double normPos) => onScrollPositionChangedCb?.Invoke(normPos);

    protected override void CollectItemsSizes(ItemCountChangeMode changeMode, int count, int indexIfInsertingOrRemoving, ItemsDescriptor itemsDesc)
    {
        base.CollectItemsSizes(changeMode, count, indexIfInsertingOrRemoving, itemsDesc);
        // Runs after the base call, so sizes the scripts set are applied on top of its work. An
        // empty list has no sizes to collect and makes no call.
        if (count != 0) collectItemsSizesCb?.Invoke(changeMode, count, indexIfInsertingOrRemoving, itemsDesc);
    }

    public override void Dispose()
    {
        // The script hears of the disposal while the base list has not yet been torn down.
        onDisposeCb?.Invoke();
        base.Dispose();
    }
}
