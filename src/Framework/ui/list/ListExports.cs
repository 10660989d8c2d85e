using Framework.App;
using HostEngine.UI;

// The virtual list's own types that the adapter's callbacks hand to the scripts.
[assembly: LuaExport(typeof(ItemCountChangeMode))]
[assembly: LuaExport(typeof(ItemsDescriptor), Members =
[
    nameof(ItemsDescriptor.BeginChangingItemsSizes), nameof(ItemsDescriptor.EndChangingItemsSizes), nameof(ItemsDescriptor.SetItemSize),
    nameof(ItemsDescriptor.GetItemSizeOrDefault), nameof(ItemsDescriptor.GetCumulativeSize), nameof(ItemsDescriptor.itemsCount),
    nameof(ItemsDescriptor.itemsDefaultSize),
])]
[assembly: LuaExport(typeof(SimpleDataHelper<Framework.UI.LuaDataWrapper>), Name = "SimpleDataHelper")]
