using System.Numerics;

namespace Platform;

/// <summary>Where a ray met a paintable mesh.</summary>
public struct PaintHit
{
    public Vector3 point;
    /// <summary>The surface normal at the point (world space), turned toward the ray's origin.</summary>
    public Vector3 normal;
    public float distance;
    public PaintableTexture target;
    /// <summary>The triangle hit (index into the mesh's triangle list / 3).</summary>
    public int triangleIndex;
    /// <summary>The paint layout's texture coordinates at the point.</summary>
    public Vector2 textureCoord;

    /// <summary>The stamp orientation that looks into the surface here (forward = -normal), picture up as near world up as it goes.</summary>
    public readonly Quaternion orientation => DecalTool.Facing(normal);
}

/// <summary>
/// Stamps a picture onto the paintable textures. The stamp is a box in the world: centred on the point, its forward
/// axis (the orientation's +Z) pointing into the surface, the picture across its X (right) and Y (up) axes, turned
/// by <see cref="angle"/> about forward, <see cref="worldSize"/> × <see cref="scale"/> wide (the height follows the
/// picture's aspect) and as deep as it is wide. Every texel whose surface point lies in the box and faces back
/// against forward takes the picture, so a stamp crosses chart seams and runs on from one part onto the next.
/// </summary>
public sealed class DecalTool : Component
{
    /// <summary>Surfaces turned further away than this (cosine to the stamp direction) take nothing; a band above it fades in.</summary>
    internal const float MinFacing = 0.15f, FacingFade = 0.2f;

    public Texture2D? decal;
    /// <summary>Degrees about the stamp's forward axis.</summary>
    public float angle;
    /// <summary>Uniform: only x is used.</summary>
    public Vector3 scale = Vector3.One;
    /// <summary>Width of the stamp in metres at scale 1.</summary>
    public float worldSize = 0.5f;
    /// <summary>Multiplies the picture's colour (and alpha).</summary>
    public Color tint = Color.White;

    /// <summary>
    /// Stamps the decal at <paramref name="worldPoint"/> looking along <paramref name="orientation"/>'s forward into every
    /// paintable texture its box reaches. A preview shows only until the next preview or stamp and is never saved.
    /// Returns whether any texel took the picture.
    /// </summary>
    public bool Stamp(Vector3 worldPoint, Quaternion orientation, bool preview)
    {
        var all = PaintableTexture.All;
        if (decal == null || decal.width <= 0)
        {
            ClearPreview();
            return false;
        }
        if (!Frame.Make(this, worldPoint, orientation, out var f))
        {
            ClearPreview();
            return false;
        }
        bool any = false;
        foreach (var p in all)
        {
            bool changed = p.RestorePreview();
            if (p.Project(f, preview)) { changed = true; any = true; }
            if (changed) p.texture.Apply();
        }
        return any;
    }

    /// <summary>Takes any preview off every paintable texture (the pointer left the model, painting stopped).</summary>
    public static void ClearPreview()
    {
        foreach (var p in PaintableTexture.All)
            if (p.RestorePreview()) p.texture.Apply();
    }

    /// <summary>An orientation that looks into a surface with this normal, its up as near world up as it goes.</summary>
    public static Quaternion Facing(Vector3 normal)
    {
        var f = normal.LengthSquared() > 1e-12f ? -Vector3.Normalize(normal) : Vector3.UnitZ;
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Quat.LookRotation(f, up);
    }

    /// <summary>
    /// The nearest point where <paramref name="ray"/> meets a triangle of an enabled paintable mesh. Anything else drawn
    /// opaque in front of it (a wheel before the body, a window) hides it: then there is no hit.
    /// </summary>
    public static bool Raycast(Ray ray, out PaintHit hit) => Raycast(ray, float.PositiveInfinity, out hit);

