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
/// frame (in the world's with <see cref="configuredInWorldSpace"/>); each linear axis is locked, limited to ±<see cref="linearLimit"/> or free; the angular axes are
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
    /// <summary>When set, <see cref="axis"/> and <see cref="secondaryAxis"/> are world directions.</summary>
    public bool configuredInWorldSpace;
    public ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion yMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion zMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularYMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularZMotion = ConfigurableJointMotion.Free;
    public SoftJointLimit linearLimit;

    readonly List<Constraint> _constraints = new();
    // Which joint axis (0 x, 1 y, 2 z) each plane constraint holds, in build order.
    readonly List<(PointOnPlane c, int axis)> _planes = new();
    JBody? _built1, _built2;
    Settings _built;
    bool _autoDone;

    record struct Settings(Vector3 Anchor, Vector3 ConnectedAnchor, Vector3 Axis, Vector3 Secondary, bool World,
        ConfigurableJointMotion X, ConfigurableJointMotion Y, ConfigurableJointMotion Z,
        ConfigurableJointMotion AX, ConfigurableJointMotion AY, ConfigurableJointMotion AZ, float Limit, Rigidbody? Connected);

    Settings Current => new(anchor, connectedAnchor, axis, secondaryAxis, configuredInWorldSpace, xMotion, yMotion, zMotion,
        angularXMotion, angularYMotion, angularZMotion, linearLimit.limit, connectedBody);

    // Same bodies and the same kinds of constraint: only anchors, axes or the limit moved.
    bool SameShape(in Settings a, in Settings b) =>
        a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.AX == b.AX && a.AY == b.AY && a.AZ == b.AZ && a.Connected == b.Connected
        // The angular constraints hold the orientation they were built with; turning the frame under them means a rebuild.
        && (_planes.Count == _constraints.Count || (a.Axis == b.Axis && a.Secondary == b.Secondary && a.World == b.World));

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
        _planes.Clear();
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
        var now = Current;
        if (_constraints.Count > 0 && _built1 == b1 && _built2 == b2 && AllValid())
        {
            if (_built == now) return;
            // A joint that follows something (a suspension stop) moves its anchors every step: re-aim the
            // constraints it has instead of making new ones.
            if (SameShape(_built, now))
            {
                Frame(own, other, out var a1, out var a2, out var axes);
                foreach (var (c, k) in _planes) c.Initialize(axes[k].J(), a1.J(), a2.J(), Limit(k));
                _built = now;
                return;
            }
        }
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

    ConfigurableJointMotion MotionOf(int k) => k == 0 ? xMotion : k == 1 ? yMotion : zMotion;

    LinearLimit Limit(int k)
    {
        float l = MathF.Abs(linearLimit.limit);
        return MotionOf(k) == ConfigurableJointMotion.Locked || l == 0 ? LinearLimit.Fixed : LinearLimit.FromMinMax(-l, l);
    }

    // World anchors and the joint's three axes (x, y, z) as they stand now.
    void Frame(PhysicsBody own, PhysicsBody? other, out Vector3 a1, out Vector3 a2, out Vector3[] axes)
    {
        a1 = WorldPoint(own, anchor);
        a2 = other != null ? WorldPoint(other, connectedAnchor) : connectedAnchor;
        own.RealPose(out _, out var rot);
        var x = SafeNormal(configuredInWorldSpace ? axis : Vector3.Transform(axis, rot), Vector3.UnitX);
        var y = configuredInWorldSpace ? secondaryAxis : Vector3.Transform(secondaryAxis, rot);
        y -= x * Vector3.Dot(x, y);
        y = SafeNormal(y, MathF.Abs(x.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.Cross(x, Vector3.UnitY), x)) : Vector3.UnitZ);
        axes = _axes;
        axes[0] = x;
        axes[1] = y;
        axes[2] = Vector3.Cross(x, y);
    }

    readonly Vector3[] _axes = new Vector3[3];

    void Build(PhysicsBody own, PhysicsBody? other, JBody b1, JBody b2, PhysicsSystem sys)
    {
        if (autoConfigureConnectedAnchor && !_autoDone)
        {
            var at = WorldPoint(own, anchor);
            connectedAnchor = other != null ? InverseWorldPoint(other, at) : at;
            _autoDone = true;
        }
        Frame(own, other, out var a1, out var a2, out var axes);
        var x = axes[0];
        var y = axes[1];
        var z = axes[2];

        var w = sys.world;
        void Linear(int k)
        {
            if (MotionOf(k) == ConfigurableJointMotion.Free) return;
            var c = w.CreateConstraint<PointOnPlane>(b1, b2);
            c.Initialize(axes[k].J(), a1.J(), a2.J(), Limit(k));
            _constraints.Add(c);
            _planes.Add((c, k));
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
            Linear(0);
            Linear(1);
            Linear(2);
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
