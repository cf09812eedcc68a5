using System.Numerics;

namespace Platform;

/// <summary>
/// Shape attached to an object. Colliders on an object or its descendants belong to the nearest
/// rigid body above them; without one they are static.
/// </summary>
public abstract class Collider : Component
{
    public PhysicsMaterial? material;
    public bool isTrigger;

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>(true);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Closest point of this collider to a world point (the point itself when inside).</summary>
    public virtual Vector3 ClosestPoint(Vector3 p) => bounds.Contains(p) ? p : Vector3.Clamp(p, bounds.min, bounds.max);

    /// <summary>Raised by the physics layer when the shape's parameters change.</summary>
    protected void Changed() => ShapeChanged?.Invoke(this);
    internal event Action<Collider>? ShapeChanged;
}

public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }
    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.TransformPoint(_center), Vector3.Zero);
            var e = _size * 0.5f;
            for (int i = 0; i < 8; i++)
                b.Encapsulate(transform.TransformPoint(_center + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z)));
            return b;
        }
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public override Bounds bounds
    {
        get
        {
            var s = transform.lossyScale;
            float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(transform.TransformPoint(_center), new Vector3(2 * r));
        }
    }
}

/// <summary>Capsule along one local axis: 0 = X, 1 = Y, 2 = Z.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }
    public override Bounds bounds
    {
        get
        {
            float half = MathF.Max(_height * 0.5f, _radius);
            var ext = new Vector3(_radius);
            if (_direction == 0) ext.X = half; else if (_direction == 1) ext.Y = half; else ext.Z = half;
            var b = new Bounds(transform.TransformPoint(_center), Vector3.Zero);
            for (int i = 0; i < 8; i++)
                b.Encapsulate(transform.TransformPoint(_center + new Vector3((i & 1) != 0 ? ext.X : -ext.X, (i & 2) != 0 ? ext.Y : -ext.Y, (i & 4) != 0 ? ext.Z : -ext.Z)));
            return b;
        }
    }
}

/// <summary>A mesh as a collider: a convex hull of its vertices, or (static only) its triangles.</summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;
    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; Changed(); } }
    public bool convex { get => _convex; set { _convex = value; Changed(); } }
    public override Bounds bounds
    {
        get
        {
            if (_mesh == null || _mesh.vertices.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(transform.TransformPoint(_mesh.vertices[0]), Vector3.Zero);
            foreach (var v in _mesh.vertices) b.Encapsulate(transform.TransformPoint(v));
            return b;
        }
    }
}
