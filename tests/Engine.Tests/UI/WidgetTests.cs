/*
 * Drives the UI widgets through simulated pointer and keyboard input and checks their state, their
 * listener calls and what the renderer draws. A test builds its widgets on a fresh UiFixture,
 * attaches listeners that append to a local list, then clicks, drags or types through the fixture.
 * Typed text takes effect when a step runs, so ui.Step comes between typing and asserting. Those
 * lists carry over from one phase of a test to the next unless cleared, so later expectations can
 * depend on earlier clicks.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Puts the Button on the image's own object and makes that image its target graphic, because
    /// the test reads the state tints from targetGraphic's canvas renderer.
    /// </summary>
    private static Button MakeButton(UiFixture ui, string name, Rect r)
    {
        var image = ui.Image(name, r);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    /// <summary>
    /// Runs one button through working, switched off, pressed and group-disabled phases. The order
    /// matters: the throwing listener stays attached throughout, and the last count builds on the
    /// calls made by the press before it.
    /// </summary>
    [Fact]
    public void Button_click_runs_its_listeners_in_order_only_while_interactable_and_tints_its_states()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "Ok", new Rect(100, 100, 200, 80));
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        button.onClick.AddListener(() => calls.Add("first"));
        button.onClick.AddListener(second);
        // Sits between two recording listeners, so "after the failure" turns up in the list only
        // if an exception in one listener does not stop the ones behind it.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.onClick.AddListener(() => calls.Add("after the failure"));

        using (new LogCapture()) ui.Click(150, 150);
        Assert.Equal(new[] { "first", "second", "after the failure" }, calls);

        calls.Clear();
        // Removal needs the same delegate instance that was added, which is why this listener is
        // held in a variable while the others are inline lambdas.
        button.onClick.RemoveListener(second);
        button.interactable = false;
        ui.Click(150, 150);
        Assert.Empty(calls);
        var cb = button.colors;
        Assert.Equal(cb.disabledColor, button.targetGraphic!.canvasRenderer.targetColor);

        button.interactable = true;
        ui.MoveTo(150, 150);
        // Opened before the press because the throwing listener is still attached and runs again
        // when the pointer is released.
        using var log = new LogCapture();
        ui.Down();
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        // The renderer's target colour switches at once, while the drawn vertex colour gets there
        // only through the fade; hence the mesh is checked after the steps below.
        Assert.Equal(cb.pressedColor, button.targetGraphic.canvasRenderer.targetColor);
        ui.Step(10); // the fade (0.1 s) has run its course
        // Picks the button's quad by its four vertices and exact bounds. Single throws if no mesh
        // or more than one matches, so another quad with the same rectangle would break this
        // lookup.
        var drawn = ui.Renderer.Meshes.Single(m => m.Vertices.Length == 4 && m.Bounds == new Rect(100, 100, 200, 80));
        Assert.Equal(cb.pressedColor, drawn.Vertices[0].color);
        ui.Up();
        Assert.Equal(new[] { "first", "after the failure" }, calls);

        // A canvas group that is not interactable switches the widgets under it off.
        var group = button.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Click(150, 150);
        // Still the two calls from the press above, so the click under the disabled group added
        // none. The button's own interactable flag is true here; the Disabled state comes from the
        // group.
        Assert.Equal(2, calls.Count);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
    }

    /// <summary>
    /// Follows three toggles from the group's start through switching, a refused switch-off, an
    /// allowed one and a silent set. The change list shows the order of reports as well as their
    /// values.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_each_change()
    {
        using var ui = new UiFixture();
        var group = new GameObject("Group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        group.transform.SetParent(ui.Canvas.transform, false);
        ((RectTransform)group.transform).Stretch();
        var changes = new List<string>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var bg = ui.Image("Toggle" + i, new Rect(100 + i * 100, 100, 80, 80), group.transform);
            var check = ui.Image("Check", new Rect(10, 10, 60, 60), bg.transform);
            // Keeps the check mark out of hit testing, so a click in the middle of a toggle lands
            // on the background that carries the Toggle.
            check.raycastTarget = false;
            var toggle = bg.gameObject.AddComponent<Toggle>();
            toggle.graphic = check;
            // Without a transition the check mark's alpha is already 1 or 0 when it is read after
            // a single step.
            toggle.toggleTransition = Toggle.ToggleTransition.None;
            toggle.group = group;
            // A for loop has one variable shared by its closures; capturing i directly would make
            // each listener report 3, its value after the loop.
            var index = i;
            toggle.onValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            toggles.Add(toggle);
        }
        ui.Step(); // the group starts: one toggle must be on
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { "0:True" }, changes);
        Assert.Equal(1f, toggles[0].graphic!.canvasRenderer.GetAlpha());
        Assert.Equal(0f, toggles[1].graphic!.canvasRenderer.GetAlpha());

        changes.Clear();
        // Toggle 2 covers x 300 to 380 and y 100 to 180, so this point is its centre. The old
        // toggle reports False before the new one reports True.
        ui.Click(340, 140);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { "0:False", "2:True" }, changes);

        // Clicking the one that is on cannot turn the group off.
        changes.Clear();
        ui.Click(340, 140);
        Assert.True(toggles[2].isOn);
        group.allowSwitchOff = true;
        ui.Click(340, 140);
        Assert.False(group.AnyTogglesOn());

        // The list was last cleared before toggle 1 was touched, so a "1:True" entry could come
        // only from this call.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.True(toggles[1].isOn);
        Assert.DoesNotContain("1:True", changes);
    }

    /// <summary>
    /// The track runs from x 100 to 500 and the value from 0 to 10, so value = (x - 100) / 400 *
    /// 10: x 200 gives 2.5 and x 450 gives 8.75.
    /// </summary>
    [Fact]
    public void Slider_follows_a_press_and_a_drag_along_its_track_and_moves_fill_and_handle()
    {
        using var ui = new UiFixture();
        var background = ui.Image("Slider", new Rect(100, 100, 400, 40));
        var slider = background.gameObject.AddComponent<Slider>();
        var fillArea = new GameObject("Fill Area", typeof(RectTransform));
        UiFixture.Place(fillArea, background.transform, new Rect(0, 0, 400, 40));
        // Starts with no size, so the right edge at 200 asserted later is the slider's doing: 100
        // + 0.25 * 400.
        var fill = ui.Image("Fill", new Rect(0, 0, 0, 0), fillArea.transform).rectTransform;
        var handleArea = new GameObject("Handle Area", typeof(RectTransform));
        UiFixture.Place(handleArea, background.transform, new Rect(0, 0, 400, 40));
        var handle = ui.Image("Handle", new Rect(0, 0, 20, 0), handleArea.transform).rectTransform;
        handle.pivot = new Vector2(0.5f, 0.5f);
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        ui.Click(200, 120); // a quarter along the track
        Assert.Equal(2.5f, slider.value, 3);
        Assert.Equal(200, fill.worldRect.xMax, 1);
        Assert.Equal(200, handle.worldRect.center.x, 1);

        ui.Drag(new Vector2(200, 120), new Vector2(450, 130));
        Assert.Equal(8.75f, slider.value, 3);
        // Ends 400 units beyond the track, and the value stops at maxValue.
        ui.Drag(new Vector2(450, 120), new Vector2(900, 120));
        Assert.Equal(10f, slider.value, 3);

        slider.wholeNumbers = true;
        // Rounds to 3 under wholeNumbers. The listener gets the rounded value too, following the
        // 10 from the drag, and 3 of 10 normalizes to 0.3.
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        Assert.Equal(10f, values[^2]);
        Assert.Equal(3f, values[^1]);
        Assert.Equal(0.3f, slider.normalizedValue, 3);
    }

    [Fact]
    public void Input_field_takes_typed_characters_while_focused_and_ends_editing_on_return_or_a_click_elsewhere()
    {
        using var ui = new UiFixture();
        var box = ui.Image("Field", new Rect(100, 100, 300, 40));
        var label = ui.Add<Text>("Text", new Rect(5, 5, 290, 30), box.transform);
        label.font = ui.Font;
        var placeholder = ui.Add<Text>("Placeholder", new Rect(5, 5, 290, 30), box.transform);
        placeholder.font = ui.Font;
        placeholder.text = "Name";
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.characterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        // Typed before the field has focus, so it must be dropped and not kept for later: the
        // change list below starts with "a".
        ui.Input.Type("ignored");
        ui.Step();
        Assert.Equal("", field.text);

        ui.Click(150, 120);
        ui.Step();
        Assert.True(field.isFocused);
        // The caret: one pixel wide and a line high (size 14: 11.2 up, 2.8 down), at the top left of the empty label.
        var caret = ui.Renderer.Meshes.Single(m => m.Bounds.width == 1);
        // The label's left edge is 100 + 5 = 105. Its top is 100 + 5 + 30 = 135, and a 14-high
        // line below that starts at y 121.
        RectTransformTests.AssertRect(new Rect(105, 121, 1, 14), caret.Bounds);
        // The backspace removes b, and x is the fifth character, which reaches characterLimit. The
        // y and z are dropped without a change report.
        ui.Input.Type("ab\bc确定xyz");
        ui.Step();
        Assert.Equal("ac确定x", field.text);
        Assert.Equal(new[] { "a", "ab", "a", "ac", "ac确", "ac确定", "ac确定x" }, changes);
        Assert.Equal("ac确定x", label.text);
        Assert.False(placeholder.enabled);

        ui.Input.Type("\n");
        ui.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ac确定x" }, ends);

        // Editing again, then pressing elsewhere ends it too; Escape would have restored the old text.
        ui.Click(150, 120);
        ui.Step();
        ui.Input.Type("\b\b\b\b\b");
        ui.Step();
        Assert.True(placeholder.enabled);
        // Lies outside the field, which spans x 100 to 400 and y 100 to 140. Losing focus this way
        // reports the emptied text to onEndEdit.
        ui.Click(900, 600);
        Assert.False(field.isFocused);
        Assert.Equal("", ends[^1]);

        ui.Click(150, 120);
        ui.Step();
        ui.Input.Type("q");
        ui.Step();
        // Escape drops the typed q and brings back the text from when this edit began, which was
        // empty.
        ui.Input.Tap(KeyCode.Escape);
        ui.Step();
        Assert.Equal("", field.text);
        Assert.True(field.wasCanceled);
    }

    [Fact]
    public void Input_field_text_written_back_from_its_own_change_listener_settles()
    {
        using var ui = new UiFixture();
        var label = ui.Add<Text>("Text", new Rect(0, 0, 300, 40));
        var field = label.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        var seen = new List<string>();
        field.onValueChanged.AddListener(v =>
        {
            seen.Add(v);
            field.text = v.Replace(' ', '\u00A0');
        });
        field.text = "a b";
        Assert.Equal("a\u00A0b", field.text);
        Assert.Equal(new[] { "a b", "a\u00A0b" }, seen);
    }

    [Fact]
    public void Input_field_validation_filters_typed_and_set_text()
    {
        using var ui = new UiFixture();
        var label = ui.Add<Text>("Text", new Rect(0, 0, 300, 40));
        var field = label.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = InputField.ContentType.IntegerNumber;
        // The leading minus and the digits pass; the letter and the trailing minus are filtered
        // out, leaving -123.
        field.text = "-12a3-";
        Assert.Equal("-123", field.text);
        field.contentType = InputField.ContentType.Password;
        // Letters must get through here, unlike under the integer type above. The label then shows
        // one asterisk for each of the six characters.
        field.characterValidation = InputField.CharacterValidation.None;
        field.text = "secret";
        Assert.Equal("******", label.text);
    }
}
