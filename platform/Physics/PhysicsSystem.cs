using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// One Jitter body: a rigid body's (dynamic or kinematic) or a static collider's. The Jitter body's origin is
/// the centre of mass; <see cref="com"/> is the offset from the scene transform's origin, in the body frame.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly JBody jbody;
    public readonly Rigidbody? rigidbody;
    /// <summary>The transform whose position and rotation are the body frame.</summary>
    public readonly Transform frame;
    public readonly List<Collider> colliders = new();
    public Vector3 com;
    public int syncedVersion = int.MinValue;
    // Interpolation: the real pose before and after the last step, and what was drawn in between.
    public Vector3 prevPos, curPos;
    public Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    public bool drawn;
    public int drawnVersion;
    public bool stepped;
    /// <summary>
    /// In the world ahead of its collider's waking (a scene still building): no query sees it and nothing
    /// touches it until then.
    /// </summary>
    public bool held, heldComplete;
    public Vector3 heldScale;

    public PhysicsBody(JBody jbody, Rigidbody? rb, Transform frame)
    {
        this.jbody = jbody;
        rigidbody = rb;
        this.frame = frame;
        jbody.Tag = this;
    }

    public bool isStatic => rigidbody == null;

    /// <summary>Transform pose (origin, not centre of mass) of the Jitter body now.</summary>
    public void RealPose(out Vector3 pos, out Quaternion rot)
    {
        rot = jbody.Orientation.N();
        pos = jbody.Position.N() - Vector3.Transform(com, rot);
    }

    /// <summary>Puts the Jitter body where the scene transform is.</summary>
    public void PullFromTransform()
    {
        var rot = frame.rotation;
        var pos = frame.position;
        jbody.Orientation = rot.J();
        jbody.Position = (pos + Vector3.Transform(com, rot)).J();
        syncedVersion = frame.version;
        prevPos = curPos = pos;
        prevRot = curRot = rot;
    }

    public void WriteTransform(Vector3 pos, Quaternion rot)
    {
        frame.SetPositionAndRotation(pos, rot);
        syncedVersion = frame.version;
    }
}

