using System.Diagnostics;

namespace Platform;

/// <summary>
/// Runs one engine: owns its <see cref="EngineContext"/> and the one frame loop. A subclass supplies the clock,
/// the input and the picture (<see cref="NextDelta"/>, <see cref="BeginFrame"/>, <see cref="Present"/>,
/// <see cref="EndFrame"/>); everything else about a frame is the same in a window and without one.
/// </summary>
public abstract class EngineHost : IDisposable
{
    /// <summary>The engine this host runs; made current on this thread for every frame the host steps.</summary>
    public EngineContext Context { get; }
    /// <summary>F1 and the other debug keys of this engine.</summary>
    public DebugKeys DebugKeys { get; }
    /// <summary>Frame times of this host's frames (collected when <see cref="FrameStats.enabled"/>).</summary>
    public FrameStats FrameStats { get; }
    /// <summary>Frames this host has run.</summary>
    public int frames { get; private set; }
    bool _disposed;

    protected EngineHost(HostOptions? options)
    {
        // A loose engine on this thread (a reset's, or one made on first use) is replaced, as a reset would;
        // another host's engine stays alive beside this one until that host is disposed.
        var previous = EngineContext.CurrentOrNull;
        if (previous is { owner: null }) previous.Shutdown();
        Context = new EngineContext(options ?? previous?.options) { owner = this };
        EngineContext.Current = Context;
        Context.rendering += Present;
        Engine.AddSystem(DebugKeys = new DebugKeys());
        Engine.AddSystem(FrameStats = new FrameStats());
    }

    /// <summary>Makes this host's engine the current one on this thread (each frame does it too).</summary>
    public void MakeCurrent() => EngineContext.Current = Context;

    /// <summary>The frame's length in real seconds.</summary>
    protected abstract float NextDelta();
    /// <summary>Before the frame: read the input, the window's size; start the picture.</summary>
    protected virtual void BeginFrame() { }
    /// <summary>Inside the frame, after the debug GUI: draw the picture.</summary>
    protected virtual void Present() { }
    /// <summary>After the frame: show the picture, feed the sound device.</summary>
    protected virtual void EndFrame() { }
    /// <summary>True when the host should stop before the next frame (the window was closed).</summary>
    protected virtual bool ShouldClose => false;
    /// <summary>Whether a quit request gets one more frame (so a screenshot shows the final state).</summary>
    protected virtual bool FinalFrameOnQuit => false;

    /// <summary>One frame of the given length: the engine made current, input read, the frame run and presented.</summary>
    protected void RunFrame(float delta)
    {
        EngineContext.Current = Context;
        FrameStats.BeginFrame();
        BeginFrame();
        Engine.RunFrame(delta);
        EndFrame();
        FrameStats.EndFrame(++frames);
    }

    /// <summary>
    /// The loop: frames from the clock until the game quits, the window closes or <paramref name="frameLimit"/>
    /// frames have run (0: no limit). The quit path runs at the end. Returns the exit code.
    /// </summary>
    protected int RunLoop(int frameLimit)
    {
        bool quitAfterThis = false;
        for (int frame = 1; ; frame++)
        {
            if (ShouldClose) break;
            bool last = (frameLimit > 0 && frame >= frameLimit) || quitAfterThis;
            OnLastFrame(last);
            RunFrame(NextDelta());
            if (last) break;
            if (Application.quitRequested)
            {
                if (FinalFrameOnQuit) { quitAfterThis = true; continue; }
                break;
            }
        }
        EngineContext.Current = Context;
        Engine.Quit();
        return 0;
    }

    /// <summary>Told before each frame of <see cref="RunLoop"/> whether it is the last one.</summary>
    protected virtual void OnLastFrame(bool last) { }

    /// <summary>Runs the quit path (OnApplicationQuit, preferences saved).</summary>
    public void Quit()
    {
        EngineContext.Current = Context;
        Engine.Quit();
    }

    /// <summary>
    /// Runs the quit path and lets the engine go: one that is not this thread's current engine is shut down
    /// now; the current one stays readable (tests look at the final state) until the next host or reset
    /// replaces it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = EngineContext.CurrentOrNull;
        EngineContext.Current = Context;
        try
        {
            Engine.Quit();
            Dispose(true);
        }
        finally
        {
            Context.owner = null;
            if (previous != null && previous != Context)
            {
                Context.Shutdown();
                EngineContext.Current = previous;
            }
        }
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>The engine's debug keys: F1 shows and hides the debug windows, in every scene.</summary>
public sealed class DebugKeys : EngineSystem
{
    /// <summary>First of all systems: a frame's debug GUI already follows the key pressed in it.</summary>
    public override int Order => int.MinValue;
    public Key toggleWindows = Key.F1;

    public override void FrameBegin()
    {
        if (Input.GetKeyDown(toggleWindows)) DebugGui.visible = !DebugGui.visible;
    }
}

/// <summary>
/// Frame times for --frame-stats: the median and 95th percentile at exit, and every slow frame named with its
/// split (update, draw, rest), garbage collections and allocation. The first few frames (start-up) are left out.
/// </summary>
public sealed class FrameStats : EngineSystem
{
    public bool enabled;
    /// <summary>Frames at least this long are reported one by one.</summary>
    public double slowFrameMs = 100;
    public int skipFrames = 5;
    /// <summary>Uploads the backend made so far (meshes, textures), for the slow-frame line; none headless.</summary>
    public Func<(int meshes, int textures)>? uploads;

