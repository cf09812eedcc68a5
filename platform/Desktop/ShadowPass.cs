using System.Numerics;
using Raylib_cs;
using static Platform.Desktop.GlDraw;

namespace Platform.Desktop;

/// <summary>
/// The sun's shadow map: depth from the light over the <see cref="ShadowSquare"/> ahead of the first screen camera,
/// casters beside the square skipped, small casters baked into batches.
/// </summary>
sealed unsafe class ShadowPass : IDisposable
{
    Shader _depth;
    int _depthViewProj, _depthModel;
    uint _fbo, _texture;
    readonly BatchSet _batch = new(positionsOnly: true);

    /// <summary>The light's view-projection (GL's, as the lit shader reads it) of the last map drawn.</summary>
    public Matrix4x4 lightViewProjection { get; private set; }
    public uint texture => _texture;
    public int size { get; private set; }
    public int drawCalls { get; private set; }

    /// <summary>Compiles the depth shader; false if it failed.</summary>
    public bool Init()
    {
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        bool ok = _depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault();
        if (ok)
        {
            _depthViewProj = Raylib.GetShaderLocation(_depth, "viewProj");
            _depthModel = Raylib.GetShaderLocation(_depth, "matModel");
        }
        return ok;
    }

    public int rebakedVertices { get; private set; }

    public void ResetStats() { drawCalls = 0; rebakedVertices = 0; }

    static void BindScreen(RenderTexture2D? screenTarget)
    {
        if (screenTarget is { } t) Rlgl.EnableFramebuffer(t.Id);
        else Rlgl.DisableFramebuffer();
    }

    void EnsureTarget(int mapSize, RenderTexture2D? screenTarget)
    {
        if (size == mapSize && _fbo != 0) return;
        if (_fbo != 0) { Rlgl.UnloadFramebuffer(_fbo); Rlgl.UnloadTexture(_texture); }
        _fbo = Rlgl.LoadFramebuffer();
        _texture = Rlgl.LoadTextureDepth(mapSize, mapSize, false);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo)) Log.Warning("The shadow framebuffer is incomplete; shadows are off");
        BindScreen(screenTarget);
        Rlgl.TextureParameters(_texture, 0x2802, 0x812F); // clamp to edge: outside the map reads as lit
        Rlgl.TextureParameters(_texture, 0x2803, 0x812F);
        Rlgl.TextureParameters(_texture, 0x2800, 0x2600); // nearest
        Rlgl.TextureParameters(_texture, 0x2801, 0x2600);
        size = mapSize;
    }

    /// <summary>Draws the map for a camera's view and leaves the screen picture (or <paramref name="screenTarget"/>) bound.</summary>
    public void Render(Camera cam, Light sun, float radius, bool batching, RenderTexture2D? screenTarget)
    {
        int mapSize = RenderQuality.shadowMapSize;
        EnsureTarget(mapSize, screenTarget);
        var square = new ShadowSquare(cam.transform.position, cam.transform.forward, sun.transform.forward, radius, mapSize);
        var view = GlView(square.view);
        var proj = GlProjection(square.projection);
        lightViewProjection = view * proj;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, mapSize, mapSize);
        Rlgl.ClearScreenBuffers();
        Begin3D(view, proj, ShadowSquare.Near, ShadowSquare.Depth);
        // Front faces only (the light's view is mirrored like a camera's, hence GL's front is culled): half the
        // triangles to set up. Two-sided materials and casters draw both sides.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProj, ToRaylib(lightViewProjection));
        if (batching) _batch.Begin();
        var sunDir = Vector3.Normalize(sun.transform.forward);
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not MeshRenderer mr || !r.castShadows || !r.isActiveAndEnabled) continue;
            var mesh = mr.mesh;
            if (mesh == null) continue;
            if (!square.Overlaps(r.bounds)) continue;
            var mats = r.sharedMaterials;
            // Faces turned from the sun are culled here anyway: a renderer with no other kind draws nothing.
            if (r.facing != Vector3.Zero && r.shadowCastingMode != ShadowCastingMode.TwoSided && ViewMath.LitOnlyFromBehind(r.worldFacing, r.facingSpread, sunDir)
                && !OpaquePass.AnyTwoSided(mats)) continue;
            var e = GpuCache.Get(mesh);
            if (e == null) continue;
            bool modelSet = false;
            bool batch = batching && !e.chunked && mesh.vertexCount <= MeshBatch.MaxMeshVertices;
            for (int s = 0; s < e.parts.Length; s++)
            {
                // Transparent parts (a ghost car) cast no shadow.
                var m = s < mats.Length ? mats[s] : mats[^1];
                if (m is { isTransparent: true }) continue;
                bool twoSided = m is { doubleSided: true } || r.shadowCastingMode == ShadowCastingMode.TwoSided;
                if (batch && !twoSided)
                {
                    var model = r.transform.localToWorldMatrix;
                    _batch.Add(r, r.transform.version, mesh, s, model);
                    continue;
                }
                if (!modelSet) { Rlgl.SetUniformMatrix(_depthModel, ToRaylib(r.transform.localToWorldMatrix)); modelSet = true; }
                if (twoSided) Rlgl.DisableBackfaceCulling();
                foreach (var rm in e.parts[s]) if (DrawRaw(rm)) drawCalls++;
                if (twoSided) Rlgl.EnableBackfaceCulling();
            }
        }
        if (batching)
        {
            _batch.End();
            rebakedVertices += _batch.rebakedVertices;
            Rlgl.SetUniformMatrix(_depthModel, Matrix4x4.Identity);
            drawCalls += _batch.Draw();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        BindScreen(screenTarget);
    }

    public void Dispose()
    {
        if (_fbo != 0) { Rlgl.UnloadFramebuffer(_fbo); Rlgl.UnloadTexture(_texture); _fbo = 0; }
        _batch.Dispose();
        if (_depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_depth);
        _depth = default;
    }
}
