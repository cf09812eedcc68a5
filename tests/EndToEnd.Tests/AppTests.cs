namespace EndToEnd.Tests;

public sealed class AppTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "drift-e2e-" + Guid.NewGuid().ToString("N"));

    public AppTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowTheory]
    [InlineData("Demo", 1280, 720)]
    [InlineData("Demo", 1024, 600)]
    [InlineData("Stress", 1280, 720)]
    public void Window_run_saves_a_screenshot_of_the_window_size_that_is_not_blank(string scene, int w, int h)
    {
        var shot = Path.Combine(_dir, "shots", "frame.png");
        var (exit, output) = AppRunner.App($"--scene {scene} --data-dir \"{_dir}\" --width {w} --height {h} --frames 40 --screenshot \"{shot}\" --mute", window: true, width: Math.Max(w, 1280), height: Math.Max(h, 720));
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        var png = Png.Read(shot);
        Assert.Equal((w, h), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours: the frame looks blank");
        // Sky above, lit ground below: the top row is bluer than it is red, the bottom row is not sky.
        var top = png.At(w / 2, 2);
        var bottom = png.At(w / 2, h - 3);
        Assert.True(top.b > top.r + 20, $"top pixel {top} is not sky");
        Assert.NotEqual(top, bottom);
        if (scene == "Demo") AssertDemoUi(png, w, h, debugWindowShown: true);
    }

    /// <summary>The dark panel where the layout puts it, the orange button on it, the scene beside it, and the debug window.</summary>
    static void AssertDemoUi(Png png, int w, int h, bool debugWindowShown)
    {
        var (px, py) = DemoLayout.PanelInside(w, h);
        var panel = png.At(px, py);
        Assert.True(panel.r < 60 && panel.g < 60 && panel.b < 70, $"panel pixel at ({px},{py}) is {panel}, not the dark panel");
        var (bx, by) = DemoLayout.BesidePanel(w, h);
        var beside = png.At(bx, by);
        Assert.True(beside.r + beside.g + beside.b > 300, $"pixel beside the panel at ({bx},{by}) is {beside}: the panel is too wide or misplaced");
        var (cx, cy) = DemoLayout.ButtonCentre(w, h);
        // Just above the caption: the button's own colour.
        var button = png.At(cx, cy - (int)(22 * DemoLayout.Scale(w, h)));
        Assert.True(button.r > 200 && button.g is > 80 and < 170 && button.b < 80, $"button pixel near ({cx},{cy}) is {button}, not the orange button");
        var (dx, dy) = DemoLayout.DebugWindowInside(w, h);
        var debug = png.At(dx, dy);
        bool dark = debug.r < 60 && debug.g < 60 && debug.b < 70;
        Assert.True(dark == debugWindowShown, $"debug window pixel at ({dx},{dy}) is {debug}; expected the window {(debugWindowShown ? "shown" : "hidden")}");
    }

    [WindowFact(needsInput: true)]
    public void A_real_click_presses_the_demo_button_and_F1_hides_the_debug_window()
    {
        const int W = 1280, H = 720;
        var shot = Path.Combine(_dir, "clicked.png");
        var (bx, by) = DemoLayout.ButtonCentre(W, H);
        // Presses are held for 150 ms so they cannot fall between two frames; Escape quits through the engine
        // (the screenshot is of the last frame). --frames is only a safety net.
        var script = string.Join("\n",
            "xdotool search --sync --name '^Drift$' >/dev/null",
            "sleep 1",
            $"xdotool mousemove {bx} {by} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1 sleep 0.2",
            $"xdotool mousemove {bx} {by} sleep 0.1 mousedown 1 sleep 0.15 mouseup 1 sleep 0.2",
            "xdotool mousemove 700 600 keydown F1 sleep 0.15 keyup F1 sleep 0.3",
            "xdotool keydown Escape sleep 0.15 keyup Escape");
        var (exit, output) = AppRunner.AppScripted(
            $"--scene Demo --data-dir \"{_dir}\" --width {W} --height {H} --frames 5000 --screenshot \"{shot}\" --mute", script, W, H);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Demo button clicked (1)", output);
        Assert.Contains("Demo button clicked (2)", output);
        Assert.DoesNotContain("Demo button clicked (3)", output);
        Assert.DoesNotContain("input script failed", output);
        var png = Png.Read(shot);
        AssertDemoUi(png, W, H, debugWindowShown: false);
    }

    [WindowFact(needsInput: true)]
    public void Full_screen_at_another_size_is_clicked_where_it_is_drawn()
    {
        // 800x600 on a 1280x720 display: drawn 960x720 between 160 px bars; a click on the button as drawn presses it.
        const int W = 800, H = 600, DW = 1280, DH = 720;
        var shot = Path.Combine(_dir, "full.png");
        var (bx, by) = DemoLayout.ButtonCentre(W, H);
        int x = (int)(160 + bx * 1.2f), y = (int)(by * 1.2f);
        var script = string.Join("\n",
            "xdotool search --sync --name '^Drift$' >/dev/null",
            "sleep 1.5",
            $"xdotool mousemove {x} {y} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1 sleep 0.3",
            "xdotool keydown Escape sleep 0.15 keyup Escape");
        var (exit, output) = AppRunner.AppScripted(
            $"--scene Demo --data-dir \"{_dir}\" --fullscreen --width {W} --height {H} --frames 5000 --screenshot \"{shot}\" --mute", script, DW, DH);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Demo button clicked (1)", output);
        // The screenshot is of the display: black bars at the sides, the picture between them.
        var png = Png.Read(shot);
        Assert.Equal(DW, png.Width);
        var bar = png.At(60, DH / 2);
        Assert.True(bar.r < 8 && bar.g < 8 && bar.b < 8, $"the side bar is {bar}");
    }

    [WindowTheory]
    [InlineData("low")]
    [InlineData("medium")]
    public void Batched_drawing_gives_the_same_picture_as_one_draw_per_renderer(string quality)
    {
        // The stress scene spins by frame count, so frame 12 is the same picture on every run.
        Png Shot(string name, string extra)
        {
            var path = Path.Combine(_dir, name + ".png");
            var (exit, output) = AppRunner.App($"--scene Stress --quality {quality} --data-dir \"{_dir}\" --frames 12 --screenshot \"{path}\" --mute {extra}", window: true);
            Assert.True(exit == 0, $"exit {exit}\n{output}");
            return Png.Read(path);
        }
        var batched = Shot("batched", "");
        // The ground in front of the rows is sunlit at every level (a broken shadow map darkens all of it).
        var ground = batched.At(batched.Width / 2, batched.Height - 40);
        Assert.True(ground.r + ground.g + ground.b > 330, $"front ground pixel {ground} is dark: it is shadowed where nothing casts");
        // One draw per renderer, and the frame handed to the rasteriser only at its end (no flushes between draws,
        // which once left the draws after a flush without their texture).
        foreach (var (name, extra) in new[] { ("single", "--no-batching"), ("unflushed", "--no-flush") })
        {
            var other = Shot(name, extra);
            Assert.Equal((other.Width, other.Height), (batched.Width, batched.Height));
            int differ = 0;
            for (int y = 0; y < other.Height; y++)
                for (int x = 0; x < other.Width; x++)
                {
                    var a = batched.At(x, y);
                    var b = other.At(x, y);
                    if (Math.Abs(a.r - b.r) > 24 || Math.Abs(a.g - b.g) > 24 || Math.Abs(a.b - b.b) > 24) differ++;
                }
            // Baked vertices round a little differently; misplaced or mis-lit meshes change thousands of pixels.
            Assert.True(differ < other.Width * other.Height / 500, $"{differ} pixels differ between batched and {name} draws");
        }
    }

    [WindowFact]
    public void The_low_levels_smaller_picture_fills_the_window_as_the_full_size_one_does()
    {
        Png Shot(string quality)
        {
            var path = Path.Combine(_dir, quality + ".png");
            var (exit, output) = AppRunner.App($"--scene Stress --quality {quality} --data-dir \"{_dir}\" --frames 12 --screenshot \"{path}\" --mute", window: true);
            Assert.True(exit == 0, $"exit {exit}\n{output}");
            return Png.Read(path);
        }
        var low = Shot("low");
        var medium = Shot("medium");
        Assert.Equal((medium.Width, medium.Height), (low.Width, low.Height));
        // 16 x 9 blocks: drawn smaller and stretched, each block still averages what the full-size picture has there
        // (a picture left in a corner, flipped or offset moves whole blocks by far more).
        const int BX = 16, BY = 9;
        int bw = low.Width / BX, bh = low.Height / BY;
        double worst = 0;
        for (int by = 0; by < BY; by++)
            for (int bx = 0; bx < BX; bx++)
            {
                double dr = 0, dg = 0, db = 0;
                for (int y = by * bh; y < (by + 1) * bh; y++)
                    for (int x = bx * bw; x < (bx + 1) * bw; x++)
                    {
                        var a = low.At(x, y);
                        var b = medium.At(x, y);
                        dr += a.r - b.r; dg += a.g - b.g; db += a.b - b.b;
                    }
                double n = bw * bh;
                worst = Math.Max(worst, Math.Max(Math.Abs(dr / n), Math.Max(Math.Abs(dg / n), Math.Abs(db / n))));
            }
        Assert.True(worst < 10, $"a block of the low picture is {worst:0.0} off the medium one on average");
    }

    [Fact]
    public void Headless_run_steps_the_demo_and_exits_cleanly()
    {
        var (exit, output) = AppRunner.App($"--headless --frames 30 --data-dir \"{_dir}\"", window: false);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.True(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Length > 0, "the data folder stayed empty: --data-dir was not used");
    }

    [Theory]
    [InlineData("--scene NoSuchScene --headless --frames 1", "NoSuchScene")]
    [InlineData("--width 10 --headless --frames 1", "--width")]
    [InlineData("--quality ultra --headless --frames 1", "--quality")]
    public void Bad_arguments_fail_with_a_message(string args, string mentioned)
    {
        var (exit, output) = AppRunner.App($"{args} --data-dir \"{_dir}\"", window: false);
        Assert.NotEqual(0, exit);
        Assert.Contains(mentioned, output);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (exit, output) = AppRunner.App("--help", window: false);
        Assert.Equal(0, exit);
        foreach (var o in new[] { "--data-dir", "--scene", "--width", "--height", "--fullscreen", "--frames", "--screenshot", "--headless" })
            Assert.Contains(o, output);
    }
}