    public static bool Raycast(Ray ray, float maxDistance, out PaintHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var p in PaintableTexture.All)
        {
            var mesh = p.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var m = p.transform.localToWorldMatrix;
            if (!Matrix4x4.Invert(m, out var inv)) continue;
            if (!Nearest(mesh, inv, ray, best, frontOnly: false, out int tri, out float dist, out var bary)) continue;
            best = dist;
            found = true;
            hit.target = p;
            hit.triangleIndex = tri;
            hit.distance = dist;
            Finish(ref hit, mesh, bary, m, inv, ray);
        }
        if (found && Hidden(ray, best)) { hit = default; return false; }
        return found;
    }

    /// <summary>Whether an opaque renderer that is not paintable meets the ray nearer than <paramref name="distance"/>.</summary>
    static bool Hidden(Ray ray, float distance)
    {
        foreach (var r in RenderWorld.renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            if (mr.mesh is not { vertexCount: > 0 } mesh || r.GetComponent<PaintableTexture>() is { isActiveAndEnabled: true }) continue;
            bool opaque = false, twoSided = false;
            foreach (var mat in r.sharedMaterials)
            {
                opaque |= mat == null || !mat.isTransparent;
                twoSided |= mat is { doubleSided: true };
            }
            if (!opaque) continue;
            var wb = r.bounds;
            if (!SlabHit(ray.origin, ray.direction, wb.min, wb.max, distance)) continue;
            if (!Matrix4x4.Invert(r.transform.localToWorldMatrix, out var inv)) continue;
            // A little short of the paint, so a trim piece lying on it does not hide it; faces turned away are not drawn,
            // so they hide nothing (a wall seen from behind).
            if (Nearest(mesh, inv, ray, distance - 1e-3f, frontOnly: !twoSided, out _, out _, out _)) return true;
        }
        return false;
    }

    /// <summary>The nearest triangle of a mesh (object space given by <paramref name="inv"/>) the ray meets before <paramref name="maxDistance"/>.</summary>
    static bool Nearest(Mesh mesh, in Matrix4x4 inv, Ray ray, float maxDistance, bool frontOnly, out int tri, out float best, out Vector2 bary)
    {
        tri = -1;
        best = maxDistance;
        bary = default;
        // Affine: the ray's parameter is the same distance in object space when the direction is mapped too.
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        var b = mesh.bounds;
        if (!SlabHit(o, d, b.min, b.max, best)) return false;
        var pos = mesh.vertices;
        var tris = mesh.triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = pos[tris[t]];
            var e1 = pos[tris[t + 1]] - a;
            var e2 = pos[tris[t + 2]] - a;
            var pv = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, pv);
            // det = -dot(ray, face normal): positive on a face turned toward the ray (clockwise seen from the front).
            if (MathF.Abs(det) < 1e-12f || (frontOnly && det < 0)) continue;
            float invDet = 1f / det;
            var tv = o - a;
            float u = Vector3.Dot(tv, pv) * invDet;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(d, qv) * invDet;
            if (v < 0 || u + v > 1) continue;
            float dist = Vector3.Dot(e2, qv) * invDet;
            if (dist < 0 || dist >= best) continue;
            best = dist;
            tri = t / 3;
            bary = new Vector2(u, v);
        }
        return tri >= 0;
    }

    static void Finish(ref PaintHit hit, Mesh mesh, Vector2 bary, in Matrix4x4 m, in Matrix4x4 inv, Ray ray)
    {
        int t = hit.triangleIndex * 3;
        var tris = mesh.triangles;
        int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
        float u = bary.X, v = bary.Y, w = 1 - u - v;
        var pos = mesh.vertices;
        var local = pos[i0] * w + pos[i1] * u + pos[i2] * v;
        var nrm = mesh.normals;
        var n = nrm.Length == pos.Length ? nrm[i0] * w + nrm[i1] * u + nrm[i2] * v : Vector3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0]);
        var uv = mesh.uv;
        hit.textureCoord = uv.Length == pos.Length ? uv[i0] * w + uv[i1] * u + uv[i2] * v : Vector2.Zero;
        hit.point = Vector3.Transform(local, m);
        var nw = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        nw = nw.LengthSquared() > 1e-20f ? Vector3.Normalize(nw) : -ray.direction;
        if (Vector3.Dot(nw, ray.direction) > 0) nw = -nw;
        hit.normal = nw;
    }

    static bool SlabHit(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        float t0 = 0, t1 = maxT;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float mn = k == 0 ? min.X : k == 1 ? min.Y : min.Z, mx = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            const float pad = 1e-4f;
            if (MathF.Abs(dk) < 1e-20f) { if (ok < mn - pad || ok > mx + pad) return false; continue; }
            float a = (mn - pad - ok) / dk, b = (mx + pad - ok) / dk;
            if (a > b) (a, b) = (b, a);
            t0 = Math.Max(t0, a); t1 = Math.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>One stamp's box and picture, resolved once for every texture it paints.</summary>
    internal readonly struct Frame
    {
        public readonly Matrix4x4 worldToDecal;
        public readonly Vector3 towardViewer;
        readonly byte[] _pic;
        readonly int _w, _h;
        readonly Vector4 _tint;

        Frame(Matrix4x4 worldToDecal, Vector3 towardViewer, Texture2D pic, Color tint)
        {
            this.worldToDecal = worldToDecal;
            this.towardViewer = towardViewer;
            _pic = pic.GetRawTextureData();
            _w = pic.width; _h = pic.height;
            _tint = new Vector4(tint.r * tint.a, tint.g * tint.a, tint.b * tint.a, tint.a);
        }

        public static bool Make(DecalTool tool, Vector3 point, Quaternion orientation, out Frame f)
        {
            f = default;
            float width = tool.worldSize * tool.scale.X;
            if (!(width > 1e-5f) || float.IsInfinity(width) || !float.IsFinite(point.X + point.Y + point.Z)) return false;
            var pic = tool.decal!;
            float height = width * pic.height / pic.width;
            var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
            var forward = Vector3.Transform(Vector3.UnitZ, q);
            var roll = Quaternion.CreateFromAxisAngle(forward, -tool.angle * MathF.PI / 180f);
            var right = Vector3.Transform(Vector3.Transform(Vector3.UnitX, q), roll);
            var up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, q), roll);
            float depth = Math.Max(width, height) * 0.5f;
            // Rows of a row-vector matrix: x' = (p - point)·right / width + 0.5, and so on.
            var m = new Matrix4x4(
                right.X / width, up.X / height, forward.X / depth, 0,
                right.Y / width, up.Y / height, forward.Y / depth, 0,
                right.Z / width, up.Z / height, forward.Z / depth, 0,
                -Vector3.Dot(point, right) / width + 0.5f, -Vector3.Dot(point, up) / height + 0.5f, -Vector3.Dot(point, forward) / depth, 1);
            f = new Frame(m, -forward, pic, tool.tint);
            return true;
        }

        /// <summary>Blends the picture at (u, v) over the pixel at <paramref name="at"/>; false where the picture is clear.</summary>
        public bool Blend(float u, float v, float fade, byte[] into, int at)
        {
            // Bilinear, clamped to the picture.
            float fx = u * _w - 0.5f, fy = v * _h - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            int xa = Math.Clamp(x0, 0, _w - 1), xb = Math.Clamp(x0 + 1, 0, _w - 1);
            int ya = Math.Clamp(y0, 0, _h - 1), yb = Math.Clamp(y0 + 1, 0, _h - 1);
            var c00 = Px(xa, ya); var c10 = Px(xb, ya); var c01 = Px(xa, yb); var c11 = Px(xb, yb);
            // Premultiplied while filtering, so a clear texel's colour does not bleed into the edge.
            var s = Vector4.Lerp(Vector4.Lerp(c00, c10, tx), Vector4.Lerp(c01, c11, tx), ty) * _tint;
            float sa = s.W * fade;
            if (sa <= 0.5f / 255f) return false;
            float da = into[at + 3] / 255f;
            float oa = sa + da * (1 - sa);
            float r = (s.X * fade + into[at] / 255f * da * (1 - sa)) / oa;
            float g = (s.Y * fade + into[at + 1] / 255f * da * (1 - sa)) / oa;
            float b = (s.Z * fade + into[at + 2] / 255f * da * (1 - sa)) / oa;
            into[at] = B(r); into[at + 1] = B(g); into[at + 2] = B(b); into[at + 3] = B(oa);
            return true;
        }

        Vector4 Px(int x, int y)
        {
            int i = (y * _w + x) * 4;
            float a = _pic[i + 3] / 255f;
            return new Vector4(_pic[i] / 255f * a, _pic[i + 1] / 255f * a, _pic[i + 2] / 255f * a, a);
        }

        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
    }
}
