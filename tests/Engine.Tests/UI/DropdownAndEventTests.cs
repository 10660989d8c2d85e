/*
 * Checks the dropdown's open, choose and close cycle with simulated clicks, and the listener rules
 * of UIEvent without any UI. The dropdown test builds its caption, template and item by hand, and
 * its click positions follow from those rectangles. The event test records calls in a list, so
 * both their order and their number are checked.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class DropdownAndEventTests
{
    [Fact]
    public void Dropdown_opens_a_list_of_its_options_and_choosing_one_sets_the_value_and_closes_it()
    {
        using var ui = new UiFixture();
        var box = ui.Image("Dropdown", new Rect(100, 500, 200, 40));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = ui.Add<Text>("Label", new Rect(0, 0, 200, 40), box.transform);
        var template = ui.Image("Template", new Rect(0, -120, 200, 120), box.transform);
        var item = ui.Image("Item", new Rect(0, 80, 200, 40), template.transform);
        item.gameObject.AddComponent<Toggle>();
        dropdown.itemText = ui.Add<Text>("Item Label", new Rect(0, 0, 200, 40), item.transform);
        // The template is hidden before it is handed over; the list that opens is a separate child
        // of the box named "Dropdown List".
        template.gameObject.SetActive(false);
        dropdown.template = template.rectTransform;
        dropdown.AddOptions(new List<string> { "A", "B", "C" });
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        ui.Step();
        Assert.Equal("A", dropdown.captionText.text);

        // The box spans y 500 to 540, so this press lands on it and not on the list area below.
        ui.Click(150, 520);
        Assert.True(dropdown.IsExpanded);
        var list = box.transform.Find("Dropdown List")!;
        var items = list.gameObject.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, items.Length);
        Assert.Equal(new[] { "A", "B", "C" }, items.Select(t => t.GetComponentInChildren<Text>()!.text));
        Assert.True(items[0].isOn);

        // The second item lies 40 below the first (which spans 460 to 500).
        ui.Click(150, 440);
        ui.Step();
        Assert.Equal(new[] { 1 }, chosen);
        Assert.Equal("B", dropdown.captionText.text);
        Assert.False(dropdown.IsExpanded);
        Assert.Null(box.transform.Find("Dropdown List"));

        // A press anywhere else closes the list without a choice.
        ui.Click(150, 520);
        Assert.True(dropdown.IsExpanded);
        // This point lies outside both the box and the list, and the recorded choices must stay at
        // the single 1 from before.
        ui.Click(900, 100);
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, chosen);
    }

    [Fact]
    public void Events_run_listeners_in_order_and_changes_made_while_running_apply_from_the_next_call()
    {
        var calls = new List<string>();
        var e = new UIEvent<int>();
        Action<int> late = v => calls.Add("late" + v);
        // Assigned null first because the lambda below refers to its own variable in order to
        // remove itself.
        Action<int> first = null!;
        first = v =>
        {
            calls.Add("first" + v);
            e.AddListener(late);
            e.RemoveListener(first);
        };
        e.AddListener(first);
        e.AddListener(v => calls.Add("second" + v));
        // During this call "first" adds "late" and removes itself, yet "second" still runs and
        // "late" waits. The second call then reaches "second" and "late", which leaves two
        // listeners.
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "first1", "second1", "second2", "late2" }, calls);
        Assert.Equal(2, e.listenerCount);
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(4, calls.Count);

        var plain = new UIEvent();
        var n = 0;
        Action inc = () => n++;
        plain.AddListener(inc);
        plain.AddListener(inc);
        plain.Invoke();
        // One removal takes out both registrations of the same delegate: the first Invoke brings n
        // to 2 and the second adds nothing. Had one stayed, n would be 3.
        plain.RemoveListener(inc);
        plain.Invoke();
        Assert.Equal(2, n);
    }
}
