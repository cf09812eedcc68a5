using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// A convex hull for shape casts alone (<see cref="Physics.ShapeCastNonAlloc"/>): it belongs to no body, so it
/// costs nothing between casts, where a kinematic trigger body moved to every cast refits its proxy and meets the
/// ground's triangles in every world step.
/// </summary>
public sealed class ConvexCastShape
{
    internal readonly RigidBodyShape shape;

    ConvexCastShape(RigidBodyShape shape, Bounds localBounds)
    {
        this.shape = shape;
        this.localBounds = localBounds;
    }

    /// <summary>
    /// A round cylinder about the local y axis, centred on the origin: the cheapest shape to sweep (its support is
    /// worked out, not searched for among a hull's vertices).
    /// </summary>
    public static ConvexCastShape Cylinder(float radius, float height)
    {
        if (!(radius > 0f) || !(height > 0f) || !float.IsFinite(radius) || !float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(radius), "a cylinder needs a positive, finite radius and height");
        return new ConvexCastShape(new CylinderShape(height, radius), new Bounds(Vector3.Zero, new Vector3(2f * radius, height, 2f * radius)));
    }

    /// <summary>The hull of the mesh's vertices, each scaled by <paramref name="scale"/> in the mesh's frame.</summary>
    public ConvexCastShape(Mesh mesh, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.vertices;
        if (v.Length < 4) throw new ArgumentException("a convex cast shape needs at least four vertices", nameof(mesh));
        var pts = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++) pts[i] = (v[i] * scale).J();
        shape = new PointCloudShape(pts);
        var b = new Bounds(v[0] * scale, Vector3.Zero);
        foreach (var p in v) b.Encapsulate(p * scale);
        localBounds = b;
    }

    /// <summary>Bounds of the scaled vertices in the shape's own frame.</summary>
    public Bounds localBounds { get; }
}