    readonly List<double> _ms = new(4096);
    readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Frames by phase: the scene's name, or a game moment marked with <see cref="Mark"/>.</summary>
    sealed class Phase
    {
        public required string name;
        public int frames, longestFrame;
        public double longest, total;
        public string longestWork = "";
    }
    readonly List<Phase> _phases = new();
    string? _pending;
    string _scene = "";

    sealed class Slot { public FrameStats? stats; }

    /// <summary>
    /// Starts a new phase of the frame log from the next frame on ("loading Track_02", "after the green light"); a
    /// scene change starts one named after the scene. The report gives each phase's longest frame.
    /// </summary>
    public static void Mark(string phase)
    {
        var s = EngineContext.CurrentOrNull?.Get<Slot>().stats;
        if (s is { enabled: true }) s._pending = phase;
    }

    public override void Shutdown()
    {
        var slot = EngineContext.CurrentOrNull?.Get<Slot>();
        if (slot != null && slot.stats == this) slot.stats = null;
    }
    double _start, _drawStart, _drawEnd;
    Counts _before;

    /// <summary>Collected frame times in milliseconds.</summary>
    public IReadOnlyList<double> frameMs => _ms;

    readonly record struct Counts(int gen0, int gen1, int gen2, int meshes, int textures, string scene, long allocated);

    Counts Take()
    {
        var (m, t) = uploads?.Invoke() ?? (0, 0);
        return new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), m, t, SceneManager.activeSceneName, GC.GetTotalAllocatedBytes());
    }

    internal void BeginFrame()
    {
        if (!enabled) return;
        var slot = EngineContext.Current.Get<Slot>();
        slot.stats ??= this;
        string scene = SceneManager.activeSceneName;
        string? next = _pending;
        _pending = null;
        bool sceneChanged = scene != _scene;
        _scene = scene;
        // A phase marked again while it runs goes on, and so does a scene's loading when the scene arrives under
        // its loading view: that view marks the scene's own phase when it lifts.
        if (_phases.Count == 0) _phases.Add(new Phase { name = next ?? scene });
        else if (next != null) { if (next != _phases[^1].name) _phases.Add(new Phase { name = next }); }
        else if (sceneChanged && _phases[^1].name != "loading " + scene) _phases.Add(new Phase { name = scene });
        _start = _drawStart = _drawEnd = _clock.Elapsed.TotalSeconds;
        _before = Take();
    }

    /// <summary>The host starts and ends its picture here, so a slow frame says how much was drawing.</summary>
    public void MarkDrawStart() { if (enabled) _drawStart = _clock.Elapsed.TotalSeconds; }
    public void MarkDrawEnd() { if (enabled) _drawEnd = _clock.Elapsed.TotalSeconds; }

    internal void EndFrame(int frame)
    {
        if (!enabled || frame <= skipFrames) return;
        double ms = (_clock.Elapsed.TotalSeconds - _start) * 1000.0;
        _ms.Add(ms);
        var phase = _phases[^1];
        phase.frames++;
        phase.total += ms;
        bool longest = ms > phase.longest;
        if (ms < slowFrameMs && !longest) return;
        var after = Take();
        double update = (_drawStart - _start) * 1000.0, draw = (_drawEnd - _drawStart) * 1000.0;
        string work = $"{ms:0} ms (update {update:0}, draw {draw:0}, rest {ms - update - draw:0}) in \"{after.scene}\"" +
            (after.scene != _before.scene ? $" after \"{_before.scene}\"" : "") +
            $"; {Engine.LastFrame}; GC {after.gen0 - _before.gen0}/{after.gen1 - _before.gen1}/{after.gen2 - _before.gen2}, allocated {(after.allocated - _before.allocated) / 1024} KB, " +
            $"uploads {after.meshes - _before.meshes} meshes {after.textures - _before.textures} textures";
        if (longest)
        {
            phase.longest = ms;
            phase.longestFrame = frame;
            phase.longestWork = work;
        }
        if (ms >= slowFrameMs) Log.Info($"slow frame {frame}: {work}");
    }

    /// <summary>Each phase's frames, mean and longest frame (with what ran in it), logged and printed; returns the printed lines.</summary>
    public List<string> ReportPhases()
    {
        var printed = new List<string>();
        foreach (var p in _phases)
        {
            if (p.frames == 0) continue;
            Log.Info($"frame phase \"{p.name}\": {p.frames} frames, mean {p.total / p.frames:0.0} ms, longest frame {p.longestFrame}: {p.longestWork}");
            printed.Add($"FRAME_PHASE name=\"{p.name}\" frames={p.frames} mean_ms={p.total / p.frames:0.0} max_ms={p.longest:0.0} max_frame={p.longestFrame}");
            Console.WriteLine(printed[^1]);
        }
        return printed;
    }

    /// <summary>Median and 95th percentile of the collected frame times, logged and printed once.</summary>
    public (double median, double p95) Report(string what)
    {
        ReportPhases();
        return Report(_ms, what);
    }

    public static (double median, double p95) Report(IReadOnlyList<double> ms, string what)
    {
        if (ms.Count == 0) { Log.Info("frame stats: no frames"); return (0, 0); }
        var s = ms.ToArray();
        Array.Sort(s);
        double med = s[s.Length / 2], p95 = s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.95) - 1)];
        Log.Info($"frame stats {what}: {s.Length} frames, median {med:0.00} ms, p95 {p95:0.00} ms, max {s[^1]:0.00} ms");
        Console.WriteLine($"FRAME_STATS frames={s.Length} median_ms={med:0.00} p95_ms={p95:0.00}");
        return (med, p95);
    }
}
