// Overlay contract (the UI painter and the debug-GUI painter):
//
//   Implement Platform.Desktop.IOverlayPainter in this assembly with a public parameterless constructor; the host
//   creates one of each at start-up (after the window and GL exist), sorted by Order (the UI canvases use 0, the
//   debug GUI 100, so debug windows lie on top), and calls Paint(width, height) once per frame right after the 3D
//   pass. Alternatively subscribe to DesktopHost.OverlayDraw (raised after the painters).
//   When Paint runs: inside BeginDrawing/EndDrawing, 2D screen space in pixels with the origin at the top left
//   (raylib's default ortho projection and identity model-view), the viewport is the whole window, depth test off,
//   back-face culling on, alpha blending. Draw with raylib's 2D calls (DrawRectangleRounded, DrawTextEx,
//   DrawTexturePro, BeginScissorMode...). Engine textures: GpuCache.GetTexture(texture, out flipY); a camera's
//   RenderTexture comes back upside down (flipY true): draw it with a negative source height.
//   Dispose is called (if the painter is IDisposable) before the window closes. Input is already in
//   Platform.Input (mouse, touches, typed text, keys) when the frame's UI events run; Clipboard.getText/setText are
//   wired to the system clipboard here.

using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Something drawn over the 3D picture every frame (UI canvases, debug windows).</summary>
public interface IOverlayPainter
{
    /// <summary>Lower paints first.</summary>
    int Order { get; }
    void Paint(int width, int height);
}

public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Cover the display. The window takes the display's own size (no video-mode switch, which many systems
    /// refuse or half-do); a different <see cref="Width"/> x <see cref="Height"/> is drawn at that size and
    /// scaled to fit, with the pointer mapped back. 0 x 0 draws at the display's size.
    /// </summary>
    public bool Fullscreen { get; init; }
    /// <summary>The window's title (null: the game's name from the host options).</summary>
    public string? Title { get; init; }
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool FrameStats { get; init; }
    public bool Audio { get; init; } = true;
    public bool Vsync { get; init; } = true;
    /// <summary>Time each pass (GL is waited for after each) and print a table at exit.</summary>
    public bool Profile { get; init; }
    /// <summary>Bake small meshes into shared batches (off: one draw call per renderer, for comparisons).</summary>
    public bool Batching { get; init; } = true;
    public bool FlushPasses { get; init; } = true;
}

/// <summary>The desktop window: runs the engine's frame loop against the window clock, draws and plays it.</summary>
public sealed class DesktopHost : EngineHost
{
    readonly DesktopOptions _o;
    readonly InputReader _input = new();
    readonly AudioMixer _audio = new();
    SceneRenderer? _renderer;
    readonly List<IOverlayPainter> _painters = new();
    bool _captureThisFrame;
    int _appliedFps = int.MinValue;
    string _lastCounts = "";
    Letterbox? _letterbox;
    RenderTexture2D _picture;
    FrameProfiler? _profiler;
    readonly Stopwatch _clock = new();
    double _last;
    bool _first = true;

    /// <summary>Raised every frame after the overlay painters, in 2D screen space (see the contract at the top of this file).</summary>
    public static event Action<int, int>? OverlayDraw;

    /// <summary>The renderer of the running host (draw-call counts for tools).</summary>
    public static SceneRenderer? CurrentRenderer { get; private set; }

    /// <summary>A host for the window; nothing opens until <see cref="Run"/>. Register scenes in between.</summary>
    public DesktopHost(DesktopOptions options, HostOptions? host = null) : base(host)
    {
        _o = options;
        FrameStats.enabled = options.FrameStats;
        FrameStats.uploads = () => (GpuCache.meshUploads, GpuCache.textureUploads);
    }

