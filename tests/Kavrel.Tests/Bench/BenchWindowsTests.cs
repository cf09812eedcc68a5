/*
 * Loads the sandbox scene at several screen sizes and checks where its windows end up. The
 * positions are read from the layers DebugGui holds after a host step: Windows takes the window
 * layers, HudTexts the text of the others, and CheckApart compares the two sets and returns the
 * titles it found. One test changes the size while the scene runs, the other steps through the
 * cars at a fixed size and gathers the titles seen. Screen size and gui visibility are static, so
 * they are set before the frames that get measured.
 */
using Kavrel.Samples;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.Bench;

/// <summary>The sandbox's windows at several screen sizes: apart, on the screen, and off the HUD's text.</summary>
[Collection(RunsAlone.Name)]
public class BenchWindowsTests : IDisposable
{
    readonly ITestOutputHelper output;
    public BenchWindowsTests(ITestOutputHelper o) => output = o;
    public void Dispose() => DebugGui.visible = false;

    static List<(string title, Rect rect)> Windows()
    {
        var list = new List<(string, Rect)>();
        foreach (var layer in DebugGui.layers)
        {
            if (!layer.isWindow) continue;
            // A window's title is the first text drawn in its layer, so a window that drew some
            // other text first would be listed under that. Without any text the title stays empty,
            // but the rectangle is still checked.
            string title = "";
            foreach (var c in layer.commands)
                if (c.kind == DebugDrawKind.Text && c.text != null) { title = c.text; break; }
            list.Add((title, layer.clip));
        }
        return list;
    }

    static List<(string text, Rect rect)> HudTexts()
    {
        // The rectangle is rebuilt from the measured width of the text and its font size, so
        // overlap is judged on the letters themselves: size 14 text at y 20 covers 20 to 34.
        var list = new List<(string, Rect)>();
        foreach (var layer in DebugGui.layers)
        {
            if (layer.isWindow) continue;
            foreach (var c in layer.commands)
                if (c.kind == DebugDrawKind.Text && c.text != null)
                    list.Add((c.text, new Rect(c.rect.x, c.rect.y, UiText.Measure(c.text, c.fontSize), c.fontSize)));
        }
        return list;
    }

    // Every window drawn this frame is on the screen, clear of the others and of the HUD's text; returns the titles.
    static List<string> CheckApart(string who, int w, int h)
    {
        var windows = Windows();
        foreach (var (title, r) in windows)
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= h, $"{who}: \"{title}\" {r} leaves the {w}x{h} screen");
        // Starting j at i + 1 tests each pair once and never a window against itself: three
        // windows give 0-1, 0-2 and 1-2.
        for (int i = 0; i < windows.Count; i++)
            for (int j = i + 1; j < windows.Count; j++)
                Assert.False(windows[i].rect.Overlaps(windows[j].rect), $"{who}: \"{windows[i].title}\" {windows[i].rect} overlaps \"{windows[j].title}\" {windows[j].rect}");
        foreach (var (text, r) in HudTexts())
            foreach (var (title, wr) in windows)
                Assert.False(wr.Overlaps(r), $"{who}: \"{title}\" {wr} covers the HUD's \"{text}\" {r}");
        return windows.Select(x => x.title).ToList();
    }

    [Fact]
    public void a_resized_window_lays_the_bench_out_again()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        Sandbox.Register();
        host.LoadScene(Sandbox.SceneName);
        DebugGui.visible = true;
        host.Run(0.1f, 0.02f);
        // Six tools less one, plus eight telemetry windows, makes 13. The count comes from a list,
        // so a window drawn twice would raise it.
        Assert.Equal(Tools.Length - 1 + Telemetry.Length, CheckApart("1280x720", 1280, 720).Count); // the runtime car's panel shows when it is driven
        Screen.SetSize(1024, 600);
        // The layout is judged after the second frame, so one that follows the new size a frame
        // late still passes.
        host.Step(0.02f);
        host.Step(0.02f);
        var small = CheckApart("1024x600", 1024, 600);
        Assert.Contains("Car Select", small);
        Assert.DoesNotContain("Wheels", small);
        // Back to the larger size: everything returns to its usual place.
        Screen.SetSize(1280, 720);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Contains("Wheels", CheckApart("1280x720 again", 1280, 720));
        // CheckApart would accept any free spot, so the exact rectangle is what shows that the
        // window went back to its place.
        Assert.Equal(new Rect(625, 540, 125, 115), GameObject.Find("TestBench")!.GetComponent<CarManager>()!.mWindowRect);
    }

    /// <summary>
    /// The resize test uses the lengths of both arrays, so a window added to the bench needs its
    /// title here too. Their order does not matter.
    /// </summary>
    static readonly string[] Tools = { "Car Select", "Rewind/Replay", "Statistics", "Debug", "ForceFeedback", "Runtime Car" };
    static readonly string[] Telemetry = { "Vehicle", "Wheels", "Engine", "Transmission", "Input", "Axle 0", "Axle 1", "AeroDynamics" };

    // From 1280x720 up everything has its place; smaller, the bench's tools come first and what finds no room is
    // switched off rather than laid over the car or another window.
    [Theory]
    [InlineData(1280, 720, "all")]
    [InlineData(1920, 1080, "all")]
    [InlineData(1024, 600, "tools,Vehicle,Engine,AeroDynamics")]
    [InlineData(800, 600, "Car Select,Rewind/Replay,Statistics,Debug,ForceFeedback,Engine")]
    public void every_window_of_every_car_stays_apart_on_the_screen_and_off_the_hud(int w, int h, string shown)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(w, h);
        Sandbox.Register();
        host.LoadScene(Sandbox.SceneName);
        DebugGui.visible = true;
        host.Run(0.2f, 0.02f);
        var manager = GameObject.Find("TestBench")!.GetComponent<CarManager>()!;
        // Collects titles over all the cars, because a window may show for just one of them.
        var seen = new HashSet<string>();
        for (int car = 0; car < manager.VehicleList.Length; car++)
        {
            // The step comes before the check, so the windows drawn are those of the car that
            // nextCar chose in the previous pass.
            host.Step(0.02f);
            string who = manager.VehicleList[manager.mCurrentIndex].PlayerName;
            foreach (var title in CheckApart(who, w, h))
                seen.Add(title);
            manager.nextCar();
        }
        output.WriteLine($"{w}x{h}: {string.Join(", ", seen.OrderBy(s => s))}");
        foreach (var p in GameObject.Find("TestBench")!.GetComponent<BenchWindows>()!.Placed) output.WriteLine($"  {p.Key} {p.Value}");
        // "all" stands for both arrays and "tools" within a list for the six tools, so the
        // 1024x600 row expects nine titles. Only presence is checked: an unlisted window does not
        // fail the test.
        var expected = shown == "all" ? Tools.Concat(Telemetry) : shown.Split(',').SelectMany(t => t == "tools" ? Tools : new[] { t });
        foreach (var title in expected)
            Assert.Contains(title, seen);
    }
}
