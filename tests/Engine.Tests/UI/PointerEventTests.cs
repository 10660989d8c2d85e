/*
 * Checks how pointer input turns into enter, press, click, drag, drop and scroll events, and which
 * object receives them. Tests move and press a simulated pointer through UiFixture and compare the
 * entries that EventJournal components write. Positions are in screen pixels, and the 10-pixel
 * drag threshold decides whether a press becomes a drag. The last test skips the pointer and calls
 * ExecuteEvents directly.
 */
using HostEngine.EventSystems;
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// The target covers 100 to 300 on both axes. The caller owns the returned fixture and must
    /// dispose it, which the tests do with "using var _ = ui".
    /// </summary>
    private static (UiFixture Ui, List<string> Journal, EventJournal Target) Setup()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        var target = ui.Image("Target", new Rect(100, 100, 200, 200)).gameObject.AddComponent<EventJournal>();
        target.Journal = journal;
        target.Tag = "t";
        return (ui, journal, target);
    }

    [Fact]
    public void A_press_and_release_in_place_clicks_without_any_drag()
    {
        var (ui, journal, target) = Setup();
        using var _ = ui;
        ui.MoveTo(150, 150);
        Assert.Equal(new[] { "t:enter" }, journal);
        journal.Clear();

        ui.Down();
        ui.MoveTo(155, 153); // less than the 10-pixel threshold
        ui.Up();
        Assert.Equal(new[] { "t:down", "t:potential", "t:up", "t:click" }, journal);
        Assert.Equal(1, target.Last!.clickCount);
        // The press position stays where the button went down, although the pointer has since
        // moved to (155, 153).
        Assert.Equal(new Vector2(150, 150), target.Last.pressPosition);

        journal.Clear();
        ui.MoveTo(500, 500);
        Assert.Equal(new[] { "t:exit" }, journal);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_with_up_click_drop_and_end_in_that_order()
    {
        var (ui, journal, target) = Setup();
        using var _ = ui;
        ui.MoveTo(150, 150);
        ui.Down();
        // Cleared after the press, so "down" and "potential" are missing from the sequences
        // expected below.
        journal.Clear();
        ui.MoveTo(158, 150);
        Assert.Empty(journal); // 8 pixels: not yet a drag
        ui.MoveTo(170, 150);
        Assert.Equal(new[] { "t:begin", "t:drag" }, journal);
        Assert.True(target.Last!.dragging);
        // Delta is the movement since the last position, 170 - 158 = 12, not the 20 pixels since
        // the press.
        Assert.Equal(new Vector2(12, 0), target.Last.delta);
        ui.MoveTo(190, 160);
        ui.Up();
        // The target handles both press and drag, so its click survives the drag. The next test
        // shows the press cancelled when another object takes the drag.
        Assert.Equal(new[] { "t:begin", "t:drag", "t:drag", "t:up", "t:click", "t:drop", "t:end" }, journal);
        Assert.False(target.Last.dragging);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_press_of_the_child_and_releasing_elsewhere_clicks_nothing()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        var list = ui.Image("List", new Rect(0, 0, 400, 400)).gameObject;
        var listEvents = list.AddComponent<DragOnly>();
        listEvents.Journal = journal;
        var row = ui.Add<Button>("Row", new Rect(0, 0, 400, 100), list.transform);
        // The image is a child of the button's object and gives the pointer something to hit; the
        // press then goes up to the button.
        ui.Image("RowImage", new Rect(0, 0, 400, 100), row.transform);
        var clicks = 0;
        row.onClick.AddListener(() => clicks++);

        // The row handles the press and the list the drag. Once the drag begins the button must
        // let go, or scrolling a list would click its rows.
        ui.Drag(new Vector2(50, 50), new Vector2(50, 250));
        Assert.Equal(0, clicks);
        Assert.Equal("begin", journal[0]);
        Assert.Equal("end", journal[^1]);
        Assert.False(row.isPointerDown);

        // Pressed on the row, released off it: no click either.
        ui.MoveTo(50, 50);
        ui.Down();
        // Five pixels is under the threshold. The next move ends at (600, 600), outside the list
        // as well as the row.
        ui.MoveTo(50, 55);
        ui.MoveTo(600, 600);
        ui.Up();
        Assert.Equal(0, clicks);

        // A plain click still works, so the two cancelled presses left no state behind in the
        // button.
        ui.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_enter_exit_follow_the_tree()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        var panel = ui.Image("Panel", new Rect(0, 0, 400, 400));
        var panelEvents = panel.gameObject.AddComponent<EventJournal>();
        panelEvents.Journal = journal;
        panelEvents.Tag = "panel";
        var icon = ui.Image("Icon", new Rect(10, 10, 50, 50), panel.transform); // no handler of its own
        var badge = ui.Image("Badge", new Rect(300, 300, 50, 50), panel.transform);
        var badgeEvents = badge.gameObject.AddComponent<EventJournal>();
        badgeEvents.Journal = journal;
        badgeEvents.Tag = "badge";

        ui.Click(20, 20);
        Assert.Equal(new[] { "panel:enter", "panel:down", "panel:potential", "panel:up", "panel:click" }, journal);
        // The panel receives the event, but the raycast result still names the icon that was
        // actually hit.
        Assert.Same(icon.gameObject, panelEvents.Last!.pointerCurrentRaycast.gameObject);

        journal.Clear();
        ui.MoveTo(310, 310); // into a child: the panel stays entered
        Assert.Equal(new[] { "badge:enter" }, journal);
        journal.Clear();
        ui.MoveTo(700, 700);
        // Leaving both at once reports the child's exit before the parent's.
        Assert.Equal(new[] { "badge:exit", "panel:exit" }, journal);

        journal.Clear();
        ui.MoveTo(20, 20);
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Step();
        Assert.Equal(new[] { "panel:enter", "panel:scroll" }, journal);
    }

    [Fact]
    public void Execute_delivers_to_the_handlers_of_one_object_and_a_throwing_handler_does_not_stop_the_others()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture();
        var go = new GameObject("Go", typeof(RectTransform));
        // Added before the journal, so its exception comes up while the journal is still waiting
        // for the event.
        var thrower = go.AddComponent<Thrower>();
        var journal = go.AddComponent<EventJournal>();
        journal.Tag = "j";
        var data = new PointerEventData(ui.EventSystem);

        // Returns true although one handler threw; the exception goes to the log and not to the
        // caller.
        Assert.True(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(new[] { "j:click" }, journal.Journal);
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception);
        // With both components disabled no handler is left, so Execute reports false and the
        // handler lookup finds nothing.
        journal.enabled = false;
        thrower.enabled = false;
        Assert.False(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(go));
    }

    /// <summary>
    /// Takes drags but has no press or click handler, so a press inside it stays with the button
    /// while the drag goes to this parent.
    /// </summary>
    private sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Journal { get; set; } = new();
        public void OnBeginDrag(PointerEventData e) => Journal.Add("begin");
        public void OnDrag(PointerEventData e) => Journal.Add("drag");
        public void OnEndDrag(PointerEventData e) => Journal.Add("end");
    }

    private sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("handler failed");
    }
}
