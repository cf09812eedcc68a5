/*
 * Drives the debug GUI with simulated mouse input and checks window dragging, button clicks, the
 * slider, hiding, and which layer gets the pointer. A small test behaviour draws one window and
 * keeps what the controls return, and each test reads its fields after the fixture has stepped.
 * Setup must run first, since it shows the GUI and runs a frame with the window in it.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class DebugGuiTests
{
    sealed class TestWindow : Behaviour
    {
        public Rect rect = new(100, 100, 200, 150);
        public int clicks, contentCalls;
        public bool toggle;
        public float slider = 0.5f;
        /// <summary>
        /// Window returns the rect after any drag. Storing it and passing it in again next time is
        /// what makes a move last.
        /// </summary>
        protected internal override void OnGUI() => rect = DebugGui.Window(5, rect, Contents, "Test");
        void Contents(int id)
        {
            contentCalls++;
            // Control rects are relative to the window: with the window at (100, 100) the button
            // covers x 110 to 190 and y 130 to 150 on screen.
            if (DebugGui.Button(new Rect(10, 30, 80, 20), "Go")) clicks++;
            DebugGui.BeginHorizontal();
            DebugGui.Label("Grip");
            toggle = DebugGui.Toggle(toggle, "On");
            DebugGui.EndHorizontal();
            slider = DebugGui.HorizontalSlider(new Rect(10, 100, 110, 18), slider, 0, 1);
            // Called after the controls, so a press on the button or slider is theirs and only
            // what is left over drags the window.
            DebugGui.DragWindow();
        }
    }

    /// <summary>
    /// The caller owns the fixture and must dispose of it, which each test does through a using on
    /// the returned value.
    /// </summary>
    static (UiFixture f, TestWindow w) Setup()
    {
        var f = new UiFixture();
        DebugGui.visible = true;
        var w = new GameObject("Telemetry").AddComponent<TestWindow>();
        f.Step();
        return (f, w);
    }

    [Fact]
    public void Dragging_the_window_area_moves_its_rect()
    {
        var (f, w) = Setup();
        using var _ = f;
        f.Mouse(new Vector2(150, 110), true);  // title bar
        f.Mouse(new Vector2(250, 160), true);
        f.Mouse(new Vector2(240, 170), true);
        f.Mouse(new Vector2(240, 170), false);
        // Only the net movement since the press counts: (150, 110) to (240, 170) is (90, 60),
        // added to the start at (100, 100).
        Assert.Equal(new Rect(190, 160, 200, 150), w.rect);
        f.Mouse(new Vector2(400, 400), false);
        Assert.Equal(new Rect(190, 160, 200, 150), w.rect);
    }

    [Fact]
    public void Button_inside_returns_true_once_and_does_not_drag()
    {
        var (f, w) = Setup();
        using var _ = f;
        var at = new Vector2(100 + 50, 100 + 40);
        f.Mouse(at, true);
        f.Mouse(at + new Vector2(3, 2), true);
        Assert.Equal(0, w.clicks);
        // The click comes on release, not on press, and a few pixels of travel inside the button
        // don't cancel it.
        f.Mouse(at + new Vector2(3, 2), false);
        Assert.Equal(1, w.clicks);
        f.Step(3);
        Assert.Equal(1, w.clicks);
        Assert.Equal(new Rect(100, 100, 200, 150), w.rect);

        // Pressing the button and releasing off it is no click.
        f.Mouse(at, true);
        f.Mouse(new Vector2(600, 600), false);
        Assert.Equal(1, w.clicks);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        var (f, w) = Setup();
        using var _ = f;
        // Track from x 110 to 220 in window 100: thumb 10 wide, so 115..215 maps 0..1.
        f.Mouse(new Vector2(110 + 5 + 25, 209), true);
        // The pointer is at x 140, so (140 - 115) / 100 = 0.25.
        Assert.Equal(0.25f, w.slider, 3);
        f.Mouse(new Vector2(900, 209), true);
        Assert.Equal(1f, w.slider, 3);
        f.Mouse(new Vector2(900, 209), false);
        Assert.Equal(new Rect(100, 100, 200, 150), w.rect);
    }

    [Fact]
    public void Hidden_gui_runs_no_contents_and_draws_nothing()
    {
        var (f, w) = Setup();
        using var _ = f;
        // Something must have been drawn while visible, or the empty check further down would
        // prove nothing.
        Assert.NotEmpty(DebugGui.layers);
        int calls = w.contentCalls;
        DebugGui.visible = false;
        f.Step();
        Assert.Equal(calls, w.contentCalls);
        Assert.Empty(DebugGui.layers);
        Assert.False(DebugGui.HitsWindow(new Vector2(150, 150)));
    }

    [Fact]
    public void Game_ui_under_a_debug_window_does_not_get_the_pointer()
    {
        var (f, w) = Setup();
        using var _ = f;
        var b = Ui.Button(f.canvas, "Under", "Under");
        b.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(600, 600)); // 400x400 px, under the window
        var log = new ButtonLog(b);
        f.Step();
        Input.SetMousePosition(new Vector2(150, 150));
        f.Step();
        // A debug window counts as UI for this query, even though the game button beneath it gets
        // no click.
        Assert.True(UiSystem.IsPointerOverUI());
        f.Mouse(new Vector2(150, 150), true);
        f.Mouse(new Vector2(150, 150), false);
        Assert.Equal(0, log.click);
        // This point is outside the window, which ends at (300, 250), but still on the 400 pixel
        // button, so the click goes through.
        f.Mouse(new Vector2(350, 350), true);
        f.Mouse(new Vector2(350, 350), false);
        Assert.Equal(1, log.click);
        // The flag is static and outlives the test, so it is switched off again.
        DebugGui.visible = false;
    }
}
