/*
 * Runs the UIOSACommon list adapter in a real UI scene, with its data and callbacks supplied from
 * Lua. Adapter builds the view, the content and a hidden row template, then publishes the
 * component to Lua as "list"; TransferLuaListDataToOSA turns a Lua table into Data and creates the
 * visible rows. Cases then scroll, insert, or destroy the list and read back what the Lua
 * callbacks recorded in Lua tables. Callbacks have to be set before the transfer if they are to
 * see the first rows.
 */
using Framework.App;
using Framework.UI;
using HostEngine;
using HostEngine.UI;
using NLua;

namespace Framework.Tests.UI.List;

/// <summary>The scripts' list adapter over the engine's virtual list, with Lua callbacks.</summary>
public sealed class UIOSACommonTests : IDisposable
{
    private readonly UiScene m_Ui = new();
    private readonly LuaEnv m_Lua;

    public UIOSACommonTests() => m_Lua = XLuaManager.Instance.CreateLuaEnv();

    public void Dispose() => m_Ui.Dispose();

    // A 400 x 500 view, rows 100 high.
    private UIOSACommon Adapter(bool withTemplate = true)
    {
        // The 500 high view fits exactly five rows of 100, a number that the visible row counts
        // and the recycling indexes below depend on.
        var view = m_Ui.Node("List", new Rect(100, 100, 400, 500));
        view.AddComponent<Image>();
        view.AddComponent<ScrollRect>();
        var content = m_Ui.Node("Content", new Rect(0, 0, 400, 500), view.transform);
        var template = m_Ui.Node("Row", new Rect(0, 0, 400, 100), content.transform);
        template.AddComponent<Image>();
        // The label must stay the template's first child, since the update callback reaches it
        // with GetChild(0).
        new GameObject("Label", typeof(RectTransform)).transform.SetParent(template.transform, false);
        template.transform.Find("Label")!.gameObject.AddComponent<Text>();
        // Inactive, so the template itself does not show up as a row among the real ones.
        template.SetActive(false);
        var adapter = view.AddComponent<UIOSACommon>();
        adapter.Parameters.content = content.rectTransform;
        // Left out for the case where data arrives before a template is known.
        if (withTemplate) adapter.Parameters.itemPrefab = template;
        m_Ui.Step();
        // One global name is used, so a second adapter in the same case would replace the first
        // for the scripts.
        m_Lua.SetGlobal("list", adapter);
        return adapter;
    }

    /// <summary>
    /// Evaluates a Lua expression and takes its first result. The cast throws if the expression is
    /// not a table.
    /// </summary>
    private LuaTable Table(string lua) => (LuaTable)m_Lua.DoString("return " + lua)[0];

    /// <summary>
    /// Joins the names in index order, so one string comparison checks content, order and count
    /// together.
    /// </summary>
    private static string Names(UIOSACommon a) =>
        string.Join(",", Enumerable.Range(0, a.Data.Count).Select(i => a.Data[i].luaTbData!["name"]));

    /// <summary>
    /// In the second row 'text' has a whole-number key but is no table, and x is a table under a
    /// text key, so both are dropped. The third has gaps and unsorted keys: 1, 3, 5 become indexes
    /// 0, 1, 2.
    /// </summary>
    [Theory]
    [InlineData("{ {name='a'}, {name='b'}, {name='c'} }", "a,b,c")]
    [InlineData("{ {name='a'}, 'text', x = {name='s'}, {name='b'} }", "a,b")]
    [InlineData("{ [5] = {name='c'}, [1] = {name='a'}, [3] = {name='b'} }", "a,b,c")]
    [InlineData("{}", "")]
    public void TransferLuaListDataToOSA_keeps_the_tables_of_whole_number_keys_in_key_order(string table, string expected)
    {
        var adapter = Adapter();
        // Loaded first so that each expected result also proves that a transfer replaces the
        // earlier items and does not append to them.
        adapter.TransferLuaListDataToOSA(Table("{ {name='old'} }"));

        adapter.TransferLuaListDataToOSA(Table(table));

        Assert.Equal(expected, Names(adapter));
        Assert.Equal(adapter.Data.Count, adapter.GetItemsCount());
        // No more than 500 / 100 = 5 rows are visible; three items give three rows and an empty
        // table gives none.
        Assert.Equal(Math.Min(adapter.Data.Count, 5), adapter.VisibleItems.Count);
    }

