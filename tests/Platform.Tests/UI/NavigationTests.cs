/*
 * Checks moving the focus and pressing controls by keyboard, gamepad and mouse. Screen makes a
 * full-window NavigationScope, Grid fills one with five buttons, and ButtonLog counts their
 * clicks. A test steps the fixture once after building the UI, sends input, and reads the result
 * from Focused, the logs or UiSystem.current. Two states matter throughout: which control is
 * selected, and whether the focus is visible. While it is not visible, the first navigation key
 * only reveals it and does not move, so many tests spend one key press on that.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class NavigationTests
{
    // A 2x2 grid of buttons with a wide one under it, in a scope, on the 1920x1080 reference canvas.
    //   A  B
    //   C  D
    //   Wide
    static NavigationScope Grid(UiFixture f, Dictionary<string, ButtonLog> logs)
    {
        // Positions are canvas units from the centre, with y downwards: A and B at -200, C and D
        // at 0, Wide at 200. Creation order matters as well, since Tab follows it and A is where
        // the focus starts.
        var screen = Screen(f);
        var scope = screen.gameObject.GetComponent<NavigationScope>()!;
        (string n, Vector2 p, Vector2 s)[] items =
        {
            ("A", new(-200, -200), new(300, 100)), ("B", new(200, -200), new(300, 100)),
            ("C", new(-200, 0), new(300, 100)), ("D", new(200, 0), new(300, 100)),
            ("Wide", new(0, 200), new(700, 100)),
        };
        foreach (var (n, p, s) in items)
        {
            var b = Ui.Button(screen, n, n);
            b.rectTransform.Place(Ui.Center, p, s);
            // The caller's dictionary is filled by name, so a test can ask for the clicks of one
            // button or of all.
            logs[n] = new ButtonLog(b);
        }
        return scope;
    }

    /// <summary>A full-window screen that takes the keys.</summary>
    static RectTransform Screen(UiFixture f)
    {
        var screen = Ui.Rect(f.canvas, "Screen");
        screen.Stretch();
        screen.gameObject.AddComponent<NavigationScope>();
        return screen;
    }

    /// <summary>
    /// Null when nothing is selected. This is the navigation focus, which is not the same as a text
    /// field's isFocused.
    /// </summary>
    static string? Focused => UiSystem.current?.selected?.name;

    [Fact]
    public void Arrows_move_to_the_nearest_control_in_that_direction_and_enter_presses_it()
    {
        using var f = new UiFixture();
        var logs = new Dictionary<string, ButtonLog>();
        Grid(f, logs);
        f.Step();
        var ui = UiSystem.current!;
        Assert.False(ui.focusVisible);

        // The first key shows the focus where it starts, without moving.
        f.host.Press(Key.DownArrow);
        Assert.True(ui.focusVisible);
        Assert.Equal("A", Focused);
        // Keyboard focus uses the same highlighted look as a button state, apart from the ring.
        Assert.Equal(SelectionState.Highlighted, UiTest.Get<Button>("A").currentState);

        (Key key, string expected)[] path =
        {
            (Key.RightArrow, "B"), (Key.DownArrow, "D"), (Key.LeftArrow, "C"), (Key.DownArrow, "Wide"),
            (Key.DownArrow, "Wide"), (Key.UpArrow, "C"), (Key.UpArrow, "A"), (Key.UpArrow, "A"), (Key.LeftArrow, "A"),
        };
        foreach (var (key, expected) in path)
        {
            f.host.Press(key);
            Assert.Equal(expected, Focused);
        }
        // Moving the focus alone must not click anything.
        Assert.All(logs.Values, l => Assert.Equal(0, l.click));

        f.host.Press(Key.Return);
        f.host.Press(Key.RightArrow);
        f.host.Press(Key.Space);
        f.host.Press(Key.KeypadEnter);
        // Return pressed A once; after the move to B, Space and the keypad's Enter pressed it once
        // each.
        Assert.Equal((1, 2), (logs["A"].click, logs["B"].click));
    }

    [Fact]
    public void The_focus_ring_is_drawn_around_the_focused_control_only_while_keys_are_in_use()
    {
        using var f = new UiFixture();
        Grid(f, new());
        f.Step();
        var ui = UiSystem.current!;
        // Finds the ring by its border colour and rebuilds the draw list on each call, so it shows
        // the present state. Null means that no ring is drawn.
        Rect? Ring()
        {
            var list = ui.BuildDrawList();
            foreach (var c in list.commands)
                if (c.kind == UiDrawKind.Rect && c.borderColor == UiStyle.focusRing) return c.rect;
            return null;
        }
        Assert.Null(Ring());
        f.host.Press(Key.Tab);
        var b = UiTest.Get<Button>("A").rectTransform.screenRect;
        var ring = Ring();
        Assert.NotNull(ring);
        // The ring must lie outside the button on all four sides, not merely overlap it.
        Assert.True(ring!.Value.x < b.x && ring.Value.xMax > b.xMax && ring.Value.y < b.y && ring.Value.yMax > b.yMax);

        // Moving the mouse gives the screen back to the pointer; the next key brings the ring back where it was.
        f.Mouse(new Vector2(100, 100), false);
        f.Mouse(new Vector2(300, 120), false);
        Assert.False(ui.focusVisible);
        Assert.Null(Ring());
        Assert.Equal(SelectionState.Normal, UiTest.Get<Button>("A").currentState);
        f.host.Press(Key.RightArrow);
        // The selection survived the mouse, and this key only revealed it; a real move would have
        // reached B.
        Assert.Equal("A", Focused);
        Assert.NotNull(Ring());
    }

    [Fact]
    public void Tab_walks_the_controls_in_order_skipping_disabled_and_hidden_ones_and_wraps()
    {
        using var f = new UiFixture();
        var logs = new Dictionary<string, ButtonLog>();
        Grid(f, logs);
        // B stays active but cannot be used, while D is gone from the screen. Tab must pass over
        // both.
        UiTest.Get<Button>("B").interactable = false;
        UiTest.Find("D").SetActive(false);
        f.Step();
        var order = new List<string?>();
        // Three usable controls and four presses: the first reveals A and the fourth wraps back to
        // it.
        for (int i = 0; i < 4; i++) { f.host.Press(Key.Tab); order.Add(Focused); }
        Assert.Equal(new[] { "A", "C", "Wide", "A" }, order);
        // Going backwards from the first control wraps to the last.
        f.host.Press(Key.Tab, shift: true);
        Assert.Equal("Wide", Focused);
        Assert.Equal(new[] { "A", "C", "Wide" }, UiSystem.current!.navigableControls.Select(c => c.name));
    }

    [Fact]
    public void A_popup_on_top_traps_the_focus_escape_answers_it_and_the_focus_returns_to_its_opener()
    {
        using var f = new UiFixture();
        var logs = new Dictionary<string, ButtonLog>();
        var screen = Grid(f, logs);
        int backs = 0;
        screen.onBack.AddListener(() => backs++);

        // The popup: a dimmer over the whole canvas, a Yes and a No; No is the back button.
        var dim = Ui.Image(f.canvas, "Dim", new Color(0, 0, 0, 0.5f));
        dim.rectTransform.Stretch();
        var popup = dim.gameObject.AddComponent<NavigationScope>();
        var yes = Ui.Button(dim, "Yes", "Yes");
        yes.rectTransform.Place(Ui.Center, new Vector2(-200, 0), new Vector2(300, 100));
        var no = Ui.Button(dim, "No", "No");
        no.rectTransform.Place(Ui.Center, new Vector2(200, 0), new Vector2(300, 100));
        var yesLog = new ButtonLog(yes);
        no.onClick.AddListener(() => dim.gameObject.SetActive(false));
        // The focus starts on Yes when the popup opens, and Escape clicks No, whose listener
        // closes it.
        popup.firstSelected = yes;
        popup.cancelButton = no;
        // The popup is set up while active and then hidden, so that pressing D is what opens it.
        dim.gameObject.SetActive(false);
        UiTest.Find("D").GetComponent<Button>()!.onClick.AddListener(() => dim.gameObject.SetActive(true));
        f.Step();

        // Tab reveals A, then Right and Down lead over B to D.
        f.host.Press(Key.Tab);
        f.host.Press(Key.RightArrow);
        f.host.Press(Key.DownArrow);
        Assert.Equal("D", Focused);
        f.host.Press(Key.Return);
        Assert.Same(popup, UiSystem.current!.activeScope);
        Assert.Equal("Yes", Focused);
        // Arrows that point at the grid behind must not leave the popup, and three Tabs among two
        // buttons also cover the wrap.
        foreach (var k in new[] { Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.Tab, Key.Tab, Key.Tab })
        {
            f.host.Press(k);
            Assert.Contains(Focused, new[] { "Yes", "No" });
        }
        Assert.Equal(new[] { "Yes", "No" }, UiSystem.current!.navigableControls.Select(c => c.name));

        f.host.Press(Key.Escape);
        Assert.False(dim.gameObject.activeSelf);
        // Escape is answered once, by the popup: the screen's back action did not run and Yes was
        // not clicked.
        Assert.Equal(0, backs);
        Assert.Equal(0, yesLog.click);
        Assert.Same(screen, UiSystem.current!.activeScope);
        // The scope below remembers its own selection, so the focus is back on the opener and not
        // on A.
        Assert.Equal("D", Focused);

        // Escape on the screen runs its own back action, and the UI says it used the key.
        Input.SetKey(Key.Escape, true);
        f.Step();
        Assert.True(UiSystem.current!.cancelUsed);
        Input.SetKey(Key.Escape, false);
        f.Step();
        Assert.False(UiSystem.current!.cancelUsed);
        // Only the second Escape reached the screen.
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Without_a_scope_keys_belong_to_the_game_and_press_nothing()
    {
        using var f = new UiFixture();
        // The button sits straight on the canvas with no NavigationScope above it, so there is
        // nothing for the keys to act on.
        var b = Ui.Button(f.canvas, "Pause", "II");
        var log = new ButtonLog(b);
        f.Step();
        foreach (var k in new[] { Key.Tab, Key.UpArrow, Key.Space, Key.Return, Key.Escape }) f.host.Press(k);
        // The pad's press button is ignored in the same way.
        f.host.Press(GamepadButton.South);
        Assert.Equal(0, log.click);
        // No control was even selected, and menuOpen stays false because there is no active scope.
        Assert.Null(UiSystem.current!.selected);
        Assert.False(UiSystem.current.menuOpen);
    }

    [Fact]
    public void Sliders_take_left_and_right_toggles_take_enter_and_up_down_move_on()
    {
        using var f = new UiFixture();
        var scope = Screen(f);
        var slider = Ui.Slider(scope, "Volume", 0, 10, 5, wholeNumbers: true);
        slider.rectTransform.Place(Ui.Center, new Vector2(0, -100), new Vector2(480, 40));
        var toggle = Ui.Toggle(scope, "Vibration", "Vibration");
        toggle.rectTransform.Place(Ui.Center, new Vector2(0, 100), new Vector2(480, 64));
        var fine = Ui.Slider(scope, "Fine", 0, 1, 0.5f);
        fine.rectTransform.Place(Ui.Center, new Vector2(0, 300), new Vector2(480, 40));
        f.Step();

        f.host.Press(Key.RightArrow); // shows the focus on the first control
        Assert.Equal("Volume", Focused);
        f.host.Press(Key.RightArrow);
        f.host.Press(Key.RightArrow);
        f.host.Press(Key.LeftArrow);
        // Whole-number steps of 1: 5 + 1 + 1 - 1 = 6. The first Right only revealed the focus,
        // otherwise this would be 7.
        Assert.Equal(6f, slider.value);
        f.host.Press(Key.DownArrow);
        Assert.Equal("Vibration", Focused);
        // Return and Space both flip the toggle, first on and then off.
        f.host.Press(Key.Return);
        Assert.True(toggle.isOn);
        f.host.Press(Key.Space);
        Assert.False(toggle.isOn);
        f.host.Press(Key.DownArrow);
        f.host.Press(Key.LeftArrow);
        // Without whole numbers, one press moves this slider by 0.1 on its 0..1 range: 0.5 - 0.1 =
        // 0.4.
        Assert.Equal(0.4f, fine.value, 3);
        // Up and Down never change a slider here; two presses lead from Fine over Vibration to
        // Volume.
        f.host.Press(Key.UpArrow);
        f.host.Press(Key.UpArrow);
        Assert.Equal("Volume", Focused);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        using var f = new UiFixture();
        var scope = Screen(f);
        var slider = Ui.Slider(scope, "Volume", 0, 100, 0, wholeNumbers: true);
        f.Step();
        // Reveals the focus on the slider first, so that the held arrow changes its value from the
        // first frame.
        f.host.Press(Key.Tab);
        Input.SetKey(Key.RightArrow, true);
        f.Step(); // one step at once
        f.Step(20); // 0.33 s: under the repeat delay
        Assert.Equal(1f, slider.value);
        f.Step(40); // 0.67 s more: (0.33 + 0.67 - 0.4) / 0.12 = 5 repeats
        Input.SetKey(Key.RightArrow, false);
        f.Step();
        // One immediate step plus 5 repeats is 6; the range allows one repeat either way for frame
        // timing.
        Assert.InRange(slider.value, 5f, 7f);
    }

    [Fact]
    public void The_pad_moves_with_the_dpad_presses_with_a_and_goes_back_with_b()
    {
        using var f = new UiFixture();
        var logs = new Dictionary<string, ButtonLog>();
        var scope = Grid(f, logs);
        int backs = 0;
        scope.onBack.AddListener(() => backs++);
        f.Step();
        f.host.Press(GamepadButton.DpadDown); // shows the focus
        f.host.Press(GamepadButton.DpadRight);
        f.host.Press(GamepadButton.DpadDown);
        Assert.Equal("D", Focused);
        f.host.Press(GamepadButton.South);
        f.host.Press(GamepadButton.East);
        // South clicked D and East ran the scope's back action, each once.
        Assert.Equal((1, 1), (logs["D"].click, backs));

        // The stick works like the D-pad.
        var pad = Input.FirstGamepad!;
        // The stick is pushed for one frame and then centred, so it counts as a single move to the
        // left, from D to C.
        pad.axes[(int)GamepadAxis.LeftX] = -0.9f;
        f.Step();
        pad.axes[(int)GamepadAxis.LeftX] = 0f;
        f.Step();
        Assert.Equal("C", Focused);
    }

    [Fact]
    public void The_mouse_still_clicks_and_the_next_arrow_starts_from_the_clicked_control()
    {
        using var f = new UiFixture();
        var logs = new Dictionary<string, ButtonLog>();
        Grid(f, logs);
        f.Step();
        // Puts the selection on A, so the test can tell whether the click really moves it to D.
        f.host.Press(Key.Tab);
        var at = UiTest.ScreenCenter("D");
        f.Mouse(at, true);
        f.Mouse(at, false);
        Assert.Equal(1, logs["D"].click);
        // The click hides the ring but leaves D selected, which is why the next arrow reveals D
        // and the one after it moves to C.
        Assert.False(UiSystem.current!.focusVisible);
        f.host.Press(Key.LeftArrow); // reveal on D
        f.host.Press(Key.LeftArrow);
        Assert.Equal("C", Focused);
    }

    [Fact]
    public void A_text_field_keeps_its_keys_while_typing_and_tab_or_escape_let_go()
    {
        using var f = new UiFixture();
        var scope = Screen(f);
        var name = Ui.InputField(scope, "Name");
        name.rectTransform.Place(Ui.Center, new Vector2(0, -100), new Vector2(480, 64));
        var ok = Ui.Button(scope, "Ok", "OK");
        ok.rectTransform.Place(Ui.Center, new Vector2(0, 100), new Vector2(300, 80));
        var log = new ButtonLog(ok);
        f.Step();

        f.host.Press(Key.Tab);
        Assert.Equal("Name", Focused);
        // Focused names the selected control, while isFocused says that the field is taking text.
        // Reaching the field by Tab turns on both.
        Assert.True(name.isFocused);
        Input.AddTypedText("a b");
        f.host.Press(Key.Space); // typed as a character above, not a press of anything
        // While typing, Left and Right belong to the caret, so the selection must stay on the
        // field.
        f.host.Press(Key.LeftArrow);
        f.host.Press(Key.RightArrow);
        Assert.Equal("a b", name.text);
        Assert.Equal("Name", Focused);
        Assert.Equal(0, log.click);

        // Escape ends the typing and keeps the focus; Enter types again.
        f.host.Press(Key.Escape);
        Assert.False(name.isFocused);
        Assert.Equal("Name", Focused);
        f.host.Press(Key.Return);
        Assert.True(name.isFocused);

        // Tab leaves the field even in the middle of typing, and it adds nothing to the text.
        f.host.Press(Key.Tab);
        Assert.Equal("Ok", Focused);
        Assert.False(name.isFocused);
        // The field no longer takes keys, so Return now clicks the button.
        f.host.Press(Key.Return);
        Assert.Equal(1, log.click);
        Assert.Equal("a b", name.text);
    }

    [Fact]
    public void Up_and_down_scroll_a_long_text_when_no_control_lies_that_way()
    {
        using var f = new UiFixture();
        var screen = Screen(f);
        var view = Ui.ScrollView(screen, "Text", out var content);
        view.rectTransform.Place(Ui.Center, new Vector2(0, -100), new Vector2(800, 400));
        var body = Ui.Label(content, "Body", string.Concat(Enumerable.Repeat("A long line of policy text. ", 400)));
        // 3000 units of text in a view 400 high leave something to scroll; the assertion on
        // maxOffset makes sure of it.
        RectTransform.Of(body.gameObject).sizeDelta = new Vector2(760, 3000);
        var close = Ui.Button(screen, "Close", "Close");
        close.rectTransform.Place(Ui.Center, new Vector2(0, 300), new Vector2(300, 80));
        f.Step();
        Assert.True(view.maxOffset.Y > 0);

        f.host.Press(Key.Tab);
        // The scroll view is not a focus stop itself, so Close is the only control on the screen.
        Assert.Equal("Close", Focused);
        f.host.Press(Key.DownArrow);
        f.host.Press(Key.DownArrow);
        // Each press scrolls by twice the sensitivity, so two presses make four times. The focus
        // has nowhere to go below Close.
        Assert.Equal(2 * 2 * view.scrollSensitivity, view.scrollOffset.Y, 1);
        // The view lies above Close but holds no control, so Up scrolls back one press instead of
        // moving the focus.
        f.host.Press(Key.UpArrow);
        Assert.Equal(2 * view.scrollSensitivity, view.scrollOffset.Y, 1);
        Assert.Equal("Close", Focused);
    }

    [Fact]
    public void A_focused_control_that_becomes_unusable_hands_the_focus_to_its_nearest_neighbour()
    {
        using var f = new UiFixture();
        var logs = new Dictionary<string, ButtonLog>();
        Grid(f, logs);
        // D disables itself when pressed, as a level's raise arrow does at the top level.
        var d = UiTest.Get<Button>("D");
        // The button turns unusable inside its own click, while it still has the focus.
        d.onClick.AddListener(() => d.interactable = false);
        f.Step();
        f.host.Press(Key.Tab);
        f.host.Press(Key.RightArrow);
        f.host.Press(Key.DownArrow);
        Assert.Equal("D", Focused);
        f.host.Press(Key.Return);
        Assert.Equal(1, logs["D"].click);
        // The nearest control takes it (B, right above), not the first on the screen (A).
        Assert.Equal("B", Focused);
        // The handover keeps the keyboard in charge: the ring stays visible without another key to
        // reveal it.
        Assert.True(UiSystem.current!.focusVisible);
    }

    [Fact]
    public void Tabbing_down_a_long_list_scrolls_each_row_into_view()
    {
        using var f = new UiFixture();
        var screen = Screen(f);
        var view = Ui.ScrollView(screen, "List", out var content);
        view.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(600, 400));
        for (int i = 0; i < 20; i++)
        {
            var b = Ui.Button(content, "Row" + i, "Row " + i);
            // 20 rows of 90 need at least 1800 units in a view 400 high, so most of them start out
            // of sight.
            RectTransform.Of(b.gameObject).sizeDelta = new Vector2(560, 90);
        }
        f.Step();
        // The view itself stays in place, so its rectangle is read once; the row's must be read
        // again after each Tab because scrolling moves it.
        var viewRect = view.rectTransform.screenRect;
        for (int i = 0; i < 20; i++)
        {
            f.host.Press(Key.Tab);
            Assert.Equal("Row" + i, Focused);
            var r = UiTest.Get<Button>("Row" + i).rectTransform.screenRect;
            // The whole row has to be inside the view, with half a pixel allowed for rounding.
            Assert.True(r.y >= viewRect.y - 0.5f && r.yMax <= viewRect.yMax + 0.5f, $"row {i} at {r.y:f0}..{r.yMax:f0}, view {viewRect.y:f0}..{viewRect.yMax:f0}");
        }
        // Showing the last row takes an offset of about 1800 - 400 = 1400 or more, so 1000 proves
        // that the list really scrolled.
        Assert.True(view.scrollOffset.Y > 1000);
        // And back up to the top with the arrows.
        for (int i = 0; i < 19; i++) f.host.Press(Key.UpArrow);
        Assert.Equal("Row0", Focused);
        Assert.True(view.scrollOffset.Y < 60, $"offset {view.scrollOffset.Y}");
    }
}
