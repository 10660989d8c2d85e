using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// A row of the list adapter. It collects no views of its own: the scripts look up the row's widgets under
/// <see cref="root"/>. The row members are restated here so the scripts see them on this exported type.
/// </summary>
[LuaExport(Members = [nameof(CollectViews), nameof(root), nameof(ItemIndex)])]
public class MyItemViewsHolder : ViewsHolder
{
    public new RectTransform root
    {
        get => base.root;
        set => base.root = value;
    }

    public new int ItemIndex
    {
        get => base.ItemIndex;
        set => base.ItemIndex = value;
    }

    public override void CollectViews() => base.CollectViews();
}