    [Fact]
    public void Rows_are_made_filled_recycled_and_shifted_through_the_scripts_callbacks()
    {
        // Lua counts from 1 and the adapter from 0. The items are named 'n' .. (i - 1), so item n3
        // is the one at index 3 and a wrong index shows in the log.
        var adapter = Adapter();
        m_Lua.DoString("""
            log = {}
            local function add(s) log[#log + 1] = s end
            list.onCreateViewHolderCb = function(vh, item, i) add('create ' .. i .. ' ' .. item.luaTbData.name) end
            list.onUpdateViewsHolderCb = function(vh, item, i)
              vh.root:GetChild(0).gameObject.name = 'label ' .. item.luaTbData.name
              add('update ' .. i .. ' ' .. item.luaTbData.name .. ' ' .. vh.ItemIndex)
            end
            list.onBeforeRecycleOrDisableViewsHolderCb = function(vh, newIndex) add('recycle ' .. vh.ItemIndex .. '->' .. newIndex) end
            list.onScrollPositionChangedCb = function(pos) lastPos = pos end
            list.onDisposeCb = function() add('dispose') end
            updated = 0
            list.OnItemsUpdated:AddListener(function() updated = updated + 1 end)
            local items = {}
            for i = 1, 100 do items[i] = { name = 'n' .. (i - 1) } end
            list:TransferLuaListDataToOSA(items)
            """);
        // A row is created before it is filled, and both callbacks get the same zero-based index
        // and item.
        Assert.Equal(["create 0 n0", "update 0 n0 0"], m_Lua.DoString("return log[1], log[2]"));
        Assert.Equal("label n3", adapter.VisibleItems[3].root.GetChild(0).name);

        m_Lua.DoString("log = {}");
        // Moves the window to 150..650. Row 0 covers 0..100 and leaves, while row 5 covers
        // 500..600 and enters, so the holder of row 0 is reused for index 5.
        adapter.Parameters.content!.anchoredPosition = new Vector2(0, 150);
        m_Ui.Step();
        Assert.Equal(["recycle 0->5", "update 5 n5 5"], m_Lua.DoString("return log[1], log[2]"));
        // The position is 1 at the top and falls while scrolling: 150 of 10000 - 500 units gives
        // about 0.98.
        Assert.True(m_Lua.DoString("return lastPos")[0] is double pos && pos < 1 && pos > 0.9);

        m_Lua.DoString("log = {} list.onItemIndexChangedDueInsertOrRemoveCb = function(vh, item, i) log[#log + 1] = 'shift ' .. i .. ' ' .. item.luaTbData.name end");
        // Row 0 was scrolled away, so the first visible holder shows n1. An item inserted in front
        // moves it from index 1 to 2, which is the first shift logged.
        adapter.Data.InsertOne(0, new LuaDataWrapper(Table("{ name = 'new' }")));
        Assert.Equal("shift 2 n1", m_Lua.DoString("return log[1]")[0]);
        // One for the transfer and one for the insert; scrolling does not count as an item update.
        Assert.Equal(2L, m_Lua.DoString("return updated")[0]);

        EngineObject.Destroy(adapter.gameObject);
        // Destruction is carried out with the frame, so the dispose callback is looked for only
        // after this step.
        m_Ui.Step();
        Assert.Equal("dispose", m_Lua.DoString("return log[#log]")[0]);
    }

    [Fact]
    public void An_insert_without_the_shift_callback_and_a_count_change_of_nothing_call_no_script()
    {
        var adapter = Adapter();
        m_Lua.DoString("""
            sizes = {}
            list.collectItemsSizesCb = function(mode, count, at, desc)
              sizes[#sizes + 1] = mode .. ':' .. count .. ':' .. at
              desc:BeginChangingItemsSizes(0)
              for i = 0, count - 1 do desc:SetItemSize(at < 0 and i or at + i, 150) end
              desc:EndChangingItemsSizes()
            end
            list:TransferLuaListDataToOSA({ {name='a'}, {name='b'}, {name='c'} })
            list:TransferLuaListDataToOSA({})
            list:TransferLuaListDataToOSA({ {name='a'}, {name='b'} })
            """);
        // Capture starts after the transfers, so the empty error list speaks for the insert and
        // the zero count change alone. The shift callback is deliberately unset here, although the
        // insert moves a row.
        using var log = new LogCapture();
        adapter.Data.InsertOne(1, new LuaDataWrapper(Table("{ name = 'x' }")));
        adapter.ChangeItemsCount(ItemCountChangeMode.INSERT, 0, 0, false, false);

        // Entries read mode:count:position. Full transfers report position -1, so the callback
        // numbers from 0; the insert reports one item at 1. The transfer of an empty table left no
        // entry between the first two, and the zero insert added no fourth.
        Assert.Equal(["0:3:-1", "0:2:-1", "1:1:1"], m_Lua.DoString("return sizes[1], sizes[2], sizes[3]"));
        Assert.Equal(3L, m_Lua.DoString("return #sizes")[0]);
        // 150 comes from the callback; the template's own height is 100.
        Assert.Equal(150f, adapter.ItemsDescriptor!.GetItemSizeOrDefault(1));
        Assert.Empty(log.Texts(LogType.Error).Concat(log.Texts(LogType.Exception)));
    }

    [Fact]
    public void Data_without_a_template_is_refused_with_an_error_until_the_scripts_set_one()
    {
        var adapter = Adapter(withTemplate: false);
        using var log = new LogCapture();

        adapter.TransferLuaListDataToOSA(Table("{ {name='a'} }"));

        Assert.True(log.Contains("UIOSACommon: List has no item template"));
        Assert.False(adapter.IsInitialized);
        // Find also returns inactive children, so the hidden template is reachable. The same
        // adapter then accepts the same data at once, with no frame in between, so the earlier
        // refusal leaves nothing behind.
        adapter.Parameters.itemPrefab = adapter.Parameters.content!.Find("Row")!.gameObject;
        adapter.TransferLuaListDataToOSA(Table("{ {name='a'} }"));
        Assert.Equal("a", Names(adapter));
    }

    [Fact]
    public void A_script_function_added_to_the_items_event_is_removed_by_the_same_function()
    {
        var adapter = Adapter();
        m_Lua.DoString("""
            heard = 0
            local f = function() heard = heard + 1 end
            list.OnItemsUpdated:AddListener(f)
            list:TransferLuaListDataToOSA({ {name='a'} })
            list.OnItemsUpdated:RemoveListener(f)
            list:TransferLuaListDataToOSA({})
            """);

        // The second transfer must go unheard. Removal works only if the function passed again
        // from Lua resolves to the delegate that was added; otherwise heard would be 2 and a
        // listener would remain.
        Assert.Equal(1L, m_Lua.DoString("return heard")[0]);
        Assert.Equal(0, adapter.OnItemsUpdated.listenerCount);
    }
}
