using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// A dynamic or kinematic body. Its colliders are those on its object and descendants (without a body of
/// their own). Forces given during a fixed update act in that same world step.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsBody? _body;

    float _mass = 1f;
    Vector3 _com;
    bool _comSet;
    Vector3 _inertia = Vector3.One;
    Quaternion _inertiaRot = Quaternion.Identity;
    bool _inertiaSet;
    Vector3 _velocity, _angularVelocity;
    bool _isKinematic, _useGravity = true;
    float _drag, _angularDrag = 0.05f, _maxAngularVelocity = 50f;

    // Forces and impulses given since the last step, applied just before the next one.
    Vector3 _force, _impulse, _accel, _dv, _torque, _angImpulse, _angAccel, _dw;
    Vector3? _moveTarget;
    Quaternion? _rotTarget;

    protected internal override void OnEnable() => PhysicsSystem.Get().AddRigidbody(this);
    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveRigidbody(this);

    public float mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-7f) : 1f;
            if (_body != null) RefreshMassProperties();
        }
    }

    /// <summary>Centre of mass in the object's local frame; derived from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get => _com;
        set
        {
            _com = value;
            _comSet = true;
            if (_body != null) ApplyMass();
        }
    }

    public Vector3 worldCenterOfMass => _body != null ? _body.jbody.Position.N() : transform.TransformPoint(_com);

    /// <summary>Diagonal of the inertia tensor in the body frame (kg·m²); derived from the colliders until set.</summary>
    public Vector3 inertiaTensor
    {
        get => _inertia;
        set
        {
            _inertia = Vector3.Max(value, new Vector3(1e-7f));
            _inertiaSet = true;
            if (_body != null) ApplyMass();
        }
    }

    public Quaternion inertiaTensorRotation
    {
        get => _inertiaRot;
        set
        {
            _inertiaRot = Quaternion.Normalize(value);
            _inertiaSet = true;
            if (_body != null) ApplyMass();
        }
    }

    public Vector3 velocity
    {
        get => _body != null ? _body.jbody.Velocity.N() : _velocity;
        set
        {
            _velocity = value;
            if (_body != null) _body.jbody.Velocity = value.J();
        }
    }

    public Vector3 angularVelocity
    {
        get => _body != null ? _body.jbody.AngularVelocity.N() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body != null) _body.jbody.AngularVelocity = value.J();
        }
    }

    /// <summary>Angular velocity in the body's own axes (x right, y up, z forward), rad/s.</summary>
    public Vector3 localAngularVelocity => Vector3.Transform(angularVelocity, Quaternion.Conjugate(rotation));

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body == null) return;
            _body.jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value) ApplyMass();
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>When false the body's colliders touch nothing (queries still see them).</summary>
    public bool detectCollisions { get; set; } = true;
    /// <summary>The body's colliders touch the static scenery only, never another body (a ghost car driving through the others).</summary>
    public bool touchesStaticOnly { get; set; }
    public float drag { get => _drag; set => _drag = MathF.Max(0, value); }
    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0, value); }
    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0, value); }
    /// <summary>Solver iterations the body asks for (the world solves with its own counts).</summary>
    public int solverIterations { get; set; } = 6;
    public int solverVelocityIterations { get; set; } = 1;
    /// <summary>Draw from a pose interpolated between physics steps.</summary>
    public bool interpolate { get; set; } = true;

    /// <summary>The real pose of the body (not the drawn, interpolated one). Setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            if (_body == null) return transform.position;
            _body.RealPose(out var p, out _);
            return p;
        }
        set
        {
            if (_body == null) { transform.position = value; return; }
            _body.RealPose(out _, out var r);
            Teleport(value, r);
        }
    }

    public Quaternion rotation
    {
        get => _body != null ? _body.jbody.Orientation.N() : transform.rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_body == null) { transform.rotation = q; return; }
            _body.RealPose(out var p, out _);
            Teleport(p, q);
        }
    }

    void Teleport(Vector3 p, Quaternion r)
    {
        var b = _body!;
        b.drawn = false;
        b.jbody.Orientation = r.J();
        b.jbody.Position = (p + Vector3.Transform(b.com, r)).J();
        b.WriteTransform(p, r);
        b.prevPos = b.curPos = p;
        b.prevRot = b.curRot = r;
    }

    // ---- Forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _dv += force; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: _angImpulse += torque; break;
            case ForceMode.VelocityChange: _dw += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint)) return;
        var r = worldPoint - worldCenterOfMass;
        // Mass-free modes at a point act like the matching force on this body's mass.
        if (mode == ForceMode.Acceleration) { force *= _mass; mode = ForceMode.Force; }
        else if (mode == ForceMode.VelocityChange) { force *= _mass; mode = ForceMode.Impulse; }
        if (mode == ForceMode.Force) { _force += force; _torque += Vector3.Cross(r, force); }
        else { _impulse += force; _angImpulse += Vector3.Cross(r, force); }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Kinematic move to a pose, reached at the next step (velocity derived). A dynamic body is teleported.</summary>
    public void MovePosition(Vector3 p)
    {
        if (_isKinematic && _body != null) _moveTarget = p;
        else position = p;
    }

    /// <summary>Both of <see cref="MovePosition"/> and <see cref="MoveRotation"/> at once: a dynamic body is teleported once.</summary>
    public void MovePose(Vector3 p, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (_isKinematic && _body != null) { _moveTarget = p; _rotTarget = q; }
        else if (_body == null) transform.SetPositionAndRotation(p, q);
        else Teleport(p, q);
    }

    public void MoveRotation(Quaternion q)
    {
        if (_isKinematic && _body != null) _rotTarget = Quaternion.Normalize(q);
        else rotation = q;
    }

    // ---- Sweeps ----

    /// <summary>Sweeps the body's colliders along a direction; nearest hit of other colliders.</summary>
    public bool SweepTest(Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Queries.SweepBody(this, direction, out hit, maxDistance, Physics.DefaultRaycastLayers);

    /// <summary>Every collider the swept body touches (a fresh array, nearest first); hits at distance 0 overlap at the start.</summary>
    public RaycastHit[] SweepTestAll(Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Queries.SweepBodyAll(this, direction, maxDistance, Physics.DefaultRaycastLayers);

    /// <summary>The hits of <see cref="SweepTestAll"/> written into results (nearest first, as many as fit); returns how many.</summary>
    public int SweepTestNonAlloc(Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity) =>
        Queries.SweepBodyNonAlloc(this, direction, results, maxDistance, Physics.DefaultRaycastLayers);

    public void ResetCenterOfMass()
    {
        _comSet = false;
        if (_body != null) RefreshMassProperties();
    }

    public void ResetInertiaTensor()
    {
        _inertiaSet = false;
        _inertiaRot = Quaternion.Identity;
        if (_body != null) RefreshMassProperties();
    }

    public void WakeUp() => _body?.jbody.SetActivationState(true);
    public void Sleep() => _body?.jbody.SetActivationState(false);
    public bool IsSleeping() => _body != null && !_body.jbody.IsActive;

    // ---- World side ----

    internal void ApplySettingsTo(JBody jb)
    {
        jb.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Gravity is applied with the other forces: Jitter's own would act one step late.
        jb.AffectedByGravity = false;
        jb.Damping = (0f, 0f);
        jb.DeactivationTime = TimeSpan.MaxValue;
    }

    internal void ApplyPendingState()
    {
        if (_body == null) return;
        _body.jbody.Velocity = _velocity.J();
        _body.jbody.AngularVelocity = _angularVelocity.J();
    }

    internal void CaptureState()
    {
        if (_body == null) return;
        _velocity = _body.jbody.Velocity.N();
        _angularVelocity = _body.jbody.AngularVelocity.N();
    }

    Vector3 ScaleOf()
    {
        var s = transform.lossyScale;
        static float F(float x) => MathF.Abs(x) < 1e-6f ? 1f : x;
        return new Vector3(F(s.X), F(s.Y), F(s.Z));
    }

    /// <summary>Derives the centre of mass and inertia from the colliders (unless they were set) and applies them.</summary>
    internal void RefreshMassProperties()
    {
        var b = _body;
        if (b == null) return;
        if (!_comSet || !_inertiaSet)
        {
            // Shapes sit shifted by the current centre of mass; work in that frame, then shift back.
            float vol = 0;
            var c = Vector3.Zero;
            var I = JSymmetricMatrix.Zero;
            foreach (var col in b.colliders)
            {
                if (col.isTrigger || !col.HasVolume) continue;
                foreach (var s in col._shapes)
                {
                    if (s is not ColliderShape cs) continue;
                    cs.CalculateMassInertia(out var si, out var scom, out var sm);
                    if (!(sm > 0) || !float.IsFinite(sm)) continue;
                    vol += sm;
                    c += scom.N() * sm;
                    I = JSymmetricMatrix.Add(I, si);
                }
            }
            if (vol > 0)
            {
                c /= vol;
                // Parallel axis: inertia about the origin = about the centre + V (|c|² E − c cᵀ).
                var about = new JSymmetricMatrix(
                    vol * (c.Y * c.Y + c.Z * c.Z), -vol * c.X * c.Y, -vol * c.X * c.Z,
                    vol * (c.X * c.X + c.Z * c.Z), -vol * c.Y * c.Z,
                    vol * (c.X * c.X + c.Y * c.Y));
                var ic = JSymmetricMatrix.Subtract(I, about);
                float k = _mass / vol;
                if (!_comSet) _com = (b.com + c) / ScaleOf();
                if (!_inertiaSet)
                {
                    _inertia = Vector3.Max(new Vector3(ic.M11, ic.M22, ic.M33) * k, new Vector3(1e-7f));
                    _inertiaRot = Quaternion.Identity;
                }
            }
            else
            {
                if (!_comSet) _com = Vector3.Zero;
                if (!_inertiaSet) { _inertia = Vector3.One * _mass; _inertiaRot = Quaternion.Identity; }
            }
        }
        ApplyMass();
    }

    void ApplyMass()
    {
        var b = _body!;
        // R diag(I) Rᵀ; row k of the row-vector matrix is the image of axis k.
        var m = Matrix4x4.CreateFromQuaternion(_inertiaRot);
        var d = _inertia;
        float E(int i, int j) =>
            Row(m, 0, i) * d.X * Row(m, 0, j) + Row(m, 1, i) * d.Y * Row(m, 1, j) + Row(m, 2, i) * d.Z * Row(m, 2, j);
        var sym = new JSymmetricMatrix(E(0, 0), E(0, 1), E(0, 2), E(1, 1), E(1, 2), E(2, 2));
        if (!_isKinematic) b.jbody.SetMassInertia(sym, _mass);

        var newCom = _com * ScaleOf();
        if (newCom != b.com)
        {
            b.RealPose(out var p, out var r);
            b.com = newCom;
            PhysicsSystem.ShiftShapes(b);
            b.jbody.Position = (p + Vector3.Transform(newCom, r)).J();
        }
    }

    static float Row(in Matrix4x4 m, int row, int col) => row switch
    {
        0 => col == 0 ? m.M11 : col == 1 ? m.M12 : m.M13,
        1 => col == 0 ? m.M21 : col == 1 ? m.M22 : m.M23,
        _ => col == 0 ? m.M31 : col == 1 ? m.M32 : m.M33,
    };

    internal void BeforeStep(float dt)
    {
        var jb = _body!.jbody;
        if (_isKinematic)
        {
            var v = Vector3.Zero;
            var w = Vector3.Zero;
            if (_moveTarget != null || _rotTarget != null)
            {
                _body.RealPose(out var p, out var r);
                var tp = _moveTarget ?? p;
                var tr = _rotTarget ?? r;
                var comNow = jb.Position.N();
                var comThen = tp + Vector3.Transform(_body.com, tr);
                v = (comThen - comNow) / dt;
                var dq = Quaternion.Normalize(tr * Quaternion.Conjugate(r));
                if (dq.W < 0) dq = -dq;
                float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
                if (sinHalf > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
                }
            }
            jb.Velocity = v.J();
            jb.AngularVelocity = w.J();
            _moveTarget = null;
            _rotTarget = null;
            ClearForces();
            return;
        }

        jb.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
        var vel = jb.Velocity.N();
        var ang = jb.AngularVelocity.N();
        vel += (_force * dt + _impulse) / _mass + _accel * dt + _dv;
        if (_useGravity) vel += Physics.gravity * dt;
        var L = _torque * dt + _angImpulse;
        if (L != Vector3.Zero)
        {
            var q = jb.Orientation.N() * _inertiaRot;
            var local = Vector3.Transform(L, Quaternion.Conjugate(q)) / _inertia;
            ang += Vector3.Transform(local, q);
        }
        ang += _angAccel * dt + _dw;
        float wl = ang.Length();
        if (wl > _maxAngularVelocity && wl > 0) ang *= _maxAngularVelocity / wl;
        jb.Velocity = vel.J();
        jb.AngularVelocity = ang.J();
        ClearForces();
    }

    internal void AfterStep() { }

    void ClearForces()
    {
        _force = _impulse = _accel = _dv = Vector3.Zero;
        _torque = _angImpulse = _angAccel = _dw = Vector3.Zero;
    }
}

/// <summary>Scene queries and world settings.</summary>
public static class Physics
{
    static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    sealed class State
    {
        public Vector3 gravity = DefaultGravity;
        public bool queriesHitTriggers;
        public readonly int[] ignoredLayers = new int[32];
        public readonly HashSet<(int, int)> ignoredPairs = new();
    }

    static State S => EngineContext.Current.Get<State>();
    public static Vector3 gravity { get => S.gravity; set => S.gravity = value; }
    public const int DefaultRaycastLayers = -5; // everything but layer 2 ("Ignore Raycast")
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = -1;
    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }

    static int[] IgnoredLayers => S.ignoredLayers;
    static HashSet<(int, int)> IgnoredPairs => S.ignoredPairs;
    internal static int IgnoredPairCount => IgnoredPairs.Count;

    /// <summary>Nearest hit along a ray within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Queries.Raycast(origin, direction, out hit, maxDistance, layerMask);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);
    /// <summary>Every hit along a ray (a fresh array, one per collider, nearest first).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Queries.RaycastAll(origin, direction, maxDistance, layerMask);
    /// <summary>Hits into a caller's buffer; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Queries.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);
    /// <summary>Nearest collider a moving sphere meets; colliders it overlaps at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
    /// <summary>Every collider a moving sphere touches (a fresh array, nearest first). Hits at distance 0 are overlaps at the start.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Queries.SphereCastAll(origin, radius, direction, maxDistance, layerMask);
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Queries.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask);
    /// <summary>
    /// Every collider a convex shape meets swept from <paramref name="position"/> (its frame's origin, turned by
    /// <paramref name="rotation"/>) along a direction, into a caller's buffer, nearest first; returns how many were
    /// written. The hits are those a body of that shape would find with <see cref="Rigidbody.SweepTestNonAlloc"/>.
    /// </summary>
    public static int ShapeCastNonAlloc(ConvexCastShape shape, Vector3 position, Quaternion rotation, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Queries.ShapeCastNonAlloc(shape, position, rotation, direction, results, maxDistance, layerMask);
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
        => Queries.OverlapSphere(position, radius, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore) { IgnoredLayers[layer1] |= 1 << layer2; IgnoredLayers[layer2] |= 1 << layer1; }
        else { IgnoredLayers[layer1] &= ~(1 << layer2); IgnoredLayers[layer2] &= ~(1 << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (IgnoredLayers[layer1] & (1 << layer2)) != 0;

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a, b);
        if (ignore) IgnoredPairs.Add(key); else IgnoredPairs.Remove(key);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => IsIgnoredPair(a, b);

    internal static bool IsIgnoredPair(Collider a, Collider b) => IgnoredPairs.Contains(PairKey(a, b));

    static (int, int) PairKey(Collider a, Collider b) =>
        a.instanceId < b.instanceId ? (a.instanceId, b.instanceId) : (b.instanceId, a.instanceId);
}
