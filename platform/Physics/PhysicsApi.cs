using System.Numerics;

namespace Platform;

/// <summary>How a force given to a body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, continuous over the step (mass applies).</summary>
    Force,
    /// <summary>m/s², continuous (mass ignored).</summary>
    Acceleration,
    /// <summary>N·s, instant (mass applies).</summary>
    Impulse,
    /// <summary>m/s, instant (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Friction and bounciness of a collider.</summary>
public sealed class PhysicsMaterial
{
    public string name = "Default";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicsMaterial() { }
    public PhysicsMaterial(string name, float friction, float bounciness = 0f)
    {
        this.name = name;
        dynamicFriction = staticFriction = friction;
        this.bounciness = bounciness;
    }
}

/// <summary>Axis-aligned bounds in world space.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing out of the surface toward the caster.</summary>
    public Vector3 normal;
    /// <summary>Distance travelled along the cast direction.</summary>
    public float distance;
    public Collider? collider;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
}

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>
/// What a collision callback receives. The engine reuses it for the next callback, so it is valid only during
/// the call: copy what you keep.
/// </summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other collider's body relative to this one's at first contact (other minus this).</summary>
    public Vector3 relativeVelocity;
    /// <summary>Total impulse of the contact in the last step, N·s.</summary>
    public Vector3 impulse;
    ContactPoint[] _points = new ContactPoint[8];
    public int contactCount { get; private set; }
    public ReadOnlySpan<ContactPoint> contacts => _points.AsSpan(0, contactCount);
    public ContactPoint GetContact(int i) => (uint)i < (uint)contactCount ? _points[i] : throw new ArgumentOutOfRangeException(nameof(i));

    internal void ClearContacts() => contactCount = 0;

    internal void AddContact(in ContactPoint p)
    {
        if (contactCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[contactCount++] = p;
    }
}
