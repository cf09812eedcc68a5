/*
 * Checks how mouse, touch and scripted presses become down, up and click events on buttons, and
 * how they move sliders and scroll lists. Each test builds its own UiFixture, lays out controls in
 * canvas units, then alternates between setting device input and running frames that act on it.
 * Where a ButtonLog counts events, the asserts compare running totals, not changes since the last
 * step. In the default 1280x720 window the 1920x1080 canvas is scaled by 2/3, so 300 units cover
 * 200 pixels, while pointer positions are given in pixels.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The name doubles as the caption, and UiTest finds the button by it, so it must be unique
    /// within a test. The offset is in canvas units from the centre; the button covers about 200 x
    /// 67 pixels in the default window.
    /// </summary>
    static Button CentredButton(UiFixture f, string name, Vector2 pos)
    {
        var b = Ui.Button(f.canvas, name, name);
        b.rectTransform.Place(Ui.Center, pos, new Vector2(300, 100));
        return b;
    }

    [Fact]
    public void Mouse_press_and_release_on_a_button_fires_click_once()
    {
        using var f = new UiFixture();
        var log = new ButtonLog(CentredButton(f, "Play", Vector2.Zero));
        f.Step();
        var at = UiTest.ScreenCenter("Play");
        Assert.Equal(new Vector2(640, 360), at);

        f.Mouse(at, true);
        Assert.Equal((1, 0, 0), (log.down, log.up, log.click));
        // Same input for a second frame: only the change from up to down counts as a press, so a
        // held button must not add to the totals.
        f.Mouse(at, true);
        Assert.Equal((1, 0, 0), (log.down, log.up, log.click));
        f.Mouse(at, false);
        Assert.Equal((1, 1, 1), (log.down, log.up, log.click));
        // Idle frames after the release show that no event is repeated or delivered late.
        f.Step(5);
        Assert.Equal((1, 1, 1), (log.down, log.up, log.click));
    }

    [Fact]
    public void Release_outside_reaches_the_pressed_button_without_a_click()
    {
        using var f = new UiFixture();
        var log = new ButtonLog(CentredButton(f, "Gas", Vector2.Zero));
        // 300 units put this button 200 pixels from the first one, well beyond their half heights
        // of about 33 pixels, so the two do not overlap.
        var other = new ButtonLog(CentredButton(f, "Other", new Vector2(0, 300)));
        f.Step();
        f.Mouse(UiTest.ScreenCenter("Gas"), true);
        // The button stays down during the move, so this frame is a drag onto the other button and
        // not a new press on it.
        f.Mouse(UiTest.ScreenCenter("Other"), true);
        f.Mouse(UiTest.ScreenCenter("Other"), false);
        // The release belongs to the button that took the press, wherever the pointer is by then;
        // a click needs both on the same button. Other saw neither a press of its own nor the
        // foreign release.
        Assert.Equal((1, 1, 0), (log.down, log.up, log.click));
        Assert.Equal((0, 0, 0), (other.down, other.up, other.click));
    }

    [Fact]
    public void Pressing_elsewhere_and_releasing_over_a_button_does_nothing_to_it()
    {
        using var f = new UiFixture();
        var log = new ButtonLog(CentredButton(f, "Play", Vector2.Zero));
        f.Step();
        // The press lands on bare canvas near the corner. Carrying it onto the button afterwards
        // gives that button no press, and so neither a release nor a click.
        f.Mouse(new Vector2(10, 10), true);
        f.Mouse(UiTest.ScreenCenter("Play"), true);
        f.Mouse(UiTest.ScreenCenter("Play"), false);
        Assert.Equal((0, 0, 0), (log.down, log.up, log.click));
    }

    [Fact]
    public void Non_interactable_button_ignores_pointer_and_click_by_name()
    {
        using var f = new UiFixture();
        var b = CentredButton(f, "Continue", Vector2.Zero);
        var log = new ButtonLog(b);
        b.interactable = false;
        f.Step();
        f.Mouse(UiTest.ScreenCenter("Continue"), true);
        f.Mouse(UiTest.ScreenCenter("Continue"), false);
        // Click reports false for a button that exists but cannot be used, and fires none of its
        // events. A name that matches nothing throws instead, as
        // Click_by_name_and_held_pointers_by_name checks.
        Assert.False(UiTest.Click("Continue"));
        Assert.Equal((0, 0, 0), (log.down, log.up, log.click));

        b.interactable = true;
        // A scripted click sends the whole sequence of down, up and click, so the totals go from 0
        // to 1 each.
        Assert.True(UiTest.Click("Continue"));
        Assert.Equal((1, 1, 1), (log.down, log.up, log.click));
    }

    [Fact]
    public void Button_disabled_while_held_still_gets_its_release()
    {
        using var f = new UiFixture();
        var b = CentredButton(f, "Brake", Vector2.Zero);
        var log = new ButtonLog(b);
        f.Step();
        f.Mouse(UiTest.ScreenCenter("Brake"), true);
        // Switched off between press and release. The up event must still arrive, or a control
        // that acts while held would stay stuck on; only the click is withheld.
        b.interactable = false;
        f.Mouse(UiTest.ScreenCenter("Brake"), false);
        Assert.Equal((1, 1, 0), (log.down, log.up, log.click));
    }

    // Touch buttons bound the way the driving controls bind them: event-trigger entries.
    static (Func<bool> held, EventTrigger trigger) TriggerButton(UiFixture f, string name, Vector2 pos)
    {
        // Both listeners and the returned function capture the same local variable, so calling the
        // function reads the current state. Returning the bool itself would hand out a copy that
        // stays false.
        var b = CentredButton(f, name, pos);
        var t = b.gameObject.AddComponent<EventTrigger>();
        bool held = false;
        t.AddListener(EventTriggerType.PointerDown, _ => held = true);
        t.AddListener(EventTriggerType.PointerUp, _ => held = false);
        return (() => held, t);
    }

    [Fact]
    public void Two_touches_hold_two_buttons_and_each_release_ends_its_own()
    {
        using var f = new UiFixture();
        // 400 units to either side are about 267 pixels from the centre, so the two buttons, each
        // 200 pixels wide, stay apart.
        var (left, _) = TriggerButton(f, "leftButton", new Vector2(-400, 0));
        var (gas, _) = TriggerButton(f, "gasButton", new Vector2(400, 0));
        f.Step();
        var l = UiTest.ScreenCenter("leftButton");
        var g = UiTest.ScreenCenter("gasButton");

        Input.SetTouch(0, TouchPhase.Began, l);
        f.Step();
        // A finger has to be reported again before each frame, even when it rests, because one
        // that is missing from a frame counts as lifted. That is why finger 0 is set anew
        // alongside every change to finger 1.
        Input.SetTouch(0, TouchPhase.Stationary, l);
        Input.SetTouch(1, TouchPhase.Began, g);
        f.Step();
        Assert.True(left() && gas());

        // The gas finger slides off its button and lifts elsewhere: the release still reaches it.
        Input.SetTouch(0, TouchPhase.Stationary, l);
        // 250 pixels is far outside the button, whose half height is about 33 pixels, yet the hold
        // goes on because the finger is still down.
        Input.SetTouch(1, TouchPhase.Moved, g + new Vector2(0, 250));
        f.Step();
        Assert.True(left() && gas());
        Input.SetTouch(0, TouchPhase.Stationary, l);
        Input.SetTouch(1, TouchPhase.Ended, g + new Vector2(0, 250));
        f.Step();
        Assert.True(left());
        Assert.False(gas());

        // Only the left finger is reported now; the gas finger ended in the frame before.
        Input.SetTouch(0, TouchPhase.Ended, l);
        f.Step();
        Assert.False(left());
    }

    [Fact]
    public void A_finger_no_longer_reported_lets_go_without_a_click()
    {
        using var f = new UiFixture();
        var log = new ButtonLog(CentredButton(f, "Play", Vector2.Zero));
        f.Step();
        // The finger is reported for one frame only and never gets an Ended phase. The first step
        // delivers the press; in the second the finger is missing, which yields the up event but
        // no click, as a lost finger is not a finished tap.
        Input.SetTouch(3, TouchPhase.Began, UiTest.ScreenCenter("Play"));
        f.Step();
        f.Step();
        Assert.Equal((1, 1, 0), (log.down, log.up, log.click));
    }

    [Fact]
    public void Touch_tap_clicks_and_the_mouse_is_ignored_meanwhile()
    {
        using var f = new UiFixture();
        var log = new ButtonLog(CentredButton(f, "Play", Vector2.Zero));
        f.Step();
        var at = UiTest.ScreenCenter("Play");
        // Touch screens move the emulated mouse too; that must not press a second time.
        Input.SetMousePosition(at);
        // Mouse and finger go down at the same point in the same frame, and below they lift
        // together. If both were handled, the totals would reach 2.
        Input.SetMouseButton(0, true);
        Input.SetTouch(0, TouchPhase.Began, at);
        f.Step();
        Input.SetMouseButton(0, false);
        Input.SetTouch(0, TouchPhase.Ended, at);
        f.Step();
        // One more frame without any touch, in which the mouse, still over the button, must not
        // produce a late event.
        f.Step();
        Assert.Equal((1, 1, 1), (log.down, log.up, log.click));
    }

    [Fact]
    public void Click_by_name_and_held_pointers_by_name()
    {
        using var f = new UiFixture();
        var log = new ButtonLog(CentredButton(f, "Play", Vector2.Zero));
        // No frame has run yet: scripted clicks deliver their events at once, without waiting for
        // a step.
        Assert.True(UiTest.Click("Play"));
        Assert.Equal((1, 1, 1), (log.down, log.up, log.click));

        // Pointer 7 is never reported as a touch. The total of 2 is the earlier click's press plus
        // this one.
        UiTest.PointerDown("Play", 7);
        Assert.Equal(2, log.down);
        // A scripted press is no device finger: it stays held over frames until released.
        f.Step();
        f.Step();
        Assert.Equal(1, log.up);
        // With over set to false the release counts as happening off the button: up rises to 2,
        // click stays at 1.
        UiTest.PointerUp("Play", 7, over: false);
        Assert.Equal((2, 2, 1), (log.down, log.up, log.click));
        Assert.Throws<InvalidOperationException>(() => UiTest.Click("NoSuchButton"));
    }

    [Fact]
    public void Slider_press_and_drag_map_the_pointer_to_the_value()
    {
        using var f = new UiFixture();
        var s = Ui.Slider(f.canvas, "Volume", 0, 100, 10, wholeNumbers: true);
        s.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(600, 40));
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        f.Step();
        // The value follows the area the handle travels in, not the slider's full rectangle, so
        // the test positions are fractions of this area.
        var track = GameObject.Find("Handle Slide Area")!.GetComponent<RectTransform>()!.screenRect;
        float y = track.center.Y;

        f.Mouse(new Vector2(track.x + track.width * 0.25f, y), true);
        Assert.Equal(25, s.value);
        // 75.1 percent of the way gives 75.1, which the whole-number setting brings to 75.
        f.Mouse(new Vector2(track.x + track.width * 0.751f, y), true);
        Assert.Equal(75, s.value);
        // Past the end clamps; the handle sits at the end of its travel.
        f.Mouse(new Vector2(track.xMax + 200, y + 300), true);
        // The pointer is 200 pixels past the end and 300 off the track's line, so a drag that
        // began on the slider keeps steering it from outside.
        Assert.Equal(100, s.value);
        Assert.Equal(1f, s.handleRect!.anchorMin.X);
        f.Mouse(new Vector2(track.xMax + 200, y + 300), false);
        // One notification for each new value; the release at an unchanged position adds none.
        Assert.Equal(new List<float> { 25, 75, 100 }, changes);
    }

    [Fact]
    public void Is_pointer_over_ui_for_mouse_and_touches()
    {
        using var f = new UiFixture();
        var panel = Ui.Panel(f.canvas, "Panel");
        panel.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(300, 300)); // 200x200 px
        var label = Ui.Label(f.canvas, "Caption", "Just text");
        label.rectTransform.Place(Ui.BottomRight, Vector2.Zero, new Vector2(300, 300));
        var ghost = Ui.Panel(f.canvas, "Faded");
        ghost.rectTransform.Place(Ui.TopRight, Vector2.Zero, new Vector2(300, 300));
        // The panel is still drawn and active, but its group lets the pointer pass, so hovering
        // over it does not count as being over the UI.
        ghost.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);

        // The panel covers the 200 x 200 pixels at the top left, so this is its centre.
        Input.SetMousePosition(new Vector2(100, 100));
        Input.SetTouch(4, TouchPhase.Began, new Vector2(1000, 700));
        f.Step();
        Assert.True(UiSystem.IsPointerOverUI());
        Assert.False(UiSystem.IsPointerOverUI(4)); // over the label, which does not take the pointer
        // An unknown finger id answers false and does not throw.
        Assert.False(UiSystem.IsPointerOverUI(5)); // no such finger

        Input.SetMousePosition(new Vector2(1200, 50)); // over the panel that lets the pointer through
        f.Step();
        Assert.False(UiSystem.IsPointerOverUI());

        // The same mouse position gave true above; with the panel inactive nothing is left there
        // to hit.
        panel.gameObject.SetActive(false);
        Input.SetMousePosition(new Vector2(100, 100));
        f.Step();
        Assert.False(UiSystem.IsPointerOverUI());
    }

    [Fact]
    public void Higher_canvas_takes_the_pointer_first()
    {
        using var f = new UiFixture();
        var under = new ButtonLog(CentredButton(f, "Under", Vector2.Zero));
        // The popup's button lies exactly over the first one, so only the sorting order decides
        // which is hit. Both are centred without an offset, so the screen centre hits them at any
        // canvas scale.
        var top = Ui.Canvas("Popup", sortingOrder: 10);
        var b = Ui.Button(top, "Ok", "OK");
        b.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(300, 100));
        var over = new ButtonLog(b);
        f.Step();
        f.Mouse(new Vector2(640, 360), true);
        f.Mouse(new Vector2(640, 360), false);
        Assert.Equal(0, under.click);
        Assert.Equal(1, over.click);
    }

    [Fact]
    public void Scroll_list_moves_with_the_wheel_and_clips_hidden_rows()
    {
        // The window equals the reference size, so one canvas unit is one pixel and the numbers
        // below need no conversion.
        using var f = new UiFixture(1920, 1080);
        var sv = Ui.ScrollView(f.canvas, "List", out var content);
        sv.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(600, 400));
        var logs = new List<ButtonLog>();
        for (int i = 0; i < 10; i++)
        {
            var row = Ui.Button(content, "Row" + i, "Row " + i);
            row.rectTransform.sizeDelta = new Vector2(0, 100);
            logs.Add(new ButtonLog(row));
        }
        f.Step();
        // 10 rows of 100 + 9 gaps of 16 + padding 2 x 16 = 1176 high in a 400 view.
        Assert.Equal(776f, sv.maxOffset.Y, 2);
        // Row 5 starts at 16 + 5 x 116 = 596, so its centre is at 646, below the 400 pixel view.
        var row5 = UiTest.ScreenCenter("Row5");
        Assert.True(row5.Y > 400);
        f.Mouse(row5, true);
        f.Mouse(row5, false);
        Assert.Equal(0, logs[5].click); // outside the view: clipped

        // The mouse rests in the middle of the view, so the wheel goes to this list.
        Input.SetMousePosition(new Vector2(300, 200));
        Input.AddScroll(new Vector2(0, -5)); // wheel down five notches
        f.Step();
        // Five notches move the list by 300, or 60 each, which brings the centre of row 5 from 646
        // to 346, inside the view.
        Assert.Equal(300f, sv.scrollOffset.Y, 2);
        row5 = UiTest.ScreenCenter("Row5");
        Assert.InRange(row5.Y, 0, 400);
        f.Mouse(row5, true);
        f.Mouse(row5, false);
        Assert.Equal(1, logs[5].click);
    }

    [Fact]
    public void Dragging_a_scroll_list_from_a_row_scrolls_and_releases_the_row_without_click()
    {
        using var f = new UiFixture(1920, 1080);
        var sv = Ui.ScrollView(f.canvas, "List", out var content);
        sv.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(600, 400));
        // Without inertia the list stops where the drag leaves it, so the offset can be compared
        // with the distance dragged.
        sv.inertia = false;
        var row = Ui.Button(content, "Row0", "Row 0");
        row.rectTransform.sizeDelta = new Vector2(0, 1000);
        var log = new ButtonLog(row);
        f.Step();
        f.Mouse(new Vector2(300, 300), true);
        f.Mouse(new Vector2(300, 250), true);
        f.Mouse(new Vector2(300, 150), true);
        f.Mouse(new Vector2(300, 150), false);
        // The pointer went from 300 to 150, and the content followed by the same 150. The content
        // is 1032 high in a 400 view, so the limit of 632 is not reached.
        Assert.Equal(150f, sv.scrollOffset.Y, 2);
        // The release is still over the row, which now spans -134 to 866. The click is missing
        // because of the drag, not because the pointer left the row.
        Assert.Equal((1, 1, 0), (log.down, log.up, log.click));
    }
}