    /// <summary>Opens the window and runs until it closes, the game quits or the frame limit passes. Returns the exit code.</summary>
    public int Run()
    {
        MakeCurrent();
        var flags = ConfigFlags.ResizableWindow;
        if (_o.Vsync) flags |= ConfigFlags.VSyncHint;
        if (RenderQuality.antiAliasing >= 4) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, _o.Width), Math.Max(1, _o.Height), _o.Title ?? Context.options.GameName);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display?). Try --headless.");
            return 2;
        }
        if (_o.Fullscreen) EnterFullscreen();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        Screen.refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        SetIcon();
        Clipboard.getText = () => Raylib.GetClipboardText_();
        Clipboard.setText = s => Raylib.SetClipboardText(s);
        _audio.Start(_o.Audio);
        _renderer = new SceneRenderer { batching = _o.Batching, flushPasses = _o.FlushPasses };
        CurrentRenderer = _renderer;
        CreatePainters();
        _profiler = _o.Profile ? new FrameProfiler() : null;
        FrameProfiler.Active = _profiler;

        _clock.Start();
        _last = _clock.Elapsed.TotalSeconds;
        int rc;
        try
        {
            rc = RunLoop(_o.Frames);
        }
        finally
        {
            foreach (var p in _painters) if (p is IDisposable d) { try { d.Dispose(); } catch (Exception e) { Log.Error($"painter dispose failed: {e.Message}"); } }
            _renderer.Dispose();
            if (_letterbox != null) Raylib.UnloadRenderTexture(_picture);
            CurrentRenderer = null;
            _audio.Dispose();
            Raylib.CloseWindow();
        }
        if (_o.FrameStats) FrameStats.Report($"{_o.Width}x{_o.Height}");
        if (_profiler != null) { Console.WriteLine(_profiler.Report()); Console.WriteLine(_lastCounts); FrameProfiler.Active = null; }
        return rc;
    }

    protected override bool ShouldClose => Raylib.WindowShouldClose();
    protected override bool FinalFrameOnQuit => _o.ScreenshotPath != null;
    protected override void OnLastFrame(bool last) => _captureThisFrame = last && _o.ScreenshotPath != null;

    /// <summary>The window's clock: real seconds since the last frame (0 for the first).</summary>
    protected override float NextDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _first ? 0f : (float)(now - _last);
        _first = false;
        _last = now;
        return dt;
    }

    protected override void BeginFrame()
    {
        ApplyFrameRate();
        if (_letterbox is { } lb) Screen.SetSize(lb.renderWidth, lb.renderHeight, 96f * Raylib.GetWindowScaleDPI().X);
        else Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * Raylib.GetWindowScaleDPI().X);
        _input.Read();
        _profiler?.BeginFrame();
        Raylib.BeginDrawing();
    }

    protected override void EndFrame()
    {
        _profiler?.Mark(FrameProfiler.Engine, sync: false);
        Raylib.EndDrawing();
        if (_profiler != null)
        {
            _profiler.Mark(FrameProfiler.Swap);
            _profiler.EndFrame(frames + 1 > 5);
            if (frames + 1 > 5) { _countedFrames++; _sumTriangles += _renderer!.trianglesDrawn; _sumRebaked += _renderer.rebakedVertices; }
            long n = Math.Max(1, _countedFrames);
            _lastCounts = $"  draws {_renderer!.drawCalls} (batched {_renderer.batchedDrawCalls}), shadow draws {_renderer.shadowDrawCalls}, material changes {_renderer.materialChanges}" +
                $"\n  per frame on average: triangles {_sumTriangles / n}, vertices rebaked {_sumRebaked / n}";
        }
        _audio.Pump();
    }

    long _countedFrames, _sumTriangles, _sumRebaked;

    void ApplyFrameRate()
    {
        int want = Application.targetFrameRate;
        if (want == _appliedFps) return;
        _appliedFps = want;
        Raylib.SetTargetFPS(want > 0 ? want : 0);
    }

    void CreatePainters()
    {
        foreach (var t in typeof(DesktopHost).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IOverlayPainter).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            try { _painters.Add((IOverlayPainter)Activator.CreateInstance(t)!); }
            catch (Exception e) { Log.Error($"overlay painter {t.Name} failed to start: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}"); }
        }
        _painters.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// Covers the display with a borderless window at the display's size. A video-mode switch to the asked
    /// size is not attempted: where it is refused the window keeps the display's size while raylib believes
    /// the asked one, and the picture lands away from the pointer.
    /// </summary>
    void EnterFullscreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        // The window reports its new size only once the system's resize event arrives; it is the display's.
        int sw = mw > 0 ? mw : Raylib.GetScreenWidth(), sh = mh > 0 ? mh : Raylib.GetScreenHeight();
        int rw = _o.Width > 0 ? _o.Width : sw, rh = _o.Height > 0 ? _o.Height : sh;
        Log.Info($"full screen on a {sw}x{sh} display, drawn at {rw}x{rh}");
        if (rw == sw && rh == sh) return;
        var lb = new Letterbox(sw, sh, rw, rh);
        _letterbox = lb;
        _input.pointerMap = p => lb.ToRender(p);
        _picture = Raylib.LoadRenderTexture(rw, rh);
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
    }

    protected override void Present()
    {
        FrameStats.MarkDrawStart();
        var prof = FrameProfiler.Active;
        prof?.Mark(FrameProfiler.Engine, sync: false);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_letterbox is { } lb)
        {
            (w, h) = (lb.renderWidth, lb.renderHeight);
            Raylib.BeginTextureMode(_picture);
            _renderer!.screenTarget = _picture;
        }
        try { _renderer!.Render(w, h); }
        catch (Exception e) { Log.Error($"3D pass failed: {e}"); Raylib.EndMode3D(); }
        foreach (var p in _painters)
        {
            try { p.Paint(w, h); }
            catch (Exception e) { Log.Error($"{p.GetType().Name} failed: {e}"); }
        }
        try { OverlayDraw?.Invoke(w, h); }
        catch (Exception e) { Log.Error($"overlay failed: {e}"); }
        if (_letterbox is { } box)
        {
            Raylib.EndTextureMode();
            _renderer!.screenTarget = null;
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var t = box.target;
            Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, box.renderWidth, -box.renderHeight),
                new Rectangle(t.x, t.y, t.width, t.height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        prof?.Mark(FrameProfiler.Overlay);
        if (_captureThisFrame) SaveScreenshot(_o.ScreenshotPath!);
        FrameStats.MarkDrawEnd();
    }

    static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Log.Error($"Screenshot could not be written to {full}");
    }

    /// <summary>A 64x64 icon: a tyre mark drifting across a dark rounded tile.</summary>
    static void SetIcon()
    {
        const int S = 64;
        var img = Raylib.GenImageColor(S, S, new Raylib_cs.Color(0, 0, 0, 0));
        var bg = new Raylib_cs.Color(28, 32, 44, 255);
        Raylib.ImageDrawRectangle(ref img, 6, 0, S - 12, S, bg);
        Raylib.ImageDrawRectangle(ref img, 0, 6, S, S - 12, bg);
        foreach (var (cx, cy) in new[] { (6, 6), (S - 7, 6), (6, S - 7), (S - 7, S - 7) }) Raylib.ImageDrawCircle(ref img, cx, cy, 6, bg);
        // Two curved skid marks and an orange car wedge at their end.
        for (int i = 0; i < 40; i++)
        {
            float t = i / 39f;
            float x = 10 + t * 36, y = 50 - MathF.Sin(t * 1.4f) * 30;
            var c = new Raylib_cs.Color(200, 200, 210, (int)(60 + 140 * t));
            Raylib.ImageDrawCircle(ref img, (int)x, (int)y, 2, c);
            Raylib.ImageDrawCircle(ref img, (int)x + 6, (int)y + 6, 2, c);
        }
        Raylib.ImageDrawTriangle(ref img, new Vector2(58, 10), new Vector2(40, 14), new Vector2(50, 28), new Raylib_cs.Color(255, 140, 30, 255));
        Raylib.ImageDrawCircle(ref img, 46, 18, 4, new Raylib_cs.Color(255, 170, 60, 255));
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
