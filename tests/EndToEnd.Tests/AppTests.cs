namespace EndToEnd.Tests;

public sealed class AppTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "drift-e2e-" + Guid.NewGuid().ToString("N"));

    public AppTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Theory]
    [InlineData("Demo", 1280, 720)]
    [InlineData("Demo", 1024, 600)]
    [InlineData("Stress", 1280, 720)]
    public void Window_run_saves_a_screenshot_of_the_window_size_that_is_not_blank(string scene, int w, int h)
    {
        if (!AppRunner.HaveXvfb)
        {
            Console.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install xvfb xauth); the window test did not run");
            return;
        }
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
