using System.Numerics;
using Raylib_cs;
using static Platform.Desktop.GlDraw;
using PCamera = Platform.Camera;
using PMaterial = Platform.Material;
using PMesh = Platform.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Platform.Desktop;

/// <summary>
/// The lit mesh queues of a camera: opaque parts culled to the view, sorted by <see cref="OpaqueDrawKey"/> and drawn
/// directly or baked into batches; later the transparent parts, sorted by <see cref="TransparentDrawKey"/>. Without
/// the lit shader everything draws unlit through raylib.
/// </summary>
sealed unsafe class OpaquePass : IDisposable
{
    /// <summary>One compiled variant of the lit shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public Shader shader;
        public int viewProj, model, normal, lightVP, colDiffuse, texture0, shadowMap, sunDir, sunColor, ambSky, ambGround,
            emission, viewPos, fogColor, fogParams, surface, shadowParams, receive, depthBias;
        /// <summary>The camera pass whose uniforms this program holds.</summary>
        public int pass = -1;
        public PMaterial? lastMaterial;
        public float lastReceive = -1;
        public bool lastPulled;

        public LitProgram(Shader s)
        {
            shader = s;
            int L(string n) => Raylib.GetShaderLocation(s, n);
            viewProj = L("viewProj"); model = L("matModel"); normal = L("matNormal"); lightVP = L("lightVP");
            colDiffuse = L("colDiffuse"); texture0 = L("texture0"); shadowMap = L("shadowMap");
            sunDir = L("sunDir"); sunColor = L("sunColor"); ambSky = L("ambientSky"); ambGround = L("ambientGround");
            emission = L("emission"); viewPos = L("viewPos"); fogColor = L("fogColor"); fogParams = L("fogParams");
            surface = L("surface"); shadowParams = L("shadowParams"); receive = L("receiveShadow");
            depthBias = L("depthBias");
        }
    }

    /// <summary>A mesh part queued for drawing, with its place in the queue.</summary>
    struct DrawItem
    {
        public MeshRenderer r;
        public PMaterial m;
        public GpuCache.MeshEntry e;
        public int slot;
        /// <summary>A material past the mesh's sub-meshes: it draws the last one again over itself.</summary>
        public bool overlay;
        public Matrix4x4 model;
        public int pose;
        public PMesh mesh;
        public OpaqueDrawKey key;
        /// <summary>The see-through shell this part belongs to (0: none).</summary>
        public int shell;
    }

    /// <summary>The texture unit of the shadow map.</summary>
    public const int ShadowSlot = 10;

    readonly Dictionary<int, LitProgram?> _programs = new();
    RMaterial _litMat;
    bool _shadersOk;
    readonly List<DrawItem> _opaque = new();
    readonly Vector4[] _frustum = new Vector4[6];
    readonly List<DrawItem> _transparent = new();
    // This pass's see-through shells by root object: id and squared distance of the root.
    readonly Dictionary<Transform, (int id, float distance)> _shells = new(ReferenceEqualityComparer.Instance);
    readonly MaterialGroups _materials = new();
    readonly Dictionary<(PCamera, PMaterial, bool), BatchSet> _batches = new();
    readonly List<(PCamera, PMaterial, bool)> _deadBatches = new();
    int _frame;
    int _nextFlush;
    int _pass;
    LitProgram? _current;
    // This camera pass's shared uniforms.
    Matrix4x4 _viewProj, _lightVP;
    Vector3 _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _fogParams, _shadowParams;
    Vector4 _fogColor;
    int _taps;

    public int drawCalls { get; private set; }
    public int materialChanges { get; private set; }
    public int batchedDrawCalls { get; private set; }
    public int rebakedVertices { get; private set; }
    /// <summary>Set false to draw every renderer with its own call.</summary>
    public bool batching = true;
    /// <summary>Set false to hand the queue to the rasteriser only when it ends (see <see cref="GlDraw.Flush"/>).</summary>
    public bool flushing = true;
    /// <summary>Triangles between two flushes of the queue: 3,000 and 12,000 were no better.</summary>
    const int FlushTriangles = 6000;

    /// <summary>Compiles the first lit variant (and says whether the lit shader works, with the depth shader).</summary>
    public bool Init(bool depthShaderOk)
    {
        // Tries the plainest variant, without shadows or alpha test; nothing is compiled here if
        // the depth shader has already failed.
        _shadersOk = depthShaderOk && Program(0, false) != null;
        _litMat = Raylib.LoadMaterialDefault();
        return _shadersOk;
    }

    /// <summary>Starts a frame: counters to zero, idle batches dropped now and then.</summary>
    public void BeginFrame()
    {
        drawCalls = 0;
        materialChanges = 0;
        batchedDrawCalls = 0;
        rebakedVertices = 0;
        _frame++;
        if ((_frame & 255) == 0) DropIdleBatches();
    }

    /// <summary>The lit shader variant for a shadow filter size and alpha test, compiled on first use (null if it failed).</summary>
    LitProgram? Program(int taps, bool alphaTest)
    {
        // 4 taps with alpha test give 9, which Use splits again into 9 >> 1 = 4 and 9 & 1 = 1.
        // KeyOf has to follow the same formula.
        int key = taps * 2 + (alphaTest ? 1 : 0);
        // Also returns a stored null, so a variant that failed is neither compiled nor logged
        // again.
        if (_programs.TryGetValue(key, out var p)) return p;
        var sh = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(taps, alphaTest));
        // raylib can hand back its default shader when compiling fails, so that id counts as a
        // failure just as 0 does.
        p = sh.Id != 0 && sh.Id != Rlgl.GetShaderIdDefault() ? new LitProgram(sh) : null;
        if (p == null) Log.Warning($"lit shader variant {taps}/{alphaTest} did not compile");
        _programs[key] = p;
        return p;
    }

    void DropIdleBatches()
    {
        _deadBatches.Clear();
        // A batch last used on frame 100 is 156 frames old at frame 256 and stays; at frame 512 it
        // is 412 old and goes. Keys are collected first because the dictionary cannot be changed
        // safely while it is walked.
        foreach (var kv in _batches) if (_frame - kv.Value.lastUsedFrame > 300) _deadBatches.Add(kv.Key);
        foreach (var k in _deadBatches) { _batches[k].Dispose(); _batches.Remove(k); }
    }

    /// <summary>Loads a camera pass's shared state: its GL view-projection, the sun, ambient, fog and the shadow map if drawn for it.</summary>
    public void BeginCamera(PCamera cam, Light? sun, Matrix4x4 viewProj, ShadowPass shadow, bool shadowReady)
    {
        _pass++;
        _current = null;
        _viewProj = viewProj;
        _lightVP = shadow.lightViewProjection;
        _sunDir = sun != null ? Vector3.Normalize(sun.transform.forward) : new Vector3(0, -1, 0);
        _sunColor = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        var amb = Rgb(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
        _ambSky = amb * 1.1f + Rgb(RenderSettings.skyTopColor) * 0.08f;
        _ambGround = amb * 0.6f + Rgb(RenderSettings.skyBottomColor) * 0.08f;
        _viewPos = cam.transform.position;
        var fc = RenderSettings.fogColor;
        float mode = !RenderSettings.fog || !cam.allowFog ? 0 : RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        _fogColor = new Vector4(fc.r, fc.g, fc.b, mode);
        _fogParams = new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);
        float strength = sun?.shadowStrength ?? 0;
        _shadowParams = new Vector3(shadowReady ? 1 : 0, 1f / Math.Max(1, shadow.size), strength);
        _taps = !shadowReady ? 0 : sun?.shadows == LightShadows.Hard ? 1 : RenderQuality.shadowFilterTaps switch { >= 3 => 9, 2 => 4, _ => 1 };
        if (!_shadersOk) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadowReady ? shadow.texture : GpuCache.White.Id);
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
            SetPull(p, false);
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

    /// <summary>Culls, queues and draws the opaque parts; queues the transparent ones for <see cref="DrawTransparent"/>.</summary>
    public void DrawOpaque(PCamera cam)
    {
        // The camera's own cull (the one Camera.CanSee answers with): the same planes as the GL matrix drawn with.
        cam.GetFrustumPlanes(_frustum);
        _opaque.Clear();
        _transparent.Clear();
        _shells.Clear();
        _materials.Clear();
        var camPos = cam.transform.position;
        int mask = cam.cullingMask;
        int order = 0;
        float fogCull = RenderQuality.FogCullDistance(cam);
        bool perspective = !cam.orthographic;
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = mr.mesh;
            if (mesh == null) continue;
            var b = r.bounds;
            // Distance to the box, not its centre, so a ground plane under the camera counts as near.
            float dist = Vector3.DistanceSquared(camPos, Vector3.Clamp(camPos, b.min, b.max));
            if (!RenderQuality.DrawnAt(r, dist, fogCull)) continue;
            if (!ViewMath.BoxInFrustum(_frustum, b)) continue;
            var mats = r.sharedMaterials;
            // A perspective eye sees a face's back from behind its plane (an orthographic one looks along its axis).
            if (perspective && r.facing != Vector3.Zero && ViewMath.ShowsOnlyBacks(b, r.worldFacing, r.facingSpread, camPos) && !AnyTwoSided(mats)) continue;
            var e = GpuCache.Get(mesh);
            if (e == null) continue;
            int slots = Math.Max(mats.Length, e.parts.Length);
            var model = r.transform.localToWorldMatrix;
            int pose = r.transform.version;
            bool batchable = batching && !e.chunked && mesh.vertexCount <= MeshBatch.MaxMeshVertices;
            order++;
            for (int s = 0; s < slots; s++)
            {
                var m = (s < mats.Length ? mats[s] : null) ?? PMaterial.defaultMaterial;
                if (s >= mats.Length && s > 0) continue; // sub-meshes without a material are not drawn
                var item = new DrawItem { r = mr, m = m, e = e, slot = s, model = model, pose = pose, mesh = mesh, overlay = s >= e.parts.Length };
                item.key.receiveShadows = r.receiveShadows;
                item.key.batchable = batchable && !m.isTransparent && !item.overlay;
                item.key.order = order;
                if (m.isTransparent)
                {
                    item.key.distance = Vector3.DistanceSquared(camPos, b.center);
                    if (m.isShell)
                    {
                        var root = r.transform.root;
                        if (!_shells.TryGetValue(root, out var sh))
                            _shells[root] = sh = (_shells.Count + 1, Vector3.DistanceSquared(camPos, root.position));
                        item.shell = sh.id;
                        item.key.distance = sh.distance;
                    }
                    _transparent.Add(item);
                    continue;
                }
                item.key.distance = dist;
                item.key.program = KeyOf(m);
                item.key.materialId = _materials.Add(m, b.extents.LengthSquared());
                _opaque.Add(item);
            }
        }
        for (int i = 0; i < _opaque.Count; i++)
        {
            var it = _opaque[i];
            it.key.groupSize = _materials.SizeOf(it.key.materialId);
            _opaque[i] = it;
        }
        _opaque.Sort(static (a, b) => OpaqueDrawKey.Compare(a.key, b.key));
        int n = _opaque.Count;
        _nextFlush = GlDraw.trianglesDrawn + FlushTriangles;
        for (int i = 0; i < n;)
        {
            var it = _opaque[i];
            int j = i + 1;
            while (j < n && OpaqueDrawKey.SameBatch(it.key, _opaque[j].key)) j++;
            // Only the rasteriser is told: the bound program, material and textures stay as the caches say they are.
            if (flushing && GlDraw.trianglesDrawn >= _nextFlush) { GlDraw.FlushGl(); _nextFlush = GlDraw.trianglesDrawn + FlushTriangles; }
            if (j - i < 2) { DrawPart(it); i = j; continue; }
            var key = (cam, it.m, it.key.receiveShadows);
            if (!_batches.TryGetValue(key, out var set)) _batches[key] = set = new BatchSet(positionsOnly: false);
            set.lastUsedFrame = _frame;
            set.Begin();
            for (int k = i; k < j; k++)
            {
                var x = _opaque[k];
                set.Add(x.r, x.pose, x.mesh, Math.Min(x.slot, x.mesh.subMeshCount - 1), x.model);
            }
            set.End();
            rebakedVertices += set.rebakedVertices;
            DrawBatch(set, it);
            i = j;
        }
        EndLit();
    }

    internal static bool AnyTwoSided(PMaterial?[] mats)
    {
        foreach (var m in mats) if (m is { doubleSided: true }) return true;
        return false;
    }

    void DrawBatch(BatchSet set, in DrawItem first)
    {
        if (!_shadersOk) return;
        var p = Use(first.key.program);
        if (p == null) return;
        var m = first.m;
        if (!ReferenceEquals(p.lastMaterial, m)) { SetMaterial(p, m); p.lastMaterial = m; }
        float rc = first.key.receiveShadows ? 1 : 0;
        if (p.lastReceive != rc) { Rlgl.SetUniform(p.receive, &rc, (int)ShaderUniformDataType.Float, 1); p.lastReceive = rc; }
        if (p.lastPulled) SetPull(p, false);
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
        // Nothing lit was bound, so there is no state to undo.
        if (_current == null) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        // DrawTransparent then binds its program afresh, but the uniforms of this pass still hold
        // and are not sent again.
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
        var p = Use(it.key.program);
        if (p == null) return;
        if (!ReferenceEquals(p.lastMaterial, m)) { SetMaterial(p, m); p.lastMaterial = m; }
        float rc = it.key.receiveShadows ? 1 : 0;
        if (p.lastReceive != rc) { Rlgl.SetUniform(p.receive, &rc, (int)ShaderUniformDataType.Float, 1); p.lastReceive = rc; }
        if (p.lastPulled != it.overlay) SetPull(p, it.overlay);
        Rlgl.SetUniformMatrix(p.model, ToRaylib(it.model));
        Matrix4x4.Invert(it.model, out var nrm);
        Rlgl.SetUniformMatrix(p.normal, nrm);
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        foreach (var rm in parts) if (DrawRaw(rm)) drawCalls++;
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// An overlay's depth bias in clip-space depth (-1..1): some thirty steps of a 24-bit depth buffer, far more than
    /// the rounding between a baked base and one drawn with its matrix; in metres about d² × 7e-6 / near (0.25 mm at
    /// 5 m, 2 cm at 45 m with the near plane at 0.1 m), too little to show through anything but its own surface.
    /// </summary>
    const float OverlayBias = 4e-6f;

    void SetPull(LitProgram p, bool overlay)
    {
        float v = overlay ? OverlayBias : 0f;
        Rlgl.SetUniform(p.depthBias, &v, (int)ShaderUniformDataType.Float, 1);
        p.lastPulled = overlay;
    }

    void SetMaterial(LitProgram p, PMaterial m)
    {
        materialChanges++;
        var c = m.color;
        U4(p.colDiffuse, new Vector4(c.r, c.g, c.b, c.a));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(GpuCache.GetTexture(m.mainTexture, out _).Id);
        var em = m.emissionColor;
        // Intensity is optional and counts as 1 when missing: colour (1, 0.5, 0) at intensity 2 is
        // sent as (2, 1, 0).
        U3(p.emission, new Vector3(em.r, em.g, em.b) * (m.HasFloat("_EmissionIntensity") ? m.GetFloat("_EmissionIntensity") : 1f));
        // -1 lies below any alpha value, so it stands for no cutoff. Opacity is forced to 1 for
        // opaque materials, whatever the material holds.
        float cutoff = m.alphaTest ? m.GetFloat(PMaterial.CutoffProperty) : -1f;
        float opacity = m.isTransparent ? m.opacity : 1f;
        U4(p.surface, new Vector4(Math.Clamp(m.glossiness, 0, 1), opacity, cutoff, m.doubleSided ? 1 : 0));
    }

    /// <summary>
    /// The transparent parts <see cref="DrawOpaque"/> queued, blended back to front. A see-through shell lays down
    /// the depth of all its base parts first (same shader, colour off, so the depths match to the bit), then draws
    /// its colour where each part is the nearest: one even layer, whatever order its parts sorted in this frame.
    /// </summary>
    public void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => TransparentDrawKey.Compare(KeyOf(a), KeyOf(b)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        int n = _transparent.Count;
        for (int i = 0; i < n; i++)
        {
            var it = _transparent[i];
            it.key.program = KeyOf(it.m);
            _transparent[i] = it;
        }
        for (int i = 0; i < n;)
        {
            var it = _transparent[i];
            int j = i + 1;
            if (it.shell != 0)
            {
                while (j < n && _transparent[j].shell == it.shell) j++;
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                for (int k = i; k < j; k++) if (!_transparent[k].overlay) DrawPart(_transparent[k]);
                EndLit();
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(true, true, true, true);
            }
            for (int k = i; k < j; k++) DrawPart(_transparent[k]);
            i = j;
        }
        EndLit();
        Rlgl.DrawRenderBatchActive();
    }

    static TransparentDrawKey KeyOf(in DrawItem d) => new(d.m.renderQueue, d.r.sortingOrder, d.key.distance, d.shell, d.overlay);

    public void Dispose()
    {
        foreach (var b in _batches.Values) b.Dispose();
        _batches.Clear();
        // Null entries are variants that failed to compile and own no shader.
        foreach (var p in _programs.Values) if (p != null) Raylib.UnloadShader(p.shader);
        _programs.Clear();
    }
}
