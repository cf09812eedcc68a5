using System.Diagnostics;
using Platform;

namespace Platform.Tests.Core;

/// <summary>The host's frame loop without a window: the debug keys, the frame statistics, the loop's ends.</summary>
public class EngineHostTests
{
    sealed class Slow : Behaviour
    {
        public double ms;
        protected internal override void Update()
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalMilliseconds < ms) { }
        }
    }

    sealed class QuitAt : Behaviour
    {
        public int frame;
        protected internal override void Update() { if (Time.frameCount == frame) Application.Quit(); }
    }

    [Fact]
    public void f1_shows_and_hides_the_debug_windows_and_the_key_can_be_moved()
    {
        using var host = new HeadlessHost();
        Assert.False(DebugGui.visible);
        host.Press(Key.F1);
        Assert.True(DebugGui.visible);
        host.Press(Key.F1);
        Assert.False(DebugGui.visible);

        host.DebugKeys.toggleWindows = Key.F3;
        host.Press(Key.F1);
        Assert.False(DebugGui.visible);
        host.Press(Key.F3);
        Assert.True(DebugGui.visible);
    }

    [Fact]
    public void frame_stats_collect_frames_after_the_start_up_ones_and_name_the_slow_ones()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        Log.Logged += (_, text) => lines.Add(text);
        host.FrameStats.enabled = true;
        var slow = new GameObject("Slow").AddComponent<Slow>();
        host.Run(10 / 60f);
        slow.ms = 120; // over the 100 ms a frame may take before it is named
        host.Step();
        slow.ms = 0;
        host.Step();

        // 12 frames, the first 5 left out as start-up.
        var ms = host.FrameStats.frameMs;
        Assert.Equal(7, ms.Count);
        Assert.True(ms[^2] >= 120, $"{ms[^2]} ms");
        var reported = Assert.Single(lines, l => l.StartsWith("slow frame 11: "));
        // With what ran in it: the fixed steps, the updates (the slow one's 120 ms), the drawing.
        Assert.Matches(@"^slow frame 11: \d+ ms \(update \d+, draw \d+, rest -?\d+\) in ""Untitled""; \d+ fixed steps [\d.]+ ms, updates 1\d\d\.\d ms, draw [\d.]+ ms; GC ", reported);
        // Every frame named is one that took that long (a stall elsewhere in the process may add one).
        Assert.All(lines.Where(l => l.StartsWith("slow frame")), l => Assert.True(ms[int.Parse(l.Split(' ')[2].TrimEnd(':')) - 6] >= 100, l));
        var (median, p95) = host.FrameStats.Report("test");
        Assert.True(median < 120 && p95 >= median, $"median {median}, p95 {p95}");
    }

    [Fact]
    public void frame_stats_give_each_phase_its_longest_frame_and_a_phase_starts_with_the_frame_after_its_mark()
    {
        using var host = new HeadlessHost();
        host.FrameStats.enabled = true;
        host.FrameStats.skipFrames = 0;
        var slow = new GameObject("Slow").AddComponent<Slow>();
        host.Run(3 / 60f);
        FrameStats.Mark("loading"); // from the next frame on
        slow.ms = 60;
        host.Step();
        slow.ms = 0;
        host.Run(2 / 60f);
        FrameStats.Mark("after");
        host.Run(2 / 60f);
        var phases = host.FrameStats.ReportPhases();
        Assert.Equal(3, phases.Count);
        Assert.StartsWith("FRAME_PHASE name=\"Untitled\" frames=3 ", phases[0]);
        Assert.StartsWith("FRAME_PHASE name=\"loading\" frames=3 ", phases[1]);
        Assert.Matches(@"max_ms=(6\d|[7-9]\d|\d{3,})\.\d max_frame=4$", phases[1]);
        Assert.StartsWith("FRAME_PHASE name=\"after\" frames=2 ", phases[2]);
    }

    [Fact]
    public void a_phase_marked_again_goes_on_and_a_scene_that_arrives_under_its_loading_phase_does_not_start_one()
    {
        using var host = new HeadlessHost();
        host.FrameStats.enabled = true;
        host.FrameStats.skipFrames = 0;
        SceneManager.Register("Arena", () => { });
        host.Run(2 / 60f);
        // A loading view marks its phase every frame, also over the new scene's first frames.
        for (int i = 0; i < 3; i++) { FrameStats.Mark("loading Arena"); host.Step(); }
        SceneManager.LoadScene("Arena");
        for (int i = 0; i < 3; i++) { FrameStats.Mark("loading Arena"); host.Step(); }
        host.Step();
        // Lifted: the scene's own phase from the next frame on.
        FrameStats.Mark("Arena");
        host.Run(2 / 60f);
        var phases = host.FrameStats.ReportPhases();
        Assert.Equal(3, phases.Count);
        Assert.StartsWith("FRAME_PHASE name=\"loading Arena\" frames=7 ", phases[1]);
        Assert.StartsWith("FRAME_PHASE name=\"Arena\" frames=2 ", phases[2]);
        // Without a mark a new scene still starts its own phase.
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        host.Run(2 / 60f);
        Assert.StartsWith("FRAME_PHASE name=\"Other\" ", host.FrameStats.ReportPhases()[^1]);
    }

    [Fact]
    public void frame_stats_collect_nothing_unless_asked()
    {
        using var host = new HeadlessHost();
        host.Run(20 / 60f);
        Assert.Empty(host.FrameStats.frameMs);
        Assert.Equal(20, host.frames);
    }

    [Theory]
    [InlineData(0, 30, 30)]   // no limit: runs until the game quits
    [InlineData(12, 30, 12)]  // the limit comes first
    [InlineData(12, 5, 5)]
    public void the_loop_stops_at_the_frame_limit_or_when_the_game_quits(int limit, int quitAt, int expected)
    {
        using var host = new HeadlessHost();
        new GameObject("Quitter").AddComponent<QuitAt>().frame = quitAt - 1;
        Assert.Equal(0, host.RunFrames(limit));
        Assert.Equal(expected, host.frames);
        Assert.True(Engine.IsQuitting);
        Assert.Equal(expected / 60.0, Time.realtimeSinceStartup, 6);
    }
}
