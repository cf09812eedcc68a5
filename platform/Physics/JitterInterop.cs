using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>Conversions between System.Numerics and Jitter2 maths (same layout, same conventions).</summary>
internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear part of a row-vector matrix (v' = v M) as Jitter's column-vector matrix (v' = M v).</summary>
    public static JMatrix Linear(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);
}

/// <summary>A collider's shape inside a Jitter body; knows its collider and its place before the centre-of-mass shift.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A convex collider shape placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Collider { get; }
    /// <summary>Translation in the body frame whose origin is the object's origin (not the centre of mass).</summary>
    public JVector BaseTranslation;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix linear)
        : base(inner, translation, linear)
    {
        Collider = collider;
        BaseTranslation = translation;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public Collider Collider { get; }
    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) { Collider = collider; }

    // The library's test is strict on the edges, so a ray straight down a shared edge or through a vertex fell
    // between the two triangles and missed the ground (a wheel over a grid line read as in the air). A miss is
    // tried again with the edges included, front faces only, as the library's own test.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (base.LocalRayCast(origin, direction, out normal, out lambda)) return true;
        var t = Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        return EdgeInclusiveRayCast(a, b, c, origin, direction, out normal, out lambda);
    }

    internal static bool EdgeInclusiveRayCast(in JVector a, in JVector b, in JVector c, in JVector origin, in JVector direction,
        out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        var ab = b - a;
        var ac = c - a;
        var n = JVector.Cross(ab, ac);
        float denom = JVector.Dot(direction, n);
        // Parallel or from behind: no hit, as the library's one-sided test.
        if (!(denom < 0)) return false;
        var ao = origin - a;
        float t = JVector.Dot(ao, n) / -denom;
        if (t < 0) return false;
        var p = origin + t * direction;
        // Barycentric coordinates from the sub-areas, with a tolerance relative to the triangle's own size.
        float area = n.LengthSquared();
        float eps = 1e-5f * area;
        var ap = p - a;
        float v = JVector.Dot(JVector.Cross(ap, ac), n);
        float w = JVector.Dot(JVector.Cross(ab, ap), n);
        if (v < -eps || w < -eps || v + w > area + eps) return false;
        normal = n * (1f / MathF.Sqrt(area));
        lambda = t;
        return true;
    }
}

/// <summary>Collects tree proxies without allocating.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;
    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}
