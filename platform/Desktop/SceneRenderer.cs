using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PCamera = Platform.Camera;
using PColor = Platform.Color;
using PMaterial = Platform.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Platform.Desktop;

/// <summary>
/// Draws the engine's render data with raylib: per camera (in depth order) the sky, a sun shadow map, opaque
/// meshes, lines, particles and sorted transparent meshes. The left-handed world goes to GL with the view's Z
/// negated, which mirrors the picture once; GL's "front" faces are then our back faces, so the front face is culled.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    Shader _lit, _depth;
    RMaterial _litMat, _depthMat;
    bool _shadersOk;
    int _locSunDir, _locSunColor, _locAmbSky, _locAmbGround, _locEmission, _locViewPos, _locFogColor, _locFogParams,
        _locSurface, _locShadowParams, _locReceive, _locLightVP, _locShadowMap, _locPcf;
    uint _shadowFbo, _shadowTex;
    int _shadowSize;
    RTexture _puff;
    bool _initDone;

    readonly List<(Renderer r, PMaterial m, int slot, float dist)> _transparent = new();
    readonly List<ParticleSystem> _particleScratch = new();
    readonly List<PCamera> _cams = new();
    Matrix4x4 _lightVP;
    bool _shadowReady;

    public int drawCalls { get; private set; }
    public int shadowDrawCalls { get; private set; }
    public bool shadersAvailable => _shadersOk;
    /// <summary>Half the side of the square the shadow map covers, in metres around the camera's view.</summary>
    public float shadowDistance = 45f;

    const int ShadowSlot = 10;

    void Init()
    {
        _initDone = true;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _shadersOk = _lit.Id != 0 && _lit.Id != Rlgl.GetShaderIdDefault() && _depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault();
        _litMat = Raylib.LoadMaterialDefault();
        _depthMat = Raylib.LoadMaterialDefault();
        if (_shadersOk)
        {
            _litMat.Shader = _lit;
            _depthMat.Shader = _depth;
            _locSunDir = Loc("sunDir"); _locSunColor = Loc("sunColor"); _locAmbSky = Loc("ambientSky"); _locAmbGround = Loc("ambientGround");
            _locEmission = Loc("emission"); _locViewPos = Loc("viewPos"); _locFogColor = Loc("fogColor"); _locFogParams = Loc("fogParams");
            _locSurface = Loc("surface"); _locShadowParams = Loc("shadowParams"); _locReceive = Loc("receiveShadow");
            _locLightVP = Loc("lightVP"); _locShadowMap = Loc("shadowMap"); _locPcf = Loc("pcfTaps");
        }
        else
        {
            Log.Warning("The lit shader did not compile; drawing unlit");
        }
        _puff = MakePuff();
    }

    int Loc(string name) => Raylib.GetShaderLocation(_lit, name);

    static RTexture MakePuff()
    {
        const int S = 64;
        var img = Raylib.GenImageColor(S, S, new RColor(255, 255, 255, 0));
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathUtil.Clamp01(1f - d);
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(a * 255)));
            }
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    // ---- Matrices (System.Numerics, row vectors) ----

    /// <summary>World to GL eye space: into the camera's frame, then Z negated (GL looks down -Z).</summary>
    static Matrix4x4 ViewMatrix(Vector3 pos, Quaternion rot)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out var inv);
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }

    static Matrix4x4 Perspective(float fovYDeg, float aspect, float n, float f)
    {
        float t = 1f / MathF.Tan(fovYDeg * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    static Matrix4x4 Ortho(float hw, float hh, float n, float f) => new(
        1 / hw, 0, 0, 0,
        0, 1 / hh, 0, 0,
        0, 0, -2 / (f - n), 0,
        0, 0, -(f + n) / (f - n), 1);

    static Matrix4x4 ProjectionOf(PCamera cam)
    {
        float n = MathF.Max(0.01f, cam.nearClipPlane), f = MathF.Max(n + 0.1f, cam.farClipPlane);
        return cam.orthographic
            ? Ortho(cam.orthographicSize * cam.aspect, cam.orthographicSize, n, f)
            : Perspective(cam.fieldOfView, cam.aspect, n, f);
    }

    static void Begin3D(Matrix4x4 view, Matrix4x4 proj, double near, double far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    // ---- Frame ----

    /// <summary>Draws every camera into its target. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(int screenW, int screenH)
    {
        if (!_initDone) Init();
        GpuCache.BeginFrame();
        drawCalls = 0;
        shadowDrawCalls = 0;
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
        bool first = true;
        foreach (var c in _cams)
        {
            if (c.targetTexture != null) continue;
            RenderCamera(c, screenW, screenH, first);
            first = false;
        }
    }

    void RenderCamera(PCamera cam, int screenW, int screenH, bool withShadows = false)
    {
        bool toTexture = cam.targetTexture != null;
        int tw = toTexture ? cam.targetTexture!.width : screenW, th = toTexture ? cam.targetTexture!.height : screenH;
        if (toTexture) Raylib.BeginTextureMode(GpuCache.GetTarget(cam.targetTexture!));
        var pr = cam.pixelRect;
        int vx = (int)pr.x, vy = (int)pr.y, vw = Math.Max(1, (int)pr.width), vh = Math.Max(1, (int)pr.height);

        var sun = RenderWorld.sun;
        bool shadows = withShadows && _shadersOk && sun != null && sun.shadows != LightShadows.None && RenderQuality.shadows;
        _shadowReady = false;
        if (shadows)
        {
            if (toTexture) Raylib.EndTextureMode();
            RenderShadowMap(cam, sun!);
            if (toTexture) Raylib.BeginTextureMode(GpuCache.GetTarget(cam.targetTexture!));
            else Rlgl.Viewport(0, 0, tw, th);
        }

        // Clear within the viewport, then the background.
        bool full = vx == 0 && vy == 0 && vw == tw && vh == th;
        Rlgl.DrawRenderBatchActive();
        if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, th - vy - vh, vw, vh); }
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToR(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : RenderSettings.skyHorizonColor));
                if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam, vx, vy, vw, vh);
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlClearDepth();
                break;
        }
        Rlgl.DrawRenderBatchActive();
        if (!full) Rlgl.DisableScissorTest();

        Rlgl.Viewport(vx, th - vy - vh, vw, vh);
        var view = ViewMatrix(cam.transform.position, cam.transform.rotation);
        var proj = ProjectionOf(cam);
        Begin3D(view, proj, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.SetCullFace(0);

        SetFrameUniforms(cam, sun, _shadowReady);
        DrawOpaque(cam);
        DrawLines(cam);
        DrawParticles(cam);
        DrawTransparent(cam);

        Rlgl.DrawRenderBatchActive();
        if (_shadersOk)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, tw, th);
        if (toTexture) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, screenW, screenH);
    }

    // ---- Sky ----

    void DrawSky(PCamera cam, int vx, int vy, int vw, int vh)
    {
        const int Bands = 24;
        var pr = cam.pixelRect;
        float cx = pr.x + pr.width * 0.5f;
        RColor prev = default;
        for (int i = 0; i <= Bands; i++)
        {
            float y = vy + vh * (i / (float)Bands);
            var ray = cam.ScreenPointToRay(new Vector2(cx, y));
            var c = ToR(SkyColor(ray.direction.Y));
            if (i > 0)
            {
                int y0 = vy + (int)(vh * ((i - 1) / (float)Bands)), y1 = vy + (int)(vh * (i / (float)Bands));
                Raylib.DrawRectangleGradientV(vx, y0, vw, y1 - y0 + 1, prev, c);
            }
            prev = c;
        }
    }

    static PColor SkyColor(float dirY)
    {
        float e = Math.Clamp(dirY, -1f, 1f);
        if (e >= 0) return PColor.Lerp(RenderSettings.skyHorizonColor, RenderSettings.skyTopColor, MathF.Pow(e, 0.55f));
        return PColor.Lerp(RenderSettings.skyHorizonColor, RenderSettings.skyBottomColor, MathF.Pow(-e, 0.4f));
    }

    // ---- Shadows ----

    void EnsureShadowTarget(int size)
    {
        if (_shadowSize == size && _shadowFbo != 0) return;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Warning("The shadow framebuffer is incomplete; shadows are off");
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(_shadowTex, 0x2802, 0x812F); // clamp to edge: outside the map reads as lit
        Rlgl.TextureParameters(_shadowTex, 0x2803, 0x812F);
        Rlgl.TextureParameters(_shadowTex, 0x2800, 0x2600); // nearest
        Rlgl.TextureParameters(_shadowTex, 0x2801, 0x2600);
        _shadowSize = size;
    }

    void RenderShadowMap(PCamera cam, Light sun)
    {
        int size = RenderQuality.shadowMapSize;
        EnsureShadowTarget(size);
        var dir = Vector3.Normalize(sun.transform.forward);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Quat.LookRotation(dir, up);
        float radius = shadowDistance;
        var focus = cam.transform.position + cam.transform.forward * (radius * 0.6f);
        // Snap the centre to whole shadow texels in light space so edges do not crawl as the camera moves.
        var inv = Quaternion.Conjugate(rot);
        var ls = Vector3.Transform(focus, inv);
        float texel = 2 * radius / size;
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        focus = Vector3.Transform(ls, rot);
        const float Depth = 300f;
        var eye = focus - dir * (Depth * 0.5f);
        var view = ViewMatrix(eye, rot);
        var proj = Ortho(radius, radius, 0.5f, Depth);
        _lightVP = view * proj;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Begin3D(view, proj, 0.5, Depth);
        Rlgl.DisableBackfaceCulling();
        var center = focus;
        float reach = radius * 1.75f;
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not MeshRenderer mr || !r.castShadows || !r.isActiveAndEnabled) continue;
            var mesh = mr.mesh;
            if (mesh == null) continue;
            var b = r.bounds;
            // Beside the lit square (in light space) nothing it casts can land inside it.
            var rel = Vector3.Transform(b.center - center, inv);
            float ext = b.extents.Length();
            if (MathF.Abs(rel.X) - ext > reach || MathF.Abs(rel.Y) - ext > reach) continue;
            var e = GpuCache.Get(mesh);
            if (e == null) continue;
            var model = ToRaylib(r.transform.localToWorldMatrix);
            var mats = r.sharedMaterials;
            for (int s = 0; s < e.parts.Length; s++)
            {
                // Transparent parts (a ghost car) cast no shadow.
                var m = s < mats.Length ? mats[s] : mats[^1];
                if (m is { isTransparent: true }) continue;
                foreach (var rm in e.parts[s]) { Raylib.DrawMesh(rm, _depthMat, model); shadowDrawCalls++; }
            }
        }
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        _shadowReady = true;
    }

    // ---- Surfaces ----

    void SetFrameUniforms(PCamera cam, Light? sun, bool shadowOn)
    {
        if (!_shadersOk) return;
        var sd = sun != null ? Vector3.Normalize(sun.transform.forward) : new Vector3(0, -1, 0);
        var sc = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        var amb = Rgb(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
        var ambSky = amb * 1.1f + Rgb(RenderSettings.skyTopColor) * 0.08f;
        var ambGround = amb * 0.6f + Rgb(RenderSettings.skyBottomColor) * 0.08f;
        Set3(_locSunDir, sd); Set3(_locSunColor, sc); Set3(_locAmbSky, ambSky); Set3(_locAmbGround, ambGround);
        Set3(_locViewPos, cam.transform.position);
        var fc = RenderSettings.fogColor;
        float mode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Set4(_locFogColor, new Vector4(fc.r, fc.g, fc.b, mode));
        Set3(_locFogParams, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
        float strength = sun?.shadowStrength ?? 0;
        Set3(_locShadowParams, new Vector3(shadowOn ? 1 : 0, 1f / Math.Max(1, _shadowSize), strength));
        int taps = sun?.shadows == LightShadows.Hard ? 1 : RenderQuality.shadowFilterTaps;
        Raylib.SetShaderValue(_lit, _locPcf, &taps, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, ToRaylib(_lightVP));
        int slot = ShadowSlot;
        Raylib.SetShaderValue(_lit, _locShadowMap, &slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadowOn ? _shadowTex : GpuCache.White.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    void DrawOpaque(PCamera cam)
    {
        _transparent.Clear();
        var camPos = cam.transform.position;
        int mask = cam.cullingMask;
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = mr.mesh;
            if (mesh == null) continue;
            var b = r.bounds;
            if (!cam.CanSee(b)) continue;
            var e = GpuCache.Get(mesh);
            if (e == null) continue;
            var mats = r.sharedMaterials;
            int slots = Math.Max(mats.Length, e.parts.Length);
            Matrix4x4 model = default;
            bool haveModel = false;
            for (int s = 0; s < slots; s++)
            {
                var m = (s < mats.Length ? mats[s] : null) ?? PMaterial.defaultMaterial;
                if (s >= mats.Length && s > 0) continue; // sub-meshes without a material are not drawn
                if (m.isTransparent)
                {
                    _transparent.Add((r, m, s, Vector3.DistanceSquared(camPos, b.center)));
                    continue;
                }
                if (!haveModel) { model = ToRaylib(r.transform.localToWorldMatrix); haveModel = true; }
                DrawPart(e, s, m, model, r.receiveShadows);
            }
        }
    }

    void DrawPart(GpuCache.MeshEntry e, int slot, PMaterial m, Matrix4x4 model, bool receive)
    {
        var parts = e.parts[Math.Min(slot, e.parts.Length - 1)];
        SetMaterial(m, receive);
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        foreach (var rm in parts) { Raylib.DrawMesh(rm, _litMat, model); drawCalls++; }
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    void SetMaterial(PMaterial m, bool receive)
    {
        var c = m.color;
        _litMat.Maps[0].Color = ToR(c);
        _litMat.Maps[0].Texture = GpuCache.GetTexture(m.mainTexture, out _);
        if (!_shadersOk) return;
        var em = m.emissionColor;
        Set3(_locEmission, new Vector3(em.r, em.g, em.b) * (m.HasFloat("_EmissionIntensity") ? m.GetFloat("_EmissionIntensity") : 1f));
        float cutoff = m.alphaTest ? m.GetFloat(PMaterial.CutoffProperty) : -1f;
        float opacity = m.isTransparent ? m.opacity : 1f;
        Set4(_locSurface, new Vector4(Math.Clamp(m.glossiness, 0, 1), opacity, cutoff, m.doubleSided ? 1 : 0));
        float rc = receive ? 1 : 0;
        Raylib.SetShaderValue(_lit, _locReceive, &rc, ShaderUniformDataType.Float);
    }

    void DrawTransparent(PCamera cam)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) =>
        {
            int q = a.m.renderQueue.CompareTo(b.m.renderQueue);
            if (q != 0) return q;
            int o = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
            return o != 0 ? o : b.dist.CompareTo(a.dist);
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var (r, m, slot, _) in _transparent)
        {
            var mesh = ((MeshRenderer)r).mesh!;
            var e = GpuCache.Get(mesh);
            if (e == null) continue;
            var model = ToRaylib(r.transform.localToWorldMatrix);
            // Depth first with no colour, then colour where it is nearest: a ghost car shows its outer skin only.
            DrawPart(e, slot, m, model, r.receiveShadows);
        }
        Rlgl.DrawRenderBatchActive();
    }

    // ---- Lines and particles (immediate batch, unlit, fogged on the CPU) ----

    void DrawLines(PCamera cam)
    {
        var camPos = cam.transform.position;
        bool any = false;
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not LineRenderer lr || !r.isActiveAndEnabled || lr.positionCount < 2) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); any = true; }
            var tex = lr.sharedMaterial?.mainTexture is { } t ? GpuCache.GetTexture(t, out _) : GpuCache.White;
            var tint = lr.sharedMaterial?.color ?? PColor.White;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(7);
            int n = lr.positionCount, segs = lr.loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                var a = lr.GetWorldPosition(i);
                var b = lr.GetWorldPosition((i + 1) % n);
                float ta = i / (float)segs, tb = (i + 1) / (float)segs;
                var d = b - a;
                if (d.LengthSquared() < 1e-10f) continue;
                var side = Vector3.Cross(d, camPos - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * 0.5f;
                var ca = Fog(lr.ColorAt(ta) * tint, Vector3.Distance(camPos, a));
                var cb = Fog(lr.ColorAt(tb) * tint, Vector3.Distance(camPos, b));
                float wa = lr.WidthAt(ta), wb = lr.WidthAt(tb);
                Rlgl.CheckRenderBatchLimit(4);
                Quad(a - side * wa, a + side * wa, b + side * wb, b - side * wb, ca, ca, cb, cb, ta, tb);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, RColor c0, RColor c1, RColor c2, RColor c3, float u0, float u1)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(u0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(u0, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A); Rlgl.TexCoord2f(u1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.Color4ub(c3.R, c3.G, c3.B, c3.A); Rlgl.TexCoord2f(u1, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    void DrawParticles(PCamera cam)
    {
        var mgr = Engine.GetSystem<ParticleSystemManager>();
        if (mgr == null || mgr.systems.Count == 0) return;
        var camPos = cam.transform.position;
        var right = cam.transform.right;
        var up = cam.transform.up;
        _particleScratch.Clear();
        foreach (var ps in mgr.systems)
            if (ps.isActiveAndEnabled && ps.particleCount > 0 && (cam.cullingMask & (1 << ps.gameObject.layer)) != 0) _particleScratch.Add(ps);
        if (_particleScratch.Count == 0) return;
        // Far systems first; within a system the order is the simulation's.
        _particleScratch.Sort((a, b) => Vector3.DistanceSquared(camPos, b.transform.position).CompareTo(Vector3.DistanceSquared(camPos, a.transform.position)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var sun = RenderWorld.sun;
        var light = Rgb(RenderSettings.ambientLight) * RenderSettings.ambientIntensity + (sun != null ? Rgb(sun.color) * sun.intensity * 0.55f : Vector3.Zero);
        light = Vector3.Min(light, Vector3.One * 1.2f);
        foreach (var ps in _particleScratch)
        {
            var mat = ps.material;
            var tex = mat?.mainTexture is { } t ? GpuCache.GetTexture(t, out _) : _puff;
            var tint = mat?.color ?? PColor.White;
            var em = mat?.emissionColor ?? PColor.Black;
            bool glow = em.r + em.g + em.b > 0.01f;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(7);
            var parts = ps.particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var pos = ps.WorldPositionOf(p);
                float size = ps.SizeOf(p) * 0.5f;
                if (size <= 0) continue;
                var c = ps.ColorOf(p) * tint;
                if (glow) c = new PColor(MathF.Min(1, c.r + em.r), MathF.Min(1, c.g + em.g), MathF.Min(1, c.b + em.b), c.a);
                else c = new PColor(c.r * light.X, c.g * light.Y, c.b * light.Z, c.a);
                var rc = Fog(c, Vector3.Distance(camPos, pos));
                float cs = MathF.Cos(p.rotation * MathF.PI / 180f), sn = MathF.Sin(p.rotation * MathF.PI / 180f);
                var rx = (right * cs + up * sn) * size;
                var uy = (up * cs - right * sn) * size;
                Rlgl.CheckRenderBatchLimit(4);
                Quad(pos - rx - uy, pos - rx + uy, pos + rx + uy, pos + rx - uy, rc, rc, rc, rc, 0, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- Helpers ----

    static RColor Fog(PColor c, float dist)
    {
        float f = RenderSettings.FogFactor(dist);
        if (f > 0)
        {
            var fc = RenderSettings.fogColor;
            c = new PColor(c.r + (fc.r - c.r) * f, c.g + (fc.g - c.g) * f, c.b + (fc.b - c.b) * f, c.a);
        }
        return ToR(c);
    }

    internal static RColor ToR(PColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    static Vector3 Rgb(PColor c) => new(c.r, c.g, c.b);
    void Set3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, &v, ShaderUniformDataType.Vec3);
    void Set4(int loc, Vector4 v) => Raylib.SetShaderValue(_lit, loc, &v, ShaderUniformDataType.Vec4);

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
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        if (_puff.Id != 0) Raylib.UnloadTexture(_puff);
        if (_shadersOk) { Raylib.UnloadShader(_lit); Raylib.UnloadShader(_depth); }
        GpuCache.Shutdown();
    }
}
