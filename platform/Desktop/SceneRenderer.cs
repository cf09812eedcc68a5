using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PCamera = Platform.Camera;
using PColor = Platform.Color;
using PMaterial = Platform.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using PMesh = Platform.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Platform.Desktop;

/// <summary>
/// Draws the engine's render data with raylib: per camera (in depth order) the sky, a sun shadow map, opaque
/// meshes, lines, particles and sorted transparent meshes. The left-handed world goes to GL with the view's Z
/// negated, which mirrors the picture once; GL's "front" faces are then our back faces, so the front face is culled.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>One compiled variant of the lit shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public Shader shader;
        public int viewProj, model, normal, lightVP, colDiffuse, texture0, shadowMap, sunDir, sunColor, ambSky, ambGround,
            emission, viewPos, fogColor, fogParams, surface, shadowParams, receive;
        /// <summary>The camera pass whose uniforms this program holds.</summary>
        public int pass = -1;
        public PMaterial? lastMaterial;
        public float lastReceive = -1;

        public LitProgram(Shader s)
        {
            shader = s;
            int L(string n) => Raylib.GetShaderLocation(s, n);
            viewProj = L("viewProj"); model = L("matModel"); normal = L("matNormal"); lightVP = L("lightVP");
            colDiffuse = L("colDiffuse"); texture0 = L("texture0"); shadowMap = L("shadowMap");
            sunDir = L("sunDir"); sunColor = L("sunColor"); ambSky = L("ambientSky"); ambGround = L("ambientGround");
            emission = L("emission"); viewPos = L("viewPos"); fogColor = L("fogColor"); fogParams = L("fogParams");
            surface = L("surface"); shadowParams = L("shadowParams"); receive = L("receiveShadow");
        }
    }

    /// <summary>A mesh part queued for drawing, with what sorting needs.</summary>
    struct DrawItem
    {
        public MeshRenderer r;
        public PMaterial m;
        public GpuCache.MeshEntry e;
        public int slot;
        public Matrix4x4 model;
        public float dist;
        public int program;
        public int materialId;
        public float groupSize;
        public bool receive;
        public bool batchable;
        public int order;
        public int pose;
        public PMesh mesh;
    }

    /// <summary>The batches of one material (or of the shadow casters) for one camera, refilled every frame.</summary>
    sealed class BatchSet : IDisposable
    {
        readonly bool _positionsOnly;
        readonly List<MeshBatch> _list = new();
        int _used;
        MeshBatch? _current;
        public int lastUsedFrame;

        public BatchSet(bool positionsOnly) => _positionsOnly = positionsOnly;

        public void Begin() { _used = 0; _current = null; }

        public void Add(object owner, int pose, PMesh mesh, int sub, in Matrix4x4 model)
        {
            if (_current == null || !_current.Fits(mesh.vertexCount))
            {
                _current?.End();
                if (_used == _list.Count) _list.Add(new MeshBatch(_positionsOnly));
                _current = _list[_used++];
                _current.Begin();
            }
            _current.Add(owner, pose, mesh, sub, model);
        }

        public void End()
        {
            _current?.End();
            // Batches no longer needed (fewer parts than before) are freed.
            for (int i = _list.Count - 1; i >= _used; i--) { _list[i].Dispose(); _list.RemoveAt(i); }
        }

        public int Draw()
        {
            int n = 0;
            for (int i = 0; i < _used; i++) if (_list[i].Draw()) n++;
            return n;
        }

        public void Dispose()
        {
            foreach (var b in _list) b.Dispose();
            _list.Clear();
        }
    }

    readonly Dictionary<int, LitProgram?> _programs = new();
    Shader _depth;
    int _depthViewProj, _depthModel;
    RMaterial _litMat;
    bool _shadersOk;
    uint _shadowFbo, _shadowTex;
    int _shadowSize;
    RTexture _puff;
    bool _initDone;

    readonly List<DrawItem> _opaque = new();
    readonly Vector4[] _frustum = new Vector4[6];
    readonly List<DrawItem> _transparent = new();
    readonly Dictionary<PMaterial, int> _materialIds = new(ReferenceEqualityComparer.Instance);
    readonly List<float> _materialSizes = new();
    readonly Dictionary<(PCamera, PMaterial, bool), BatchSet> _batches = new();
    readonly BatchSet _shadowBatch = new(positionsOnly: true);
    readonly List<(PCamera, PMaterial, bool)> _deadBatches = new();
    int _frame;
    readonly List<ParticleSystem> _particleScratch = new();
    readonly List<PCamera> _cams = new();
    Matrix4x4 _lightVP;
    bool _shadowReady;
    int _pass;
    LitProgram? _current;
    // This camera pass's shared uniforms.
    Matrix4x4 _viewProj;
    Vector3 _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _fogParams, _shadowParams;
    Vector4 _fogColor;
    int _taps;

    public int drawCalls { get; private set; }
    public int shadowDrawCalls { get; private set; }
    /// <summary>Materials (colour, texture, surface) set this frame; drawing sorts by material to keep this low.</summary>
    public int materialChanges { get; private set; }
    /// <summary>Draw calls that each drew several small meshes baked together.</summary>
    public int batchedDrawCalls { get; private set; }
    /// <summary>Set false to draw every renderer with its own call (for comparisons).</summary>
    public bool batching = true;
    public bool shadersAvailable => _shadersOk;
    /// <summary>Half the side of the square the shadow map covers, in metres around the camera's view.</summary>
    public float shadowDistance = 45f;

    const int ShadowSlot = 10;

    void Init()
    {
        _initDone = true;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        bool depthOk = _depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault();
        _shadersOk = depthOk && Program(0, false) != null;
        _litMat = Raylib.LoadMaterialDefault();
        if (_shadersOk)
        {
            _depthViewProj = Raylib.GetShaderLocation(_depth, "viewProj");
            _depthModel = Raylib.GetShaderLocation(_depth, "matModel");
        }
        else
        {
            Log.Warning("The lit shader did not compile; drawing unlit");
        }
        _puff = MakePuff();
    }

    /// <summary>The lit shader variant for a shadow filter size and alpha test, compiled on first use (null if it failed).</summary>
    LitProgram? Program(int taps, bool alphaTest)
    {
        int key = taps * 2 + (alphaTest ? 1 : 0);
        if (_programs.TryGetValue(key, out var p)) return p;
        var sh = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(taps, alphaTest));
        p = sh.Id != 0 && sh.Id != Rlgl.GetShaderIdDefault() ? new LitProgram(sh) : null;
        if (p == null) Log.Warning($"lit shader variant {taps}/{alphaTest} did not compile");
        _programs[key] = p;
        return p;
    }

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
        materialChanges = 0;
        batchedDrawCalls = 0;
        _frame++;
        if ((_frame & 255) == 0) DropIdleBatches();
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
        var prof = FrameProfiler.Active;

        var sun = RenderWorld.sun;
        bool shadows = withShadows && _shadersOk && sun != null && sun.shadows != LightShadows.None && RenderQuality.shadows;
        _shadowReady = false;
        if (shadows)
        {
            if (toTexture) EndTarget();
            RenderShadowMap(cam, sun!);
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
        var view = ViewMatrix(cam.transform.position, cam.transform.rotation);
        var proj = ProjectionOf(cam);
        Begin3D(view, proj, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.SetCullFace(0);

        PrepareFrameUniforms(cam, sun, view * proj);
        DrawOpaque(cam);
        // What the CPU spent issuing the pass, then the wait for its pixels.
        prof?.Mark(FrameProfiler.OpaqueSubmit, sync: false);
        prof?.Mark(FrameProfiler.Opaque);
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            DrawSky(cam, vx, vy, vw, vh);
            prof?.Mark(FrameProfiler.Sky);
        }
        DrawLines(cam);
        prof?.Mark(FrameProfiler.Lines);
        DrawParticles(cam);
        prof?.Mark(FrameProfiler.Particles);
        DrawTransparent(cam);
        prof?.Mark(FrameProfiler.Transparent);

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
        if (toTexture) EndTarget();
        else Rlgl.Viewport(0, 0, screenW, screenH);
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

    void BindScreen()
    {
        if (screenTarget is { } t) Rlgl.EnableFramebuffer(t.Id);
        else Rlgl.DisableFramebuffer();
    }

    void DropIdleBatches()
    {
        _deadBatches.Clear();
        foreach (var kv in _batches) if (_frame - kv.Value.lastUsedFrame > 300) _deadBatches.Add(kv.Key);
        foreach (var k in _deadBatches) { _batches[k].Dispose(); _batches.Remove(k); }
    }

    // ---- Sky ----

    /// <summary>
    /// The sky gradient as bands on the far plane, drawn after the opaque pass with the depth test on: only pixels
    /// nothing covered are filled, with no blending (a software rasteriser pays for every pixel it shades).
    /// </summary>
    void DrawSky(PCamera cam, int vx, int vy, int vw, int vh)
    {
        const int Bands = 24;
        const float FarZ = 0.99999f;
        var pr = cam.pixelRect;
        float cx = pr.x + pr.width * 0.5f;
        Rlgl.DrawRenderBatchActive();
        // Straight to clip space. rlgl's matrix stack is shared between modes, so save and restore by hand.
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(GpuCache.White.Id);
        Rlgl.Begin(7);
        RColor prev = default;
        float prevY = 1f;
        for (int i = 0; i <= Bands; i++)
        {
            float f = i / (float)Bands;
            var ray = cam.ScreenPointToRay(new Vector2(cx, vy + vh * f));
            var c = ToR(SkyColor(ray.direction.Y));
            float y = 1f - 2f * f;
            if (i > 0)
            {
                Rlgl.Color4ub(prev.R, prev.G, prev.B, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, prevY, FarZ);
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, y, FarZ);
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, y, FarZ);
                Rlgl.Color4ub(prev.R, prev.G, prev.B, 255); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, prevY, FarZ);
            }
            prev = c;
            prevY = y;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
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
        BindScreen();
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
        // Front faces only (the light's view is mirrored like a camera's, hence GL's front is culled): half the
        // triangles to set up. Two-sided materials and casters draw both sides.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProj, ToRaylib(_lightVP));
        var toLight = Matrix4x4.CreateFromQuaternion(inv);
        var focusLight = Vector3.TransformNormal(focus, toLight);
        if (batching) _shadowBatch.Begin();
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not MeshRenderer mr || !r.castShadows || !r.isActiveAndEnabled) continue;
            var mesh = mr.mesh;
            if (mesh == null) continue;
            var b = r.bounds;
            // The map projects straight along the light: a caster beside the lit square (in light space) cannot reach it.
            if (!BoxInShadowSquare(toLight, focusLight, radius, b)) continue;
            var e = GpuCache.Get(mesh);
            if (e == null) continue;
            bool modelSet = false;
            bool batch = batching && !e.chunked && mesh.vertexCount <= MeshBatch.MaxMeshVertices;
            var mats = r.sharedMaterials;
            for (int s = 0; s < e.parts.Length; s++)
            {
                // Transparent parts (a ghost car) cast no shadow.
                var m = s < mats.Length ? mats[s] : mats[^1];
                if (m is { isTransparent: true }) continue;
                bool twoSided = m is { doubleSided: true } || r.shadowCastingMode == ShadowCastingMode.TwoSided;
                if (batch && !twoSided)
                {
                    var model = r.transform.localToWorldMatrix;
                    _shadowBatch.Add(r, r.transform.version, mesh, s, model);
                    continue;
                }
                if (!modelSet) { Rlgl.SetUniformMatrix(_depthModel, ToRaylib(r.transform.localToWorldMatrix)); modelSet = true; }
                if (twoSided) Rlgl.DisableBackfaceCulling();
                foreach (var rm in e.parts[s]) if (DrawRaw(rm)) shadowDrawCalls++;
                if (twoSided) Rlgl.EnableBackfaceCulling();
            }
        }
        if (batching)
        {
            _shadowBatch.End();
            Rlgl.SetUniformMatrix(_depthModel, Matrix4x4.Identity);
            int n = _shadowBatch.Draw();
            shadowDrawCalls += n;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        BindScreen();
        _shadowReady = true;
    }

    /// <summary>Draws one uploaded mesh with whatever shader and uniforms are bound.</summary>
    static bool DrawRaw(in RMesh rm)
    {
        if (!Rlgl.EnableVertexArray(rm.VaoId)) return false;
        if (rm.Indices != null) Rlgl.DrawVertexArrayElements(0, rm.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, rm.VertexCount);
        return true;
    }

    // ---- Surfaces ----

    void PrepareFrameUniforms(PCamera cam, Light? sun, Matrix4x4 viewProj)
    {
        _pass++;
        _current = null;
        _viewProj = viewProj;
        _sunDir = sun != null ? Vector3.Normalize(sun.transform.forward) : new Vector3(0, -1, 0);
        _sunColor = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        var amb = Rgb(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
        _ambSky = amb * 1.1f + Rgb(RenderSettings.skyTopColor) * 0.08f;
        _ambGround = amb * 0.6f + Rgb(RenderSettings.skyBottomColor) * 0.08f;
        _viewPos = cam.transform.position;
        var fc = RenderSettings.fogColor;
        float mode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        _fogColor = new Vector4(fc.r, fc.g, fc.b, mode);
        _fogParams = new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);
        float strength = sun?.shadowStrength ?? 0;
        _shadowParams = new Vector3(_shadowReady ? 1 : 0, 1f / Math.Max(1, _shadowSize), strength);
        _taps = !_shadowReady ? 0 : sun?.shadows == LightShadows.Hard ? 1 : RenderQuality.shadowFilterTaps switch { >= 3 => 9, 2 => 4, _ => 1 };
        if (!_shadersOk) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadowReady ? _shadowTex : GpuCache.White.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Binds a lit variant; the first use in a camera pass loads the pass's shared uniforms into it.</summary>
    LitProgram? Use(int key)
    {
        if (!_programs.TryGetValue(key, out var p)) p = Program(key >> 1, (key & 1) != 0);
        if (p == null) return null;
        if (_current != p) { Rlgl.EnableShader(p.shader.Id); _current = p; }
        if (p.pass != _pass)
        {
            p.pass = _pass;
            p.lastMaterial = null;
            p.lastReceive = -1;
            Rlgl.SetUniformMatrix(p.viewProj, ToRaylib(_viewProj));
            Rlgl.SetUniformMatrix(p.lightVP, ToRaylib(_lightVP));
            int zero = 0, slot = ShadowSlot;
            Rlgl.SetUniform(p.texture0, &zero, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(p.shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            U3(p.sunDir, _sunDir); U3(p.sunColor, _sunColor); U3(p.ambSky, _ambSky); U3(p.ambGround, _ambGround);
            U3(p.viewPos, _viewPos); U4(p.fogColor, _fogColor); U3(p.fogParams, _fogParams); U3(p.shadowParams, _shadowParams);
        }
        return p;
    }

    int KeyOf(PMaterial m) => _taps * 2 + (m.alphaTest ? 1 : 0);

    int MaterialId(PMaterial m, float size)
    {
        if (!_materialIds.TryGetValue(m, out int id)) { _materialIds[m] = id = _materialIds.Count; _materialSizes.Add(0); }
        _materialSizes[id] = MathF.Max(_materialSizes[id], size);
        return id;
    }

    // ---- Culling ----

    /// <summary>
    /// The six planes (xyz normal pointing in, w offset) of the clip volume of a row-vector view-projection matrix:
    /// a point p is inside where dot(plane.xyz, p) + plane.w >= 0 for all six.
    /// </summary>
    static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0; planes[1] = c3 - c0;
        planes[2] = c3 + c1; planes[3] = c3 - c1;
        planes[4] = c3 + c2; planes[5] = c3 - c2;
    }

    /// <summary>Whether a world box may show: false only when it lies wholly outside one plane (its nearest corner is out).</summary>
    static bool BoxInFrustum(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a world box reaches the shadow map's square: the box's extent across the light (the absolute rotation
    /// applied to its half sizes) against the square's half side, around the map's centre in light space.
    /// </summary>
    static bool BoxInShadowSquare(in Matrix4x4 toLight, Vector3 focusLight, float radius, in Bounds b)
    {
        var c = Vector3.TransformNormal(b.center, toLight) - focusLight;
        var e = b.extents;
        float hx = MathF.Abs(toLight.M11) * e.X + MathF.Abs(toLight.M21) * e.Y + MathF.Abs(toLight.M31) * e.Z;
        float hy = MathF.Abs(toLight.M12) * e.X + MathF.Abs(toLight.M22) * e.Y + MathF.Abs(toLight.M32) * e.Z;
        return MathF.Abs(c.X) - hx <= radius && MathF.Abs(c.Y) - hy <= radius;
    }

    void DrawOpaque(PCamera cam)
    {
        FrustumPlanes(_viewProj, _frustum);
        _opaque.Clear();
        _transparent.Clear();
        _materialIds.Clear();
        _materialSizes.Clear();
        var camPos = cam.transform.position;
        int mask = cam.cullingMask;
        int order = 0;
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = mr.mesh;
            if (mesh == null) continue;
            var b = r.bounds;
            if (!BoxInFrustum(_frustum, b)) continue;
            var e = GpuCache.Get(mesh);
            if (e == null) continue;
            var mats = r.sharedMaterials;
            int slots = Math.Max(mats.Length, e.parts.Length);
            var model = r.transform.localToWorldMatrix;
            int pose = r.transform.version;
            bool batchable = batching && !e.chunked && mesh.vertexCount <= MeshBatch.MaxMeshVertices;
            // Distance to the box, not its centre, so a ground plane under the camera counts as near.
            float dist = Vector3.DistanceSquared(camPos, Vector3.Clamp(camPos, b.min, b.max));
            order++;
            for (int s = 0; s < slots; s++)
            {
                var m = (s < mats.Length ? mats[s] : null) ?? PMaterial.defaultMaterial;
                if (s >= mats.Length && s > 0) continue; // sub-meshes without a material are not drawn
                var item = new DrawItem
                {
                    r = mr, m = m, e = e, slot = s, model = model, receive = r.receiveShadows,
                    batchable = batchable && !m.isTransparent, order = order, pose = pose, mesh = mesh,
                };
                if (m.isTransparent)
                {
                    item.dist = Vector3.DistanceSquared(camPos, b.center);
                    _transparent.Add(item);
                    continue;
                }
                item.dist = dist;
                item.program = KeyOf(m);
                item.materialId = MaterialId(m, b.extents.LengthSquared());
                _opaque.Add(item);
            }
        }
        for (int i = 0; i < _opaque.Count; i++)
        {
            var it = _opaque[i];
            it.groupSize = _materialSizes[it.materialId];
            _opaque[i] = it;
        }
        // Fewest state changes: by shader variant, then material. Materials of big things (the ground) go last, so
        // the depth test throws away their hidden pixels before shading. Batched parts keep a stable order (so an
        // unchanged batch is not rebaked); the rest go near first.
        _opaque.Sort(static (a, b) =>
        {
            int c = a.program.CompareTo(b.program);
            if (c != 0) return c;
            c = a.groupSize.CompareTo(b.groupSize);
            if (c != 0) return c;
            c = a.materialId.CompareTo(b.materialId);
            if (c != 0) return c;
            c = b.receive.CompareTo(a.receive);
            if (c != 0) return c;
            c = b.batchable.CompareTo(a.batchable);
            if (c != 0) return c;
            return a.batchable ? a.order.CompareTo(b.order) : a.dist.CompareTo(b.dist);
        });
        int n = _opaque.Count;
        for (int i = 0; i < n;)
        {
            var it = _opaque[i];
            int j = i + 1;
            if (it.batchable)
                while (j < n && _opaque[j].batchable && _opaque[j].materialId == it.materialId && _opaque[j].receive == it.receive && _opaque[j].program == it.program) j++;
            if (j - i < 2) { DrawPart(it); i = j; continue; }
            var key = (cam, it.m, it.receive);
            if (!_batches.TryGetValue(key, out var set)) _batches[key] = set = new BatchSet(positionsOnly: false);
            set.lastUsedFrame = _frame;
            set.Begin();
            for (int k = i; k < j; k++)
            {
                var x = _opaque[k];
                set.Add(x.r, x.pose, x.mesh, Math.Min(x.slot, x.mesh.subMeshCount - 1), x.model);
            }
            set.End();
            DrawBatch(set, it);
            i = j;
        }
        EndLit();
    }

    void DrawBatch(BatchSet set, in DrawItem first)
    {
        if (!_shadersOk) return;
        var p = Use(first.program);
        if (p == null) return;
        var m = first.m;
        if (!ReferenceEquals(p.lastMaterial, m)) { SetMaterial(p, m); p.lastMaterial = m; }
        float rc = first.receive ? 1 : 0;
        if (p.lastReceive != rc) { Rlgl.SetUniform(p.receive, &rc, (int)ShaderUniformDataType.Float, 1); p.lastReceive = rc; }
        Rlgl.SetUniformMatrix(p.model, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(p.normal, Matrix4x4.Identity);
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        int calls = set.Draw();
        drawCalls += calls;
        batchedDrawCalls += calls;
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    void EndLit()
    {
        if (_current == null) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        _current = null;
    }

    void DrawPart(in DrawItem it)
    {
        var parts = it.e.parts[Math.Min(it.slot, it.e.parts.Length - 1)];
        var m = it.m;
        if (!_shadersOk)
        {
            _litMat.Maps[0].Color = ToR(m.color);
            _litMat.Maps[0].Texture = GpuCache.GetTexture(m.mainTexture, out _);
            var rmodel = ToRaylib(it.model);
            foreach (var rm in parts) { Raylib.DrawMesh(rm, _litMat, rmodel); drawCalls++; }
            return;
        }
        var p = Use(it.program);
        if (p == null) return;
        if (!ReferenceEquals(p.lastMaterial, m)) { SetMaterial(p, m); p.lastMaterial = m; }
        float rc = it.receive ? 1 : 0;
        if (p.lastReceive != rc) { Rlgl.SetUniform(p.receive, &rc, (int)ShaderUniformDataType.Float, 1); p.lastReceive = rc; }
        Rlgl.SetUniformMatrix(p.model, ToRaylib(it.model));
        Matrix4x4.Invert(it.model, out var nrm);
        Rlgl.SetUniformMatrix(p.normal, nrm);
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        foreach (var rm in parts) if (DrawRaw(rm)) drawCalls++;
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    void SetMaterial(LitProgram p, PMaterial m)
    {
        materialChanges++;
        var c = m.color;
        U4(p.colDiffuse, new Vector4(c.r, c.g, c.b, c.a));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(GpuCache.GetTexture(m.mainTexture, out _).Id);
        var em = m.emissionColor;
        U3(p.emission, new Vector3(em.r, em.g, em.b) * (m.HasFloat("_EmissionIntensity") ? m.GetFloat("_EmissionIntensity") : 1f));
        float cutoff = m.alphaTest ? m.GetFloat(PMaterial.CutoffProperty) : -1f;
        float opacity = m.isTransparent ? m.opacity : 1f;
        U4(p.surface, new Vector4(Math.Clamp(m.glossiness, 0, 1), opacity, cutoff, m.doubleSided ? 1 : 0));
    }

    void DrawTransparent(PCamera cam)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) =>
        {
            int q = a.m.renderQueue.CompareTo(b.m.renderQueue);
            if (q != 0) return q;
            int o = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
            return o != 0 ? o : b.dist.CompareTo(a.dist);
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var it = _transparent[i];
            it.program = KeyOf(it.m);
            DrawPart(it);
        }
        EndLit();
        Rlgl.DrawRenderBatchActive();
    }

    // ---- Lines and particles (immediate batch, unlit, fogged on the CPU) ----

    const float LineDepthPull = 0.998f;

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
            bool flat = lr.alignment == LineAlignment.TransformZ;
            var facing = lr.transform.forward;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(7);
            int n = lr.positionCount, segs = lr.loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                // Pulled a hair toward the eye: the same pixels, but nearer in depth than the ground it is painted on.
                var a = Vector3.Lerp(camPos, lr.GetWorldPosition(i), LineDepthPull);
                var b = Vector3.Lerp(camPos, lr.GetWorldPosition((i + 1) % n), LineDepthPull);
                float ta = i / (float)segs, tb = (i + 1) / (float)segs;
                var d = b - a;
                if (d.LengthSquared() < 1e-10f) continue;
                var side = Vector3.Cross(d, flat ? facing : camPos - (a + b) * 0.5f);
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
    static void U3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    static void U4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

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
        foreach (var b in _batches.Values) b.Dispose();
        _batches.Clear();
        _shadowBatch.Dispose();
        foreach (var p in _programs.Values) if (p != null) Raylib.UnloadShader(p.shader);
        _programs.Clear();
        if (_depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_depth);
        GpuCache.Shutdown();
    }
}
