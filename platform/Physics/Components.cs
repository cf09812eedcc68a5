using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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

    /// <summary>Shape parameters changed: rebuild the shape if it is in the world.</summary>
    protected void Changed()
    {
        ShapeChanged?.Invoke(this);
        if (_body != null) PhysicsSystem.Current?.RebuildCollider(this);
    }
    internal event Action<Collider>? ShapeChanged;

    // ---- Physics world membership ----

    /// <summary>The Jitter body holding this collider's shapes while it is enabled.</summary>
    internal PhysicsBody? _body;
    /// <summary>Set when this collider has its own static body.</summary>
    internal bool _ownsBody;
    internal readonly List<RigidBodyShape> _shapes = new();

    protected internal override void OnEnable() => PhysicsSystem.Get().AddCollider(this);
    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveCollider(this);

    /// <summary>Volume-bearing shapes count toward mass; triangle meshes do not.</summary>
    internal virtual bool HasVolume => true;

    /// <summary>The convex primitive in the collider's own frame, and its placement in that frame.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(out Matrix4x4 local);

    /// <summary>Builds the Jitter shapes; <paramref name="toBody"/> maps the collider's local frame into the body frame.</summary>
    internal virtual void CreateShapes(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        var prim = CreatePrimitive(out var local);
        if (prim == null) return;
        var m = local * toBody;
        into.Add(new ColliderShape(this, prim, new JVector(m.M41, m.M42, m.M43), JConv.Linear(m)));
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }
    internal override RigidBodyShape? CreatePrimitive(out Matrix4x4 local)
    {
        local = Matrix4x4.CreateTranslation(_center);
        var s = Vector3.Max(Vector3.Abs(_size), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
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
    internal override RigidBodyShape? CreatePrimitive(out Matrix4x4 local)
    {
        local = Matrix4x4.CreateTranslation(_center);
        return new SphereShape(MathF.Max(MathF.Abs(_radius), 1e-4f));
    }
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
    internal override RigidBodyShape? CreatePrimitive(out Matrix4x4 local)
    {
        // Jitter's capsule lies along Y and its length is the straight part between the caps.
        var turn = _direction switch
        {
            0 => Matrix4x4.CreateRotationZ(MathF.PI / 2),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2),
            _ => Matrix4x4.Identity,
        };
        local = turn * Matrix4x4.CreateTranslation(_center);
        float r = MathF.Max(MathF.Abs(_radius), 1e-4f);
        return new CapsuleShape(r, MathF.Max(_height - 2 * r, 0f));
    }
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
    bool _warned;

    internal override bool HasVolume => _convex || _body?.rigidbody != null;

    internal override RigidBodyShape? CreatePrimitive(out Matrix4x4 local)
    {
        local = Matrix4x4.Identity;
        if (_mesh == null || _mesh.vertices.Length < 4) return null;
        var v = _mesh.vertices;
        var pts = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++) pts[i] = v[i].J();
        return new PointCloudShape(pts);
    }

    internal override void CreateShapes(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        if (_convex || _body?.rigidbody != null)
        {
            if (!_convex && !_warned)
            {
                _warned = true;
                Log.Warning($"MeshCollider on '{name}' moves with a rigid body: using its convex hull");
            }
            base.CreateShapes(toBody, into);
            return;
        }
        if (_mesh == null) return;
        var mesh = _prebuilt is { } pre && pre.mesh == _mesh && pre.version == _mesh.version && pre.toBody == toBody
            ? pre.triangles : BuildTriangles(_mesh, toBody);
        _prebuilt = null;
        if (mesh == null) return;
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }

    (Mesh mesh, int version, Matrix4x4 toBody, TriangleMesh? triangles)? _prebuilt;

    /// <summary>
    /// For a static mesh collider of a scene that is still building: makes its collision triangles and puts them in
    /// the physics world now, a batch a step (each yields the share done), held back from queries and contacts until
    /// it wakes. The scene's build steps run this, so the frame the scene wakes in only lets go of them.
    /// Does nothing for a collider that is awake, convex or moves with a body.
    /// </summary>
    public IEnumerable<float> Prebuild(int trianglesPerStep = 4000)
    {
        if (_mesh == null || _convex || _body != null || _awoken || gameObject._scene is not { isBuilding: true }) yield break;
        if (GetComponentInParent<Rigidbody>(true) != null) yield break;
        var toBody = Matrix4x4.CreateScale(transform.lossyScale);
        _prebuilt = (_mesh, _mesh.version, toBody, BuildTriangles(_mesh, toBody));
        yield return 0f;
        foreach (var f in PhysicsSystem.Get().AddHeld(this, Math.Max(1, trianglesPerStep))) yield return f;
    }

    static TriangleMesh? BuildTriangles(Mesh source, in Matrix4x4 toBody)
    {
        var v = source.vertices;
        var t = source.triangles;
        int n = t.Length / 3;
        var soup = new JTriangle[n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            int a = t[3 * i], b = t[3 * i + 1], c = t[3 * i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var pa = Vector3.Transform(v[a], toBody).J();
            var pb = Vector3.Transform(v[b], toBody).J();
            var pc = Vector3.Transform(v[c], toBody).J();
            if (((pb - pa) % (pc - pa)).LengthSquared() < 1e-14f) continue;
            soup[k++] = new JTriangle(pa, pb, pc);
        }
        if (k == 0) return null;
        return new TriangleMesh(new ReadOnlySpan<JTriangle>(soup, 0, k), true);
    }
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
