using System.Runtime.InteropServices;
using Raylib_cs;
using static Platform.Desktop.GlDraw;
using PCamera = Platform.Camera;

namespace Platform.Desktop;

/// <summary>
/// Draws the engine's render data with raylib: per camera (in depth order) a sun shadow map (<see cref="ShadowPass"/>),
/// the opaque queue (<see cref="OpaquePass"/>), the sky where nothing was drawn (<see cref="SkyPass"/>), lines and
/// particles (<see cref="ImmediatePass"/>) and the sorted transparent meshes. Each camera's view and projection are
/// its own (<see cref="PCamera.worldToCameraMatrix"/>, <see cref="PCamera.projectionMatrix"/>), mirrored into GL once.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly ShadowPass _shadow = new();
    readonly OpaquePass _opaque = new();
    readonly ImmediatePass _immediate = new();
    bool _shadersOk;
    bool _initDone;
    readonly List<PCamera> _cams = new();

    public int drawCalls => _opaque.drawCalls;
    public int shadowDrawCalls => _shadow.drawCalls;
    /// <summary>Materials (colour, texture, surface) set this frame; drawing sorts by material to keep this low.</summary>
    public int materialChanges => _opaque.materialChanges;
    /// <summary>Draw calls that each drew several small meshes baked together.</summary>
    public int batchedDrawCalls => _opaque.batchedDrawCalls;
    /// <summary>Vertices baked into batches again this frame, opaque and shadow passes.</summary>
    public int rebakedVertices => _opaque.rebakedVertices + _shadow.rebakedVertices;
    /// <summary>Triangles submitted this frame, every pass.</summary>
    public int trianglesDrawn => GlDraw.trianglesDrawn;
    /// <summary>Set false to draw every renderer with its own call (for comparisons).</summary>
    public bool batching = true;
    /// <summary>Hand each pass to the rasteriser as it ends, and the opaque one every few thousand triangles (<see cref="GlDraw.Flush"/>); false for comparisons.</summary>
    public bool flushPasses = true;
    public bool shadersAvailable => _shadersOk;
    /// <summary>Half the side of the square the shadow map covers, in metres around the camera's view.</summary>
    public float shadowDistance = 45f;

    void Init()
    {
        _initDone = true;
        _shadersOk = _opaque.Init(_shadow.Init());
        if (!_shadersOk) Log.Warning("The lit shader did not compile; drawing unlit");
        _immediate.Init();
    }

    // ---- Frame ----

    /// <summary>Draws every camera into its target. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(int screenW, int screenH)
    {
        if (!_initDone) Init();
        GpuCache.BeginFrame();
        GlDraw.trianglesDrawn = 0;
        _opaque.batching = batching;
        _opaque.flushing = flushPasses;
        _opaque.BeginFrame();
        _shadow.ResetStats();
        _cams.Clear();
        foreach (var c in RenderWorld.cameras) if (c.isActiveAndEnabled) _cams.Add(c);
        // Stable by depth: equal depths keep enable order.
        for (int i = 1; i < _cams.Count; i++)
        {
            var c = _cams[i];
            int j = i - 1;
            while (j >= 0 && _cams[j].depth > c.depth) { _cams[j + 1] = _cams[j]; j--; }
            _cams[j + 1] = c;
        }
        if (_cams.Count == 0)
        {
            Raylib.ClearBackground(ToR(RenderSettings.skyHorizonColor));
            return;
        }
        // Off-screen cameras first so the screen cameras can show their pictures the same frame.
        foreach (var c in _cams) if (c.targetTexture != null) RenderCamera(c, screenW, screenH);
        var scaled = BeginScaled(screenW, screenH);
        bool first = true;
        foreach (var c in _cams)
        {
            if (c.targetTexture != null) continue;
            RenderCamera(c, screenW, screenH, first, scaled);
            first = false;
        }
        if (scaled != null) EndScaled(scaled.Value, screenW, screenH);
    }

    RenderTexture2D _scaled;

    /// <summary>The smaller picture the screen cameras draw into at a render scale under 1 (null: straight to the screen).</summary>
    RenderTexture2D? BeginScaled(int screenW, int screenH)
    {
        float scale = Math.Clamp(RenderQuality.renderScale, 0.25f, 1f);
        int w = (int)MathF.Round(screenW * scale), h = (int)MathF.Round(screenH * scale);
        if (scale >= 1f || w < 16 || h < 16)
        {
            if (_scaled.Id != 0) { Raylib.UnloadRenderTexture(_scaled); _scaled = default; }
            return null;
        }
        if (_scaled.Id == 0 || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
            _scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_scaled.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_scaled);
        // Cameras may leave parts of the picture alone; those show black, as they would on the screen.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        return _scaled;
    }

    /// <summary>Stretches the scaled picture over the screen (or the screen's picture), unblended.</summary>
    void EndScaled(RenderTexture2D scaled, int screenW, int screenH)
    {
        EndTarget();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, scaled.Texture.Width, -scaled.Texture.Height),
            new Rectangle(0, 0, screenW, screenH), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void RenderCamera(PCamera cam, int screenW, int screenH, bool withShadows = false, RenderTexture2D? scaled = null)
    {
        bool toTexture = cam.targetTexture != null;
        int tw = toTexture ? cam.targetTexture!.width : screenW, th = toTexture ? cam.targetTexture!.height : screenH;
        if (toTexture) Raylib.BeginTextureMode(GpuCache.GetTarget(cam.targetTexture!));
        var pr = cam.pixelRect;
        // The sky works out its rays in the camera's own pixels; the viewport is in the picture drawn into.
        int skyY = (int)pr.y, skyH = Math.Max(1, (int)pr.height);
        if (!toTexture && scaled is { } st)
        {
            float sx = st.Texture.Width / (float)screenW, sy = st.Texture.Height / (float)screenH;
            pr = new Rect(pr.x * sx, pr.y * sy, pr.width * sx, pr.height * sy);
            (tw, th) = (st.Texture.Width, st.Texture.Height);
        }
        var screen = toTexture ? screenTarget : scaled ?? screenTarget;
        int vx = (int)pr.x, vy = (int)pr.y, vw = Math.Max(1, (int)pr.width), vh = Math.Max(1, (int)pr.height);
        var prof = FrameProfiler.Active;

        var sun = RenderWorld.sun;
        bool shadows = withShadows && _shadersOk && sun != null && sun.shadows != LightShadows.None && RenderQuality.shadows;
        if (shadows)
        {
            if (toTexture) EndTarget();
            _shadow.Render(cam, sun!, sun!.shadowDistance > 0f ? sun.shadowDistance : shadowDistance, batching, screen);
            prof?.Mark(FrameProfiler.Shadow);
            if (toTexture) Raylib.BeginTextureMode(GpuCache.GetTarget(cam.targetTexture!));
            else Rlgl.Viewport(0, 0, tw, th);
        }

        // Clear within the viewport; the sky gradient comes after the opaque pass, only where nothing was drawn.
        bool full = vx == 0 && vy == 0 && vw == tw && vh == th;
        Rlgl.DrawRenderBatchActive();
        if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, th - vy - vh, vw, vh); }
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox when _shadersOk:
                // The sky bands later fill every pixel nothing covered: only depth needs clearing.
                GlClearDepth();
                if (_glClearFailed) Raylib.ClearBackground(ToR(RenderSettings.skyHorizonColor));
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToR(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : RenderSettings.skyHorizonColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlClearDepth();
                break;
        }
        Rlgl.DrawRenderBatchActive();
        if (!full) Rlgl.DisableScissorTest();
        prof?.Mark(FrameProfiler.Sky);

        Rlgl.Viewport(vx, th - vy - vh, vw, vh);
        var view = GlView(cam.worldToCameraMatrix);
        var proj = GlProjection(cam.projectionMatrix);
        Begin3D(view, proj, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.SetCullFace(0);

        _opaque.BeginCamera(cam, sun, view * proj, _shadow, shadows);
        _opaque.DrawOpaque(cam);
        if (flushPasses) GlDraw.Flush();
        // What the CPU spent issuing the pass, then the wait for its pixels.
        prof?.Mark(FrameProfiler.OpaqueSubmit, sync: false);
        prof?.Mark(FrameProfiler.Opaque);
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            SkyPass.Draw(cam, skyY, skyH);
            prof?.Mark(FrameProfiler.Sky);
        }
        _immediate.DrawLines(cam);
        prof?.Mark(FrameProfiler.Lines);
        _immediate.DrawParticles(cam);
        prof?.Mark(FrameProfiler.Particles);
        _opaque.DrawTransparent();
        // The overlays' setup then overlaps the 3D picture's last pixels.
        if (flushPasses) GlDraw.Flush();
        prof?.Mark(FrameProfiler.Transparent);

        Rlgl.DrawRenderBatchActive();
        if (_shadersOk)
        {
            Rlgl.ActiveTextureSlot(OpaquePass.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, tw, th);
        if (toTexture) EndTarget();
        else Rlgl.Viewport(0, 0, tw, th);
    }

    /// <summary>
    /// The picture the screen cameras and the overlays draw into instead of the window (full screen at a size
    /// other than the display's); null draws to the window.
    /// </summary>
    public RenderTexture2D? screenTarget;

    // Off-screen passes end by going back to the screen picture, which may itself be off-screen.
    void EndTarget()
    {
        Raylib.EndTextureMode();
        if (screenTarget is { } t) Raylib.BeginTextureMode(t);
    }

    // Depth-only clear: rlgl has none, so call GL directly; if that fails the depth simply carries over.
    [DllImport("libGL.so.1", EntryPoint = "glClear")] static extern void glClearLinux(uint mask);
    static bool _glClearFailed;
    static void GlClearDepth()
    {
        if (_glClearFailed) return;
        try { glClearLinux(0x100); }
        catch (Exception) { _glClearFailed = true; }
    }

    public void Dispose()
    {
        if (!_initDone) return;
        _shadow.Dispose();
        _immediate.Dispose();
        _opaque.Dispose();
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        GpuCache.Shutdown();
    }
}
