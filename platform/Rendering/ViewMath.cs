using System.Numerics;

namespace Platform;

/// <summary>
/// The view, projection and culling maths of cameras and the sun's shadow map, as pure functions (System.Numerics,
/// row vectors, translation in M41). Everything here is left-handed like the world: a view looks down +Z, and clip
/// space has x right, y up, w the distance ahead and z from -w at the near plane to +w at the far one. A renderer
/// whose API is right-handed converts these at its own boundary.
/// </summary>
public static class ViewMath
{
    /// <summary>World to a view frame at <paramref name="position"/> turned by <paramref name="rotation"/>: +Z ahead, +X right, +Y up.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var inv);
        return inv;
    }

    /// <summary>View frame to clip space through a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float t = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>View frame to clip space for a box of the given half width and height between near and far.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, 2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// The six planes (xyz normal pointing in, w offset) of the clip volume of a view-projection matrix: a point p is
    /// inside where dot(plane.xyz, p) + plane.w >= 0 for all six. Left, right, bottom, top, then the two depth planes.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 viewProjection, Span<Vector4> planes)
    {
        ref readonly var m = ref viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0; planes[1] = c3 - c0;
        planes[2] = c3 + c1; planes[3] = c3 - c1;
        planes[4] = c3 + c2; planes[5] = c3 - c2;
    }

    /// <summary>
    /// Whether a world box may show: false only when it lies wholly outside one plane (its nearest corner is out), so a
    /// box across a plane is kept.
    /// </summary>
    public static bool BoxInFrustum(ReadOnlySpan<Vector4> planes, in Bounds box)
    {
        var c = box.center; var e = box.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    /// <summary>A clip-space point (x, y over |w|) as 0..1 across the viewport, origin top left.</summary>
    /// <summary>
    /// Whether an eye at <paramref name="eye"/> sees only the backs of the faces inside <paramref name="box"/> whose
    /// normals all lie within <paramref name="spread"/> radians of <paramref name="facing"/> (unit, world): every
    /// point of the box lies far enough in front of the eye's plane along the facing that each face turns its back on
    /// the eye, and back-face culling would drop it.
    /// </summary>
    public static bool ShowsOnlyBacks(in Bounds box, Vector3 facing, float spread, Vector3 eye)
    {
        if (facing == Vector3.Zero) return false;
        var c = box.center - eye;
        var e = box.extents;
        float nearest = Vector3.Dot(c, facing) - Vector3.Dot(e, Vector3.Abs(facing));
        // A face off the facing by up to the spread still faces away while the eye is more than |p - eye| tan(spread) behind its plane.
        return nearest > MathF.Tan(MathF.Min(spread, 1.5f)) * (c.Length() + e.Length()) + 0.01f;
    }

    /// <summary>
    /// Whether light travelling along <paramref name="lightDirection"/> (unit) reaches only the backs of faces within
    /// <paramref name="spread"/> radians of <paramref name="facing"/>.
    /// </summary>
    public static bool LitOnlyFromBehind(Vector3 facing, float spread, Vector3 lightDirection) =>
        facing != Vector3.Zero && Vector3.Dot(facing, lightDirection) > MathF.Tan(MathF.Min(spread, 1.5f)) + 1e-4f;

    public static Vector2 ClipToViewport(Vector4 clip)
    {
        // |w|: a point behind the eye keeps its side instead of flipping through the centre.
        float w = MathF.Max(MathF.Abs(clip.W), 1e-6f);
        return new Vector2(0.5f + clip.X / w * 0.5f, 0.5f - clip.Y / w * 0.5f);
    }

    /// <summary>The view-frame point <paramref name="distance"/> ahead that a projection puts at viewport point (vx, vy).</summary>
    public static Vector3 ViewportToView(in Matrix4x4 projection, float vx, float vy, float distance)
    {
        ref readonly var p = ref projection;
        float nx = vx * 2f - 1f, ny = 1f - vy * 2f;
        float w = MathF.Max(MathF.Abs(distance * p.M34 + p.M44), 1e-6f);
        return new Vector3(
            (nx * w - distance * p.M31 - p.M41) / p.M11,
            (ny * w - distance * p.M32 - p.M42) / p.M22,
            distance);
    }
}

/// <summary>
/// The square of ground the sun's shadow map covers: an orthographic view straight along the light, centred a little
/// ahead of the camera and snapped to whole texels so shadow edges do not crawl as the camera moves.
/// </summary>
public readonly struct ShadowSquare
{
    /// <summary>How deep the light's box reaches, centred on the focus.</summary>
    public const float Depth = 300f;
    public const float Near = 0.5f;

    /// <summary>World to the light's frame (+Z along the light).</summary>
    public readonly Matrix4x4 view;
    public readonly Matrix4x4 projection;
    /// <summary>The centre of the square in the world.</summary>
    public readonly Vector3 focus;
    /// <summary>Half the side of the square in metres.</summary>
    public readonly float radius;
    readonly Matrix4x4 _toLight;
    readonly Vector3 _focusLight;

    public ShadowSquare(Vector3 cameraPosition, Vector3 cameraForward, Vector3 lightDirection, float radius, int mapSize)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Quat.LookRotation(dir, up);
        var f = cameraPosition + cameraForward * (radius * 0.6f);
        var inv = Quaternion.Conjugate(rot);
        var ls = Vector3.Transform(f, inv);
        float texel = 2 * radius / mapSize;
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        focus = Vector3.Transform(ls, rot);
        this.radius = radius;
        view = ViewMath.View(focus - dir * (Depth * 0.5f), rot);
        projection = ViewMath.Orthographic(radius, radius, Near, Depth);
        _toLight = Matrix4x4.CreateFromQuaternion(inv);
        _focusLight = Vector3.TransformNormal(focus, _toLight);
    }

    /// <summary>
    /// Whether a world box reaches the square: the map projects straight along the light, so only the box's extent
    /// across the light (the absolute rotation applied to its half sizes) counts, however far along the light it lies.
    /// </summary>
    public bool Overlaps(in Bounds box)
    {
        ref readonly var m = ref _toLight;
        var c = Vector3.TransformNormal(box.center, m) - _focusLight;
        var e = box.extents;
        float hx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        float hy = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        return MathF.Abs(c.X) - hx <= radius && MathF.Abs(c.Y) - hy <= radius;
    }
}
