/*
 * Checks what the UI turns into draw commands, plus text wrapping and toggle clicks. Each test
 * builds a UiFixture, adds widgets to its canvas and then inspects the widgets or the command list
 * that the current UiSystem builds. Expected numbers are in screen pixels, so they depend on the
 * window size given to the fixture: 1920x1080 makes one canvas unit one pixel, while the default
 * size scales by 2/3.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Builds a fresh list per call and keeps the painter's order, which the clip test relies on. A
    /// null filter keeps every command.
    /// </summary>
    static List<UiDrawCommand> Commands(Func<UiDrawCommand, bool>? where = null)
    {
        var list = new List<UiDrawCommand>();
        foreach (var c in UiSystem.current!.BuildDrawList().commands)
            if (where == null || where(c)) list.Add(c);
        return list;
    }

    [Fact]
    public void Panel_and_label_are_drawn_where_the_layout_puts_them()
    {
        using var f = new UiFixture();
        var panel = Ui.Panel(f.canvas, "Panel");
        panel.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(600, 300)); // 400x200 px
        var label = Ui.Label(panel, "Caption", "Start", 30, TextAnchor.MiddleCenter);
        label.rectTransform.Stretch();
        // Filtering by source leaves out the label's text command, which has another source, so
        // Single proves that the panel itself yields one rectangle.
        var rects = Commands(c => c.source == panel);
        Assert.Single(rects);
        // 600x300 units at 2/3 give 400x200 px; centred on 1280x720 that starts at (640 - 200, 360
        // - 100) = (440, 260).
        Assert.Equal(new Rect(440, 260, 400, 200), rects[0].rect);
        Assert.Equal(UiStyle.radius * 2f / 3f, rects[0].radius, 3);

        var text = Assert.Single(Commands(c => c.kind == UiDrawKind.Text));
        Assert.Equal("Start", text.text);
        Assert.Equal(20f, text.fontSize, 3);
        // Centred both ways inside the panel.
        Assert.Equal(640f, text.rect.center.X, 2);
        Assert.Equal(360f, text.rect.center.Y, 2);
    }

    [Fact]
    public void Faded_group_and_disabled_objects_draw_nothing()
    {
        using var f = new UiFixture();
        var a = Ui.Panel(f.canvas, "A");
        // Three ways to hide are covered: zero alpha on a group, which also has to reach the child
        // label, an inactive object, and a disabled component.
        a.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0);
        Ui.Label(a, "ALabel", "hidden");
        var b = Ui.Panel(f.canvas, "B");
        b.gameObject.SetActive(false);
        var c = Ui.Panel(f.canvas, "C");
        c.enabled = false;
        Assert.Empty(Commands());
    }

    [Fact]
    public void Long_text_wraps_at_spaces_to_the_width()
    {
        using var f = new UiFixture(1920, 1080);
        var label = Ui.Label(f.canvas, "Note", "one two three four five six", 20);
        // Headless glyphs are 0.55 of the size: 11 px each; 150 px holds 13 characters.
        label.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(150, 200));
        // "one two three" is 13 characters, 143 px; adding " four" would need 198 px, so the break
        // falls at that space and the space itself is dropped.
        Assert.Equal(new[] { "one two three", "four five six" }, label.GetLines());
        label.wrap = false;
        Assert.Equal(new[] { "one two three four five six" }, label.GetLines());
    }

    [Fact]
    public void Scroll_list_content_is_drawn_inside_a_clip()
    {
        using var f = new UiFixture(1920, 1080);
        var sv = Ui.ScrollView(f.canvas, "List", out var content);
        sv.rectTransform.Place(Ui.TopLeft, new Vector2(10, 20), new Vector2(600, 400));
        var row = Ui.Button(content, "Row", "Row");
        row.rectTransform.sizeDelta = new Vector2(0, 100);
        var all = Commands();
        // First push and last pop give the outermost clip pair. A missing command yields -1, which
        // makes the chained comparison below fail.
        int push = all.FindIndex(c => c.kind == UiDrawKind.PushClip);
        int rowAt = all.FindIndex(c => c.source == row.targetGraphic);
        int pop = all.FindLastIndex(c => c.kind == UiDrawKind.PopClip);
        Assert.True(push >= 0 && push < rowAt && rowAt < pop);
        Assert.Equal(new Rect(10, 20, 600, 400), all[push].rect);
    }

    [Fact]
    public void Toggle_click_flips_it_shows_the_check_and_notifies()
    {
        using var f = new UiFixture();
        var t = Ui.Toggle(f.canvas, "privacyPolicyToggle", "I agree");
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        f.Step();
        Assert.False(t.graphic!.enabled);
        f.Mouse(UiTest.ScreenCenter("privacyPolicyToggle"), true);
        f.Mouse(UiTest.ScreenCenter("privacyPolicyToggle"), false);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        Assert.True(UiTest.Click("privacyPolicyToggle"));
        Assert.False(t.isOn);
        t.SetIsOnWithoutNotify(true);
        // Two clicks give two events; the silent set to true adds no third.
        Assert.Equal(new List<bool> { true, false }, seen);
    }
}
