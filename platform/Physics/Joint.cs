using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>Distance limit of a joint's limited linear axes.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;
}

/// <summary>
/// Joins this object's rigid body to <see cref="connectedBody"/> (or to a world point when none). The joint
/// frame is <see cref="axis"/> (x), <see cref="secondaryAxis"/> (y) and their cross product (z), in this body's
/// frame; each linear axis is locked, limited to ±<see cref="linearLimit"/> or free; the angular axes are
/// locked together, free about one axis, or free. Changed settings apply at the next physics step.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    public Rigidbody? connectedBody;
    /// <summary>Anchor in this object's local frame.</summary>
    public Vector3 anchor;
    /// <summary>Anchor in the connected body's local frame, or in world space without a connected body.</summary>
    public Vector3 connectedAnchor;
    /// <summary>When set, the connected anchor is placed where the anchor is when the joint is built.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public Vector3 axis = Vector3.UnitX;
    public Vector3 secondaryAxis = Vector3.UnitY;
    public ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion yMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion zMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularYMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularZMotion = ConfigurableJointMotion.Free;
    public SoftJointLimit linearLimit;

    readonly List<Constraint> _constraints = new();
    JBody? _built1, _built2;
    Settings _built;
    bool _autoDone;

    record struct Settings(Vector3 Anchor, Vector3 ConnectedAnchor, Vector3 Axis, Vector3 Secondary,
        ConfigurableJointMotion X, ConfigurableJointMotion Y, ConfigurableJointMotion Z,
        ConfigurableJointMotion AX, ConfigurableJointMotion AY, ConfigurableJointMotion AZ, float Limit, Rigidbody? Connected);

    Settings Current => new(anchor, connectedAnchor, axis, secondaryAxis, xMotion, yMotion, zMotion,
        angularXMotion, angularYMotion, angularZMotion, linearLimit.limit, connectedBody);

    /// <summary>Number of solver constraints the joint is made of now (for tools and tests).</summary>
    public int constraintCount => _constraints.Count;

    protected internal override void OnEnable() => PhysicsSystem.Get().AddJoint(this);

    protected internal override void OnDisable()
    {
        PhysicsSystem.Current?.RemoveJoint(this);
        Clear();
    }

    void Clear()
    {
        foreach (var c in _constraints)
            if (c.IsValid) c.Body1.World.Remove(c);
        _constraints.Clear();
        _built1 = _built2 = null;
    }

    /// <summary>Builds or rebuilds the constraints when the bodies or settings changed.</summary>
    internal void Refresh(PhysicsSystem sys)
    {
        var own = GetComponent<Rigidbody>()?._body;
        var other = connectedBody?._body;
        if (own == null || (connectedBody != null && other == null))
        {
            if (_constraints.Count > 0) Clear();
            return;
        }
        var b1 = own.jbody;
        var b2 = other?.jbody ?? sys.world.NullBody;
        if (_constraints.Count > 0 && _built1 == b1 && _built2 == b2 && _built == Current && AllValid()) return;
        Clear();
        Build(own, other, b1, b2, sys);
    }

    bool AllValid()
    {
        foreach (var c in _constraints) if (!c.IsValid) return false;
        return true;
    }

    static Vector3 WorldPoint(PhysicsBody b, Vector3 local)
    {
        b.RealPose(out var p, out var r);
        return p + Vector3.Transform(local * b.frame.lossyScale, r);
    }

    void Build(PhysicsBody own, PhysicsBody? other, JBody b1, JBody b2, PhysicsSystem sys)
    {
        var a1 = WorldPoint(own, anchor);
        if (autoConfigureConnectedAnchor && !_autoDone)
        {
            connectedAnchor = other != null ? InverseWorldPoint(other, a1) : a1;
            _autoDone = true;
        }
        var a2 = other != null ? WorldPoint(other, connectedAnchor) : connectedAnchor;
        own.RealPose(out _, out var rot);
        var x = SafeNormal(Vector3.Transform(axis, rot), Vector3.UnitX);
        var y = Vector3.Transform(secondaryAxis, rot);
        y -= x * Vector3.Dot(x, y);
        y = SafeNormal(y, MathF.Abs(x.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.Cross(x, Vector3.UnitY), x)) : Vector3.UnitZ);
        var z = Vector3.Cross(x, y);

        var w = sys.world;
        void Linear(ConfigurableJointMotion m, Vector3 ax)
        {
            if (m == ConfigurableJointMotion.Free) return;
            var c = w.CreateConstraint<PointOnPlane>(b1, b2);
            float l = MathF.Abs(linearLimit.limit);
            var limit = m == ConfigurableJointMotion.Locked || l == 0 ? LinearLimit.Fixed : LinearLimit.FromMinMax(-l, l);
            c.Initialize(ax.J(), a1.J(), a2.J(), limit);
            _constraints.Add(c);
        }
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            // All three locked is a ball socket: one stiffer constraint instead of three planes.
            var bs = w.CreateConstraint<BallSocket>(b1, b2);
            bs.Initialize(a1.J());
            _constraints.Add(bs);
        }
        else
        {
            Linear(xMotion, x);
            Linear(yMotion, y);
            Linear(zMotion, z);
        }

        // Limited angular motion is treated as locked in this simple joint.
        bool fx = angularXMotion == ConfigurableJointMotion.Free;
        bool fy = angularYMotion == ConfigurableJointMotion.Free;
        bool fz = angularZMotion == ConfigurableJointMotion.Free;
        int free = (fx ? 1 : 0) + (fy ? 1 : 0) + (fz ? 1 : 0);
        if (free == 0)
        {
            var c = w.CreateConstraint<FixedAngle>(b1, b2);
            c.Initialize();
            _constraints.Add(c);
        }
        else if (free == 1)
        {
            var hingeAxis = fx ? x : fy ? y : z;
            var c = w.CreateConstraint<HingeAngle>(b1, b2);
            c.Initialize(hingeAxis.J(), AngularLimit.Full);
            _constraints.Add(c);
        }
        _built1 = b1;
        _built2 = b2;
        _built = Current;
    }

    static Vector3 InverseWorldPoint(PhysicsBody b, Vector3 world)
    {
        b.RealPose(out var p, out var r);
        var s = b.frame.lossyScale;
        var local = Vector3.Transform(world - p, Quaternion.Conjugate(r));
        return new Vector3(s.X != 0 ? local.X / s.X : 0, s.Y != 0 ? local.Y / s.Y : 0, s.Z != 0 ? local.Z / s.Z : 0);
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}
