/*
 * Draws line renderers and particle systems as world-space, camera-facing or fixed-plane quads
 * through rlgl's immediate batch. DrawLines and DrawParticles each filter by activity and the
 * camera's layer mask, compute colours on the CPU, and pass corners to the shared Quad. Both
 * expect the camera's view and projection to be loaded in rlgl already, since they set no
 * matrices. Init must run before particles are drawn, because it makes the soft dot used by
 * systems without a texture, and Dispose frees it.
 */
using System.Numerics;
using Raylib_cs;
using static Platform.Desktop.GlDraw;
using PCamera = Platform.Camera;
using PColor = Platform.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Platform.Desktop;

/// <summary>Lines and particles: quads in rlgl's immediate batch, unlit, fogged on the CPU.</summary>
sealed class ImmediatePass : IDisposable
{
    RTexture _puff;
    /// <summary>
    /// Kept between frames so that sorting the visible systems does not allocate a new list each
    /// time.
    /// </summary>
    readonly List<ParticleSystem> _particleScratch = new();

    /// <summary>
    /// Fraction of the distance from the eye that is kept: a point 50 units away moves 0.1 units
    /// closer.
    /// </summary>
    const float LineDepthPull = 0.998f;

    public void Init() => _puff = MakePuff();

    /// <summary>
    /// Builds a white dot whose alpha fades from the centre to zero at the rim. The colour comes
    /// from the vertices.
    /// </summary>
    static RTexture MakePuff()
    {
        const int S = 64;
        var img = Raylib.GenImageColor(S, S, new RColor(255, 255, 255, 0));
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Pixel centres map to -1..1, so x = 0 gives about -0.984 and x = 63 gives 0.984.
                // Corners lie beyond distance 1 and clamp to transparent.
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathUtil.Clamp01(1f - d);
                // Smoothstep softens both centre and rim: at distance 0.75, a goes from 0.25 to
                // about 0.156.
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(a * 255)));
            }
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    public void DrawLines(PCamera cam)
    {
        var camPos = cam.transform.position;
        bool fog = cam.allowFog;
        bool any = false;
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not LineRenderer lr || !r.isActiveAndEnabled || lr.positionCount < 2) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            // Culling applies when the batch is drawn, not when vertices are queued, so earlier
            // work is drawn before the switch. With no visible line, no state is touched.
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); any = true; }
            var tex = lr.sharedMaterial?.mainTexture is { } t ? GpuCache.GetTexture(t, out _) : GpuCache.White;
            var tint = lr.sharedMaterial?.color ?? PColor.White;
            bool flat = lr.alignment == LineAlignment.TransformZ;
            var facing = lr.transform.forward;
            Rlgl.SetTexture(tex.Id);
            // Mode 7 is rlgl's quads, matching the four vertices that Quad emits.
            Rlgl.Begin(7);
            // Four points give three segments, or four when looped, where the modulo below joins
            // the last point to the first.
            int n = lr.positionCount, segs = lr.loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                // Pulled a hair toward the eye: the same pixels, but nearer in depth than the ground it is painted on.
                var a = Vector3.Lerp(camPos, lr.GetWorldPosition(i), LineDepthPull);
                var b = Vector3.Lerp(camPos, lr.GetWorldPosition((i + 1) % n), LineDepthPull);
                // Colour, width and texture position advance by point index, not by length, so
                // short and long segments take equal shares.
                float ta = i / (float)segs, tb = (i + 1) / (float)segs;
                var d = b - a;
                if (d.LengthSquared() < 1e-10f) continue;
                // The width runs across the segment, turned to the eye or, with TransformZ
                // alignment, lying in the plane that the transform's forward is normal to.
                var side = Vector3.Cross(d, flat ? facing : camPos - (a + b) * 0.5f);
                // A segment that points along the facing direction has no defined side, and
                // normalizing it would give NaN.
                if (side.LengthSquared() < 1e-10f) continue;
                // Half a unit long, so stepping by the width to both sides gives the full width.
                side = Vector3.Normalize(side) * 0.5f;
                var ca = Fog(lr.ColorAt(ta) * tint, fog ? Vector3.Distance(camPos, a) : 0f);
                var cb = Fog(lr.ColorAt(tb) * tint, fog ? Vector3.Distance(camPos, b) : 0f);
                float wa = lr.WidthAt(ta), wb = lr.WidthAt(tb);
                // Draws the batch early if four more vertices would not fit, so a quad is not
                // split.
                Rlgl.CheckRenderBatchLimit(4);
                Quad(a - side * wa, a + side * wa, b + side * wb, b - side * wb, ca, ca, cb, cb, ta, tb);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // The lines must be drawn before culling returns, or those facing away would vanish.
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    /// <summary>
    /// Corners go round the outline, with u0 on the first two and u1 on the last two. Colour and
    /// texture coordinate come before each vertex because rlgl attaches the current values when the
    /// vertex is issued.
    /// </summary>
    static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, RColor c0, RColor c1, RColor c2, RColor c3, float u0, float u1)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(u0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(u0, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A); Rlgl.TexCoord2f(u1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.Color4ub(c3.R, c3.G, c3.B, c3.A); Rlgl.TexCoord2f(u1, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    public void DrawParticles(PCamera cam)
    {
        var mgr = Engine.GetSystem<ParticleSystemManager>();
        if (mgr == null || mgr.systems.Count == 0) return;
        var camPos = cam.transform.position;
        bool fog = cam.allowFog;
        var right = cam.transform.right;
        var up = cam.transform.up;
        _particleScratch.Clear();
        foreach (var ps in mgr.systems)
            if (ps.isActiveAndEnabled && ps.particleCount > 0 && (cam.cullingMask & (1 << ps.gameObject.layer)) != 0) _particleScratch.Add(ps);
        // Leaves before any GL state changes, so there is nothing to restore.
        if (_particleScratch.Count == 0) return;
        // Far systems first; within a system the order is the simulation's.
        _particleScratch.Sort((a, b) => Vector3.DistanceSquared(camPos, b.transform.position).CompareTo(Vector3.DistanceSquared(camPos, a.transform.position)));
        Rlgl.DrawRenderBatchActive();
        // Particles are still tested against depth but do not write it, so a transparent quad does
        // not hide those drawn after it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var sun = RenderWorld.sun;
        // One light value serves all systems: ambient plus 0.55 of the sun, without direction or
        // shadow, capped at 1.2 per channel.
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
                // Half the size, as the quad reaches this far from its centre both ways.
                float size = ps.SizeOf(p) * 0.5f;
                if (size <= 0) continue;
                var c = ps.ColorOf(p) * tint;
                // Emission above the threshold is added, capped at 1, and replaces the scene
                // light, so glowing particles stay bright in the dark.
                if (glow) c = new PColor(MathF.Min(1, c.r + em.r), MathF.Min(1, c.g + em.g), MathF.Min(1, c.b + em.b), c.a);
                else c = new PColor(c.r * light.X, c.g * light.Y, c.b * light.Z, c.a);
                var rc = Fog(c, fog ? Vector3.Distance(camPos, pos) : 0f);
                float cs = MathF.Cos(p.rotation * MathF.PI / 180f), sn = MathF.Sin(p.rotation * MathF.PI / 180f);
                // Turns the camera's axes by the particle's rotation in degrees: at 90, rx points
                // along up and uy along minus right.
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

    /// <summary>
    /// Blends toward the fog colour and keeps alpha, so fades survive: a channel of 1 with fog 0.5
    /// and factor 0.25 becomes 0.875.
    /// </summary>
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

    /// <summary>
    /// Needs the GL context alive. Clearing the handle makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        if (_puff.Id != 0) Raylib.UnloadTexture(_puff);
        _puff = default;
    }
}
