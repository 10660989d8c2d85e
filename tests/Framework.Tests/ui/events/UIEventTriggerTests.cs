/*
 * Drives UIEventTrigger components on small UI nodes and checks which callbacks fire. Most cases
 * call the pointer handlers directly and pass time with m_Ui.Step, so only the handlers' own
 * timers decide the outcome; the drag case sends a real pointer through a laid-out list instead.
 * Callbacks from the Trigger helper write names into m_Calls, which the asserts compare in order.
 * The last two cases set callbacks from a Lua environment. The last clicked widget is static
 * state, so Dispose clears it.
 */
using Framework.App;
using Framework.UI;
using HostEngine;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.Tests.UI.Events;

/// <summary>The scripts' pointer events: debounce, long press, drags, forwarding and Lua callbacks.</summary>
public sealed class UIEventTriggerTests : IDisposable
{
    // Frames of a quarter second: sums of them are exact, so "exactly one second" is exact.
    private readonly UiScene m_Ui = new(0.25f);
    private readonly List<string> m_Calls = new();

    public void Dispose()
    {
        // Static, so a click made in one case could still count as the last click in the next one
        // unless it is cleared here.
        UIEventTrigger.lastClickEventTriggerGo = null;
        m_Ui.Dispose();
    }

    /// <summary>
    /// With fromEditor the component is added directly, as a prefab would carry it, instead of
    /// through UIEventTrigger.Get. The nodes may share one rectangle because the handlers are
    /// called directly and nothing is hit-tested. The long press entry gains " with data" when
    /// event data is passed, so an expected "long A" also checks that the data is null.
    /// </summary>
    private UIEventTrigger Trigger(string name, bool fromEditor = false)
    {
        var go = m_Ui.Node(name, new Rect(0, 0, 100, 100));
        var t = fromEditor ? go.AddComponent<UIEventTrigger>() : UIEventTrigger.Get(go)!;
        t.onClick = (target, _) => m_Calls.Add(target.name);
        t.onLongPress = (target, data) => m_Calls.Add("long " + target.name + (data is null ? "" : " with data"));
        return t;
    }

    private static PointerEventData Data() => new(EventSystem.current);