/// <summary>
/// The physics world over Jitter2: bodies and shapes of the enabled rigid bodies and colliders, the fixed
/// step with force application, transform sync and interpolation, and collision and trigger callbacks.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    sealed class Slot { public PhysicsSystem? system; }
    static ref PhysicsSystem? _current => ref EngineContext.Current.Get<Slot>().system;

    /// <summary>The running physics system, created on first use.</summary>
    public static PhysicsSystem Instance => Get();

    internal static PhysicsSystem? Current => _current;

    internal static PhysicsSystem Get()
    {
        if (_current == null)
        {
            _current = new PhysicsSystem();
            Engine.AddSystem(_current);
        }
        return _current;
    }

    internal readonly World world;
    readonly List<PhysicsBody> _moving = new();
    readonly List<PhysicsBody> _statics = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly Filters _filters;

    public override int Order => -100;

    /// <summary>Solver sub-steps per world step.</summary>
    public int substeps { get => world.SubstepCount; set => world.SubstepCount = Math.Max(1, value); }

    PhysicsSystem()
    {
        world = new World();
        // Deactivation stays on so static bodies go to sleep (their shapes then leave the broadphase's
        // per-step update: a track is tens of thousands of triangles); moving bodies never sleep, by their
        // own deactivation time.
        world.Gravity = JVector.Zero;
        world.SubstepCount = 1;
        // The regular solver's contact order differs from process to process even on one thread: the same drive
        // ended metres apart run to run. This one solves in a repeatable order.
        world.SolveMode = SolveMode.Deterministic;
        _filters = new Filters(this);
        _contacts = new ContactTracker(this);
        world.BroadPhaseFilter = _filters;
        world.NarrowPhaseFilter = _filters;
    }

    public override void Shutdown()
    {
        if (_current == this) _current = null;
        world.Dispose();
    }

    /// <summary>Number of Jitter bodies (for tests and tools).</summary>
    public int bodyCount => world.RigidBodies.Count;

    /// <summary>
    /// Bytes the physics library allocated inside its steps since the world was made. It makes its contact
    /// records as shapes first meet (each triangle of a mesh counts), so a car scraping along a new stretch of
    /// barrier allocates there; our own code is held to zero, and this keeps the two apart.
    /// </summary>
    public long libraryAllocatedBytes { get; private set; }

    /// <summary>Contacts begun since the world was made, one per pair of shapes (each triangle of a mesh counts).</summary>
    public long contactsBegun => _contacts.Begun;

    internal Collider? ColliderOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    // ---- Membership ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb._body != null) return;
        var jb = world.CreateRigidBody();
        var body = new PhysicsBody(jb, rb, rb.transform);
        rb._body = body;
        rb.ApplySettingsTo(jb);
        body.PullFromTransform();
        _moving.Add(body);
        jb.BeginCollide += _contacts.OnBegin;
        jb.EndCollide += _contacts.OnEnd;
        // Colliders already in the world whose nearest rigid body is this one move into it.
        foreach (var c in rb.GetComponentsInChildren<Collider>(true))
        {
            if (c._body == null || c._body == body) continue;
            if (NearestRigidbody(c) != rb) continue;
            RemoveCollider(c, refreshMass: false);
            AttachCollider(c, body);
        }
        rb.RefreshMassProperties();
        rb.ApplyPendingState();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null) return;
        var cols = body.colliders.ToArray();
        foreach (var c in cols) RemoveCollider(c, refreshMass: false);
        rb.CaptureState();
        _contacts.Forget(body);
        _moving.Remove(body);
        world.Remove(body.jbody);
        rb._body = null;
        // Its colliders stay in the world as static ones.
        foreach (var c in cols)
            if (c.isActiveAndEnabled || c._enabledCalled) AddCollider(c);
    }

    static Rigidbody? NearestRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c._body is { held: true } held)
        {
            Release(c, held);
            return;
        }
        if (c._body != null) return;
        // Looked up now rather than at the first contact, where the reflection would allocate mid-run.
        WarmHooks(c.gameObject);
        var rb = NearestRigidbody(c);
        if (rb?._body != null)
        {
            AttachCollider(c, rb._body);
            rb.RefreshMassProperties();
            return;
        }
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var body = new PhysicsBody(jb, null, c.transform);
        c._ownsBody = true;
        // Placed before its shapes go in: moving a body re-bounds every shape it has (a track's thousands).
        body.PullFromTransform();
        AttachCollider(c, body);
        _statics.Add(body);
        // Asleep from the start: a track's thousands of triangle proxies would otherwise be updated, and paired
        // with each other, every step until their island's timer ran out (the first seconds of a track).
        jb.SetActivationState(false);
    }

    /// <summary>
    /// Puts a static collider's shapes in the world before it wakes, a batch of shapes per step, held back from
    /// queries and contacts until it wakes (<see cref="AddCollider"/>). A scene that builds in steps pays for a
    /// track's thousands of triangles while the loading screen shows, not in the frame it wakes.
    /// </summary>
    internal IEnumerable<float> AddHeld(Collider c, int shapesPerStep)
    {
        if (c._body != null || NearestRigidbody(c) != null) yield break;
        WarmHooks(c.gameObject);
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var body = new PhysicsBody(jb, null, c.transform) { held = true, heldScale = c.transform.lossyScale };
        c._ownsBody = true;
        c._body = body;
        body.colliders.Add(c);
        body.PullFromTransform();
        _statics.Add(body);
        var shapes = new List<RigidBodyShape>();
        try
        {
            c.CreateShapes(Matrix4x4.CreateScale(body.heldScale), shapes);
        }
        catch (Exception e)
        {
            Log.Error($"collider on '{c.name}' could not be built: {e.Message}");
            shapes.Clear();
        }
        c._shapes.Clear();
        for (int start = 0; start < shapes.Count; start += shapesPerStep)
        {
            // Gone while it was going in (the build was given up): what went in has gone out with it.
            if (c._body != body) yield break;
            int end = Math.Min(shapes.Count, start + shapesPerStep);
            var batch = shapes.GetRange(start, end - start);
            foreach (var sh in batch) _shapeOwners[sh.ShapeId] = c;
            c._shapes.AddRange(batch);
            jb.AddShapes(batch, MassInertiaUpdateMode.Preserve);
            // Asleep as they go in (the library adds a shape awake, and a body already asleep is not put to sleep
            // again): awake, each would be refitted and paired in every step of the scene still on screen.
            jb.SetActivationState(false);
            foreach (var sh in batch)
                if (world.DynamicTree.IsActive(sh)) world.DynamicTree.DeactivateProxy(sh);
            yield return (float)end / shapes.Count;
        }
        if (c._body != body) yield break;
        body.heldComplete = true;
        UpdateBodyMaterial(body);
    }

    void Release(Collider c, PhysicsBody body)
    {
        body.held = false;
        // Scaled since its shapes were made, or woken before they were all in: made again whole.
        if (!body.heldComplete || c.transform.lossyScale != body.heldScale) RebuildCollider(c);
        UpdateBodyMaterial(body);
    }

    public override void ComponentDestroyed(Component c)
    {
        // A held collider that never woke has no disable to take it out of the world.
        if (c is Collider { _body.held: true } col) RemoveCollider(col);
    }

    void AttachCollider(Collider c, PhysicsBody body)
    {
        c._body = body;
        body.colliders.Add(c);
        BuildShapes(c);
    }

    void BuildShapes(Collider c)
    {
        var body = c._body!;
        Matrix4x4 toBody;
        if (body.isStatic)
        {
            toBody = Matrix4x4.CreateScale(c.transform.lossyScale);
        }
        else
        {
            var f = body.frame;
            var bodyRT = Matrix4x4.CreateFromQuaternion(f.rotation) * Matrix4x4.CreateTranslation(f.position);
            Matrix4x4.Invert(bodyRT, out var inv);
            toBody = c.transform.localToWorldMatrix * inv;
        }
        c._shapes.Clear();
        try
        {
            c.CreateShapes(toBody, c._shapes);
        }
        catch (Exception e)
        {
            Log.Error($"collider on '{c.name}' could not be built: {e.Message}");
            c._shapes.Clear();
        }
        var shift = body.com.J();
        foreach (var s in c._shapes)
        {
            if (s is ColliderShape cs) cs.Translation = cs.BaseTranslation - shift;
            _shapeOwners[s.ShapeId] = c;
        }
        if (c._shapes.Count > 0) body.jbody.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
        UpdateBodyMaterial(body);
    }

    internal void RemoveCollider(Collider c) => RemoveCollider(c, refreshMass: true);

    void RemoveCollider(Collider c, bool refreshMass)
    {
        var body = c._body;
        if (body == null) return;
        _contacts.Forget(c);
        _triggers.Forget(c);
        foreach (var s in c._shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            body.jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c._shapes.Clear();
        body.colliders.Remove(c);
        c._body = null;
        if (c._ownsBody)
        {
            c._ownsBody = false;
            _statics.Remove(body);
            world.Remove(body.jbody);
        }
        else if (refreshMass)
        {
            body.rigidbody?.RefreshMassProperties();
            UpdateBodyMaterial(body);
        }
    }

    internal void RebuildCollider(Collider c)
    {
        var body = c._body;
        if (body == null) return;
        _contacts.Forget(c);
        foreach (var s in c._shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            body.jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        BuildShapes(c);
        body.rigidbody?.RefreshMassProperties();
    }

    /// <summary>Re-places every shape of a body after its centre of mass moved.</summary>
    internal static void ShiftShapes(PhysicsBody body)
    {
        var shift = body.com.J();
        foreach (var c in body.colliders)
            foreach (var s in c._shapes)
                if (s is ColliderShape cs) cs.Translation = cs.BaseTranslation - shift;
    }

    static void UpdateBodyMaterial(PhysicsBody body)
    {
        // Per pair values are set on each contact; the body keeps those of its first solid collider.
        foreach (var c in body.colliders)
        {
            if (c.isTrigger) continue;
            body.jbody.Friction = Math.Max(0f, c.material?.dynamicFriction ?? DefaultFriction);
            body.jbody.Restitution = Math.Clamp(c.material?.bounciness ?? 0f, 0f, 1f);
            return;
        }
    }

    internal const float DefaultFriction = 0.6f;

    public override void LayerChanged(GameObject go) { /* layers are read live by the filters */ }

    // ---- Joints ----

    readonly List<ConfigurableJoint> _joints = new();

    internal void AddJoint(ConfigurableJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(ConfigurableJoint j) => _joints.Remove(j);

    // ---- The step ----

    public override void FrameBegin()
    {
        // Undo the drawn pose: game code and physics see the real one.
        foreach (var b in _moving)
        {
            if (!b.drawn) continue;
            b.drawn = false;
            if (b.frame.version == b.drawnVersion) b.WriteTransform(b.curPos, b.curRot);
            // else: moved by game code since drawing: the next step teleports the body there.
        }
    }

    public override void FixedStep(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < _statics.Count; i++)
        {
            var b = _statics[i];
            if (b.frame.version != b.syncedVersion) b.PullFromTransform();
        }
        for (int i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            if (b.frame.version != b.syncedVersion) b.PullFromTransform();
            b.RealPose(out b.prevPos, out b.prevRot);
            b.rigidbody!.BeforeStep(dt);
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            try { _joints[i].Refresh(this); }
            catch (Exception e) { Log.Error($"joint on '{_joints[i].name}' could not be built: {e.Message}"); }
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(dt, false);
        libraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            b.rigidbody!.AfterStep();
            b.RealPose(out b.curPos, out b.curRot);
            b.WriteTransform(b.curPos, b.curRot);
            b.stepped = true;
        }
        _triggers.Dispatch();
        _contacts.Dispatch();
    }

    public override void AfterFixedSteps(float alpha)
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            var rb = b.rigidbody!;
            if (!rb.interpolate || !b.stepped || b.frame.version != b.syncedVersion) continue;
            var p = Vector3.Lerp(b.prevPos, b.curPos, alpha);
            var r = Quaternion.Slerp(b.prevRot, b.curRot, alpha);
            b.frame.SetPositionAndRotation(p, r);
            b.drawnVersion = b.frame.version;
            b.drawn = true;
        }
    }

    /// <summary>Called before a body is moved or read directly: a drawn pose is replaced by the real one.</summary>
    internal static void Undraw(PhysicsBody b)
    {
        if (!b.drawn) return;
        b.drawn = false;
        if (b.frame.version == b.drawnVersion) b.WriteTransform(b.curPos, b.curRot);
    }

    // ---- Filters ----

    internal static bool CollidersMayTouch(Collider a, Collider b)
    {
        var rbA = a._body?.rigidbody;
        var rbB = b._body?.rigidbody;
        if (rbA != null && !rbA.detectCollisions) return false;
        if (rbB != null && !rbB.detectCollisions) return false;
        if (rbA != null && rbA.touchesStaticOnly && b._body is not { isStatic: true }) return false;
        if (rbB != null && rbB.touchesStaticOnly && a._body is not { isStatic: true }) return false;
        if (Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) return false;
        if (Physics.IgnoredPairCount > 0 && Physics.IsIgnoredPair(a, b)) return false;
        return true;
    }

    sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        readonly PhysicsSystem _sys;
        readonly TriangleEdgeCollisionFilter _edges = new();
        public Filters(PhysicsSystem sys) { _sys = sys; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            if (a.Collider._body is { held: true } || b.Collider._body is { held: true }) return false;
            // Two static shapes never need a contact (a moved static's triangles overlapping the ground's).
            if (a.Collider._body is { isStatic: true } && b.Collider._body is { isStatic: true }) return false;
            return CollidersMayTouch(a.Collider, b.Collider);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = (shapeA as IColliderShape)?.Collider;
            var cb = (shapeB as IColliderShape)?.Collider;
            if (ca != null && cb != null && (ca.isTrigger || cb.isTrigger))
            {
                if (penetration >= 0) _sys._triggers.Touch(ca, cb);
                return false;
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ---- Callbacks ----

    readonly TriggerTracker _triggers = new();
    readonly ContactTracker _contacts;

    /// <summary>Which collision and trigger callbacks a component type overrides.</summary>
    [Flags]
    internal enum Hooks { None = 0, Enter = 1, Stay = 2, Exit = 4, TriggerEnter = 8, TriggerExit = 16 }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> HookCache = new();

    static void WarmHooks(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++) HooksOf(list[i].GetType());
        var rbo = go.GetComponentInParent<Rigidbody>()?.gameObject;
        if (rbo != null && rbo != go) WarmHooks(rbo);
    }

    internal static Hooks HooksOf(Type t)
    {
        if (HookCache.TryGetValue(t, out var h)) return h;
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Over(string name, Type arg) => t.GetMethod(name, F, new[] { arg })?.DeclaringType != typeof(Component);
        if (Over("OnCollisionEnter", typeof(Collision))) h |= Hooks.Enter;
        if (Over("OnCollisionStay", typeof(Collision))) h |= Hooks.Stay;
        if (Over("OnCollisionExit", typeof(Collision))) h |= Hooks.Exit;
        if (Over("OnTriggerEnter", typeof(Collider))) h |= Hooks.TriggerEnter;
        if (Over("OnTriggerExit", typeof(Collider))) h |= Hooks.TriggerExit;
        HookCache.TryAdd(t, h);
        return h;
    }

    /// <summary>True if a component on the collider's object or its body's object listens for <paramref name="hook"/>.</summary>
    internal static bool AnyListener(Collider c, Hooks hook)
    {
        if (Listens(c.gameObject, hook)) return true;
        var rbo = c._body?.rigidbody?.gameObject;
        return rbo != null && rbo != c.gameObject && Listens(rbo, hook);
    }

    static bool Listens(GameObject go, Hooks hook)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if ((HooksOf(list[i].GetType()) & hook) != 0) return true;
        return false;
    }

    // One target list per nesting depth: a callback may add or destroy components, or cause another callback.
    // Per thread, as engines on different threads may step at once.
    [ThreadStatic] static List<List<Component>>? _callTargets;
    [ThreadStatic] static int _sendDepth;
    static List<List<Component>> CallTargets => _callTargets ??= new();

    /// <summary>Calls <paramref name="call"/> on every listening component of the collider's object and its body's object.</summary>
    internal static void Send<TArg>(Collider self, Hooks hook, TArg arg, Action<Component, TArg> call)
    {
        if (_sendDepth == CallTargets.Count) CallTargets.Add(new List<Component>());
        var targets = CallTargets[_sendDepth++];
        try
        {
            targets.Clear();
            Collect(targets, self.gameObject, hook);
            var rbo = self._body?.rigidbody?.gameObject;
            if (rbo != null && rbo != self.gameObject) Collect(targets, rbo, hook);
            for (int i = 0; i < targets.Count; i++)
            {
                var comp = targets[i];
                if (comp.destroyed || !comp.isActiveAndEnabled) continue;
                try { call(comp, arg); }
                catch (Exception e) { Log.Error($"{comp.GetType().Name}.{hook} on '{comp.name}' failed: {e}"); }
            }
        }
        finally
        {
            targets.Clear();
            _sendDepth--;
        }
    }

    static void Collect(List<Component> into, GameObject go, Hooks hook)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if ((HooksOf(list[i].GetType()) & hook) != 0) into.Add(list[i]);
    }

    sealed class TriggerTracker
    {
        HashSet<(Collider, Collider)> _now = new(), _before = new();

        static (Collider, Collider) Key(Collider a, Collider b) => a.instanceId < b.instanceId ? (a, b) : (b, a);

        public void Touch(Collider a, Collider b) => _now.Add(Key(a, b));

        public void Forget(Collider c)
        {
            _now.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
            _before.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        }

        public void Dispatch()
        {
            if (_now.Count == 0 && _before.Count == 0) return;
            foreach (var p in _now)
                if (!_before.Contains(p)) Both(p, Hooks.TriggerEnter);
            foreach (var p in _before)
                if (!_now.Contains(p)) Both(p, Hooks.TriggerExit);
            (_before, _now) = (_now, _before);
            _now.Clear();
        }

        static void Both((Collider a, Collider b) p, Hooks hook)
        {
            var call = hook == Hooks.TriggerEnter ? EnterCall : ExitCall;
            if (AnyListener(p.a, hook)) Send(p.a, hook, p.b, call);
            if (AnyListener(p.b, hook)) Send(p.b, hook, p.a, call);
        }

        static readonly Action<Component, Collider> EnterCall = (c, o) => c.OnTriggerEnter(o);
        static readonly Action<Component, Collider> ExitCall = (c, o) => c.OnTriggerExit(o);
    }

    /// <summary>Contact pairs by collider pair; several shape arbiters (mesh triangles) may make up one pair.</summary>
    sealed class ContactTracker
    {
        sealed class Pair
        {
            public Collider a = null!, b = null!;
            public readonly List<Arbiter> arbiters = new(16);
            public bool entered;
            /// <summary>Velocity of b relative to a at first contact.</summary>
            public Vector3 relVel;
        }

        readonly PhysicsSystem _sys;
        // Sized for a busy track up front: growing them mid-run would allocate.
        readonly Dictionary<(int, int), Pair> _pairs = new(128);
        readonly List<Pair> _order = new(128);
        readonly Stack<Pair> _pool = new(Enumerable.Range(0, 32).Select(_ => new Pair()));
        public readonly Action<Arbiter> OnBegin, OnEnd;

        public ContactTracker(PhysicsSystem sys)
        {
            _sys = sys;
            OnBegin = Begin;
            OnEnd = End;
        }

        /// <summary>Contacts (one per pair of shapes, each triangle of a mesh counting) begun since the world was made.</summary>
        public long Begun;

        void Begin(Arbiter ar)
        {
            Begun++;
            ref var cd = ref ar.Handle.Data;
            var c1 = _sys.ColliderOf(cd.Key.Key1);
            var c2 = _sys.ColliderOf(cd.Key.Key2);
            if (c1 == null || c2 == null) return;
            // The event arrives once per moving body of the arbiter: the pair's list dedupes it.
            var m1 = c1.material; var m2 = c2.material;
            cd.Friction = MathF.Max(0f, ((m1?.dynamicFriction ?? DefaultFriction) + (m2?.dynamicFriction ?? DefaultFriction)) * 0.5f);
            cd.Restitution = Math.Clamp(((m1?.bounciness ?? 0f) + (m2?.bounciness ?? 0f)) * 0.5f, 0f, 1f);

            bool swap = c1.instanceId > c2.instanceId;
            var a = swap ? c2 : c1;
            var b = swap ? c1 : c2;
            var key = (a.instanceId, b.instanceId);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
                pair.a = a; pair.b = b; pair.entered = false;
                pair.arbiters.Clear();
                _pairs[key] = pair;
                _order.Add(pair);
                // Relative velocity before the solver acts on the new contact.
                var v1 = ar.Body1.Velocity.N();
                var v2 = ar.Body2.Velocity.N();
                var rel21 = v2 - v1;
                pair.relVel = swap ? -rel21 : rel21;
            }
            if (!pair.arbiters.Contains(ar)) pair.arbiters.Add(ar);
        }

        void End(Arbiter ar)
        {
            for (int i = 0; i < _order.Count; i++)
                _order[i].arbiters.Remove(ar);
        }

        public void Forget(Collider c)
        {
            for (int i = _order.Count - 1; i >= 0; i--)
            {
                var p = _order[i];
                if (p.a != c && p.b != c) continue;
                Drop(i);
            }
        }

        public void Forget(PhysicsBody body)
        {
            for (int i = _order.Count - 1; i >= 0; i--)
            {
                var p = _order[i];
                if (p.a._body != body && p.b._body != body) continue;
                Drop(i);
            }
        }

        void Drop(int i)
        {
            var p = _order[i];
            _order.RemoveAt(i);
            _pairs.Remove((p.a.instanceId, p.b.instanceId));
            p.arbiters.Clear();
            p.a = p.b = null!;
            _pool.Push(p);
        }

        public void Dispatch()
        {
            for (int i = 0; i < _order.Count; i++)
            {
                var p = _order[i];
                Hooks hook;
                if (p.arbiters.Count > 0)
                {
                    hook = p.entered ? Hooks.Stay : Hooks.Enter;
                    p.entered = true;
                }
                else
                {
                    hook = Hooks.Exit;
                }
                if (hook != Hooks.Exit || p.entered)
                {
                    var a = p.a; var b = p.b;
                    if (AnyListener(a, hook)) Send(a, hook, Build(p, a, b, p.relVel), CallOf(hook));
                    if (p.a == a && AnyListener(b, hook)) Send(b, hook, Build(p, b, a, -p.relVel), CallOf(hook));
                }
                if (hook == Hooks.Exit && i < _order.Count && _order[i] == p)
                {
                    Drop(i);
                    i--;
                }
            }
        }

        static Action<Component, Collision> CallOf(Hooks h) => h switch
        {
            Hooks.Enter => EnterCall,
            Hooks.Stay => StayCall,
            _ => ExitCall,
        };

        static readonly Action<Component, Collision> EnterCall = (c, x) => c.OnCollisionEnter(x);
        static readonly Action<Component, Collision> StayCall = (c, x) => c.OnCollisionStay(x);
        static readonly Action<Component, Collision> ExitCall = (c, x) => c.OnCollisionExit(x);

        // Reused for every callback: its contents are valid only while the callback runs.
        readonly Collision _collision = new();

        Collision Build(Pair p, Collider self, Collider other, Vector3 otherMinusSelf)
        {
            var col = _collision;
            col.ClearContacts();
            var impulse = Vector3.Zero;
            foreach (var ar in p.arbiters)
            {
                ref var cd = ref ar.Handle.Data;
                var c1 = _sys.ColliderOf(cd.Key.Key1);
                // The solver's normal pushes body 2 along it: from body 1 toward body 2.
                float sign = c1 == self ? -1f : 1f;
                var body1Pos = ar.Body1.Position.N();
                uint mask = cd.UsageMask;
                AddPoint(ref cd.Contact0, (mask & ContactData.MaskContact0) != 0);
                AddPoint(ref cd.Contact1, (mask & ContactData.MaskContact1) != 0);
                AddPoint(ref cd.Contact2, (mask & ContactData.MaskContact2) != 0);
                AddPoint(ref cd.Contact3, (mask & ContactData.MaskContact3) != 0);

                void AddPoint(ref ContactData.Contact ct, bool used)
                {
                    if (!used) return;
                    var n = ct.Normal.N() * sign;
                    var p1 = body1Pos + ct.RelativePosition1.N();
                    var p2 = ar.Body2.Position.N() + ct.RelativePosition2.N();
                    col.AddContact(new ContactPoint
                    {
                        point = (p1 + p2) * 0.5f,
                        normal = n,
                        separation = Vector3.Dot(p2 - p1, ct.Normal.N()),
                        thisCollider = self,
                        otherCollider = other,
                    });
                    impulse += n * ct.Impulse;
                }
            }
            col.collider = other;
            col.relativeVelocity = otherMinusSelf;
            col.impulse = impulse;
            return col;
        }
    }
}