    // Each step: a trigger's name clicked, "+s" seconds passing, or "!name" cancelling its debounce.
    [Theory]
    [InlineData("A +0.5 A", "A", false)]
    [InlineData("A +1 A", "A A", false)]
    [InlineData("A +0.25 B +0.25 A", "A B A", false)]
    [InlineData("A +0.25 B +0.25 A", "A B A", true)]
    [InlineData("A A", "A", true)]
    [InlineData("!A A A", "A A", false)]
    public void Clicks_are_debounced_per_widget_and_another_widgets_click_ends_the_debounce(string steps, string expected, bool fromEditor)
    {
        // In "A +0.5 A" the second click comes too early and is dropped, while after exactly one
        // second it counts. In "A +0.25 B +0.25 A" the same half second is enough, because B was
        // clicked in between. After "!A" both immediate clicks count.
        var triggers = new Dictionary<string, UIEventTrigger> { ["A"] = Trigger("A", fromEditor), ["B"] = Trigger("B", fromEditor) };
        m_Ui.Step();
        foreach (var step in steps.Split(' '))
        {
            // Seconds become whole frames: "+0.5" gives 0.5 / 0.25 = 2 and "+1" gives 4. The cast
            // cuts off fractions, so use multiples of 0.25 in the data.
            if (step[0] == '+') m_Ui.Step((int)(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) / 0.25f));
            else if (step[0] == '!') triggers[step[1..]].CancelClickCD();
            else triggers[step].OnPointerClick(Data());
        }
        Assert.Equal(expected, string.Join(" ", m_Calls));
    }

    [Fact]
    public void Triggers_made_through_GetComponent_are_numbered_and_editor_ones_keep_zero()
    {
        // The counter is static and other cases raise it too, so the asserts compare with its
        // value at the start and not with a fixed number.
        var before = UIEventTrigger.eventTriggerSum;
        var a = Trigger("A");
        // A second Get on the same object, here by its transform, must find the existing component
        // and leave the counter alone.
        var again = UIEventTrigger.Get(a.transform)!;
        var editor = Trigger("E", fromEditor: true);

        Assert.Same(a, again);
        Assert.Equal((before + 1, before + 1, 0), (a.eventTriggerNum, UIEventTrigger.eventTriggerSum, editor.eventTriggerNum));
    }

    [Fact]
    public void A_long_press_fires_once_only_after_more_than_a_second_and_swallows_the_release_click()
    {
        var a = Trigger("A");
        m_Ui.Step();
        a.OnPointerDown(Data());
        // Four frames of 0.25 are exactly one second, which is not yet enough: the limit must be
        // exceeded.
        m_Ui.Step(4);
        Assert.Empty(m_Calls);

        // Three more frames bring the press to 1.75 seconds. The press passes the limit early in
        // that span, so a single entry shows that it does not fire again on later frames.
        m_Ui.Step(3);
        a.OnPointerUp(Data());
        a.OnPointerClick(Data());
        Assert.Equal(["long A"], m_Calls);

        // No frame passes after the swallowed click, yet this short tap counts. So swallowing
        // lasts for one click only, and the swallowed click does not start a debounce.
        a.OnPointerDown(Data());
        a.OnPointerUp(Data());
        a.OnPointerClick(Data());
        Assert.Equal(["long A", "A"], m_Calls);
    }

    [Fact]
    public void A_press_that_leaves_the_widget_never_long_presses_and_frozen_time_holds_both_timers()
    {
        var a = Trigger("A");
        m_Ui.Step();
        a.OnPointerDown(Data());
        m_Ui.Step(2);
        a.OnPointerExit(Data());
        // Coming back does not resume or restart the press: eight more frames, two seconds, still
        // produce nothing.
        a.OnPointerEnter(Data());
        m_Ui.Step(8);
        Assert.Empty(m_Calls);

        // This click is accepted and starts the debounce that the frozen frames below must not run
        // down.
        a.OnPointerClick(Data());
        // At time scale 0 the eight frames add no game time, so the press never gets long and the
        // second click is still debounced. The scale is global, hence the restore in finally.
        Time.timeScale = 0;
        try
        {
            a.OnPointerDown(Data());
            m_Ui.Step(8);
            a.OnPointerUp(Data());
            a.OnPointerClick(Data());
        }
        finally
        {
            Time.timeScale = 1;
        }
        Assert.Equal(["A"], m_Calls);
    }

    [Fact]
    public void A_drag_that_ends_on_the_widget_is_no_click_the_next_tap_is_and_the_parent_list_scrolls()
    {
        using var ui = new UiScene();
        var list = ui.Node("List", new Rect(100, 100, 400, 300));
        var scroll = list.AddComponent<ScrollRect>();
        list.AddComponent<Image>();
        // Rectangles are relative to the parent. The content's top is at -700 + 1000 = 300, level
        // with the list's top, which leaves 700 units to scroll. The row then spans 300 to 400 on
        // screen, so the drag starts on it.
        var content = ui.Node("Content", new Rect(0, -700, 400, 1000), list.transform).rectTransform!;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.inertia = false;
        var row = ui.Node("Row", new Rect(0, 900, 400, 100), content.transform);
        row.AddComponent<Image>();
        var trigger = UIEventTrigger.Get(row)!;
        // Gives the trigger the list to pass its drags on to; the row receives the pointer, and
        // the content moves only through this link.
        trigger.SettingParentScrollRect(list.transform);
        var calls = new List<string>();
        trigger.onClick = (_, _) => calls.Add("click");
        trigger.onEndDrag = (_, _) => calls.Add("end drag");
        ui.Step();
        var y0 = content.anchoredPosition.y;

        ui.Drag(new Vector2(300, 300), new Vector2(300, 360));
        Assert.Equal(["end drag"], calls);
        Assert.True(content.anchoredPosition.y > y0 + 30, $"content at {content.anchoredPosition.y}, was {y0}");

        ui.Step(60);
        ui.Tap(new Vector2(300, 350));
        Assert.Equal(["end drag", "click"], calls);
    }

    [Fact]
    public void Scripts_set_the_delegates_with_functions_and_read_back_the_same_function()
    {
        var lua = XLuaManager.Instance.CreateLuaEnv();
        var a = Trigger("A");
        // The Lua assignments below replace the C# delegate that Trigger set, so the clicks land
        // in the Lua table got and not in m_Calls.
        lua.SetGlobal("trigger", a);
        lua.DoString("""
            got = {}
            f = function(go, data) got[#got + 1] = go.name .. (data ~= nil and ' data' or '') end
            trigger.onClick = f
            trigger.onDown = f
            same = trigger.onClick == f
            """);

        a.OnPointerDown(Data());
        a.OnPointerClick(Data());
        lua.DoString("trigger.onClick = nil");
        a.OnPointerClick(Data());

        // Lua integers arrive as long, hence 2L. Entry 1 comes from the press and entry 2 from the
        // click.
        Assert.Equal([true, 2L, "A data"], lua.DoString("return same, #got, got[2]"));
        Assert.Null(a.onClick);
    }

    [Fact]
    public void ToggleEventForLua_replaces_the_toggles_listener_so_a_second_call_leaves_one()
    {
        var lua = XLuaManager.Instance.CreateLuaEnv();
        var toggle = m_Ui.Node("Sound", new Rect(0, 0, 50, 50)).AddComponent<Toggle>();
        lua.SetGlobal("toggle", toggle);
        lua.DoString("""
            seen = {}
            local f = function(go, on) seen[#seen + 1] = go.name .. '=' .. tostring(on) end
            UIEventTrigger.ToggleEventForLua(toggle, f)
            UIEventTrigger.ToggleEventForLua(toggle, f)
            """);

        // Flips whatever the starting state is, so the value surely changes and the listener is
        // called.
        toggle.isOn = !toggle.isOn;

        Assert.Equal(1, toggle.onValueChanged.listenerCount);
        // Lua's tostring writes "true" while C# writes "True", so the expected text is lowered.
        Assert.Equal([1L, "Sound=" + toggle.isOn.ToString().ToLowerInvariant()], lua.DoString("return #seen, seen[1]"));
    }
}
