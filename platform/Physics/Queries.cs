/*
 * Answers ray, sphere, body and free-shape casts and sphere overlaps against the current physics
 * world's dynamic tree. A cast first runs Begin, which validates the input and stores the unit
 * direction, layer mask and trigger setting in per-thread fields that the static filter callbacks
 * read. Single-hit ray and sphere casts take the tree's nearest result directly, while the others
 * gather into the shared Found list, one entry per collider, then sort it by distance and copy it
 * out. Found is overwritten by the next gathering query on the same thread, so callers only ever
 * receive copies. OverlapSphere skips Begin, having no direction, and sets the same filter fields
 * itself.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Ray, sphere and body casts over the Jitter tree. Filters are static methods reading per-thread query state
/// (one engine per thread), so a steady-state query allocates nothing beyond the array it returns.
/// </summary>
internal static class Queries
{
    // Per thread: engines on different threads (parallel tests) query at the same time.
    [ThreadStatic] static int _mask;
    [ThreadStatic] static bool _triggers;
    /// <summary>
    /// Set only while a body sweep runs, so that the body's own shapes do not count as hits; null
    /// means nothing is skipped.
    /// </summary>
    [ThreadStatic] static PhysicsBody? _skip;
    [ThreadStatic] static List<RaycastHit>? _found;
    [ThreadStatic] static List<IDynamicTreeProxy>? _candidates;
    /// <summary>
    /// Created on first use because an initialiser on a thread-static field runs on one thread
    /// only; other threads would see null.
    /// </summary>
    static List<RaycastHit> Found => _found ??= new();
    static List<IDynamicTreeProxy> Candidates => _candidates ??= new();

    /// <summary>
    /// The delegates are built once and reused, so passing a filter to the tree creates no new
    /// delegate per query.
    /// </summary>
    static readonly DynamicTree.RayCastFilterPre RayPre = Accept;
    static readonly DynamicTree.SweepCastFilterPre SweepPre = Accept;
    /// <summary>
    /// Lambda at or below 0 with a zero normal marks a start inside the shape. A contact at
    /// distance 0 that does have a normal is kept.
    /// </summary>
    static readonly DynamicTree.RayCastFilterPost RayNotInside = r => !(r.Lambda <= 0 && r.Normal.LengthSquared() == 0);
    static readonly DynamicTree.RayCastFilterPost RayCollect = CollectRay;
    static readonly DynamicTree.SweepCastFilterPost SweepNotInside = r => !(r.Lambda <= 0 && r.Normal.LengthSquared() == 0);
    static readonly DynamicTree.SweepCastFilterPost SweepCollect = CollectSweep;

    /// <summary>
    /// _dir is the unit direction written by Begin. _origin must be set before a gathering cast
    /// starts, since the callbacks use it to build hit points.
    /// </summary>
    [ThreadStatic] static Vector3 _origin, _dir;

    /// <summary>
    /// Runs for each candidate before the exact test. A layer passes when its bit is in the mask:
    /// with mask -5 (all bits but bit 2), layer 2 gives -5 &amp; 4 = 0 and is rejected. The
    /// comparison is != 0 rather than &gt; 0 because layer 31 is the sign bit.
    /// </summary>
    static bool Accept(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (c._body == null || c._body.held) return false;
        if (_skip != null && c._body == _skip) return false;
        if (!_triggers && c.isTrigger) return false;
        return (_mask & (1 << c.gameObject.layer)) != 0;
    }

    /// <summary>
    /// Must succeed before a cast reads the filter fields. Normalising the direction makes lambda a
    /// distance in world units: (0, 0, 2) becomes (0, 0, 1), so lambda 3 means 3 units away.
    /// Returns false, meaning no hits, without a world or for a zero, NaN or infinite-length
    /// direction.
    /// </summary>
    static bool Begin(Vector3 direction, float maxDistance, int layerMask, out float maxLambda)
    {
        maxLambda = 0;
        // Written as !(x > 0) so that NaN is refused along with zero and negative distances.
        if (PhysicsSystem.Current == null || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        _dir = direction / len;
        // An infinite distance, the public default, is replaced by a huge finite one to keep
        // infinity out of the tree's arithmetic.
        maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        _mask = layerMask;
        _triggers = Physics.queriesHitTriggers;
        _skip = null;
        return true;
    }

    /// <summary>
    /// The cast holds because Accept has already turned away proxies that are not IColliderShape.
    /// </summary>
    static Collider ColliderOf(IDynamicTreeProxy? p) => ((IColliderShape)p!).Collider;

    // ---- Rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!Begin(direction, maxDistance, layerMask, out float maxLambda)) return false;
        var tree = PhysicsSystem.Current!.world.DynamicTree;
        // A collider that contains the origin is not hit, as from inside a ray sees no surface.
        if (!tree.RayCast(origin.J(), _dir.J(), maxLambda, RayPre, RayNotInside, out var proxy, out var n, out float lambda)) return false;
        hit = new RaycastHit { point = origin + _dir * lambda, normal = n.N(), distance = lambda, collider = ColliderOf(proxy) };
        return true;
    }

    static bool CollectRay(DynamicTree.RayCastResult r)
    {
        // Gathering passes this callback in place of RayNotInside, so the inside test has to be
        // repeated here.
        if (r.Lambda <= 0 && r.Normal.LengthSquared() == 0) return false;
        Add(new RaycastHit { point = _origin + _dir * r.Lambda, normal = r.Normal.N(), distance = r.Lambda, collider = ColliderOf(r.Entity) });
        return false; // keep searching: every hit is wanted
    }

    static void Add(in RaycastHit h)
    {
        // One hit per collider (mesh triangles are many proxies of one collider): keep the nearest.
        for (int i = 0; i < Found.Count; i++)
        {
            // The scan is linear in the hits so far. On equal distances the earlier hit stays.
            if (Found[i].collider != h.collider) continue;
            if (h.distance < Found[i].distance) Found[i] = h;
            return;
        }
        Found.Add(h);
    }

    static void CollectRays(Vector3 origin, float maxLambda)
    {
        Found.Clear();
        _origin = origin;
        // The out values are discarded because CollectRay rejects every hit after recording it;
        // the results are in Found.
        PhysicsSystem.Current!.world.DynamicTree.RayCast(origin.J(), _dir.J(), maxLambda, RayPre, RayCollect, out _, out _, out _);
        SortFound();
    }

    static void SortFound()
    {
        // Insertion sort: few hits, no comparer allocation.
        for (int i = 1; i < Found.Count; i++)
        {
            var h = Found[i];
            int j = i - 1;
            // The strict > keeps hits at equal distance in the order they were found. Distances 5,
            // 2, 3 become 2, 5, 3 and then 2, 3, 5.
            while (j >= 0 && Found[j].distance > h.distance) { Found[j + 1] = Found[j]; j--; }
            Found[j + 1] = h;
        }
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!Begin(direction, maxDistance, layerMask, out float maxLambda)) return Array.Empty<RaycastHit>();
        CollectRays(origin, maxLambda);
        return Found.Count == 0 ? Array.Empty<RaycastHit>() : Found.ToArray();
    }

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Begin(direction, maxDistance, layerMask, out float maxLambda)) return 0;
        CollectRays(origin, maxLambda);
        return CopyOut(results);
    }

    static int CopyOut(RaycastHit[] results)
    {
        // Found is already sorted, so a short buffer gets the nearest hits: 5 hits into 3 slots
        // writes the first 3. Slots beyond the returned count keep their old contents.
        int n = Math.Min(results.Length, Found.Count);
        for (int i = 0; i < n; i++) results[i] = Found[i];
        return n;
    }

    // ---- Spheres ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        // A zero, negative or NaN radius falls back to a plain ray.
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, layerMask);
        if (!Begin(direction, maxDistance, layerMask, out float maxLambda)) return false;
        var tree = PhysicsSystem.Current!.world.DynamicTree;
        var o = origin.J();
        var d = _dir.J();
        if (!tree.SweepCastSphere(radius, o, d, maxLambda, SweepPre, SweepNotInside, out var proxy, out _, out var pb, out var n, out float lambda)) return false;
        hit = SweepHit(proxy, pb, n, lambda);
        return true;
    }

    /// <summary>
    /// Reads _origin and _dir for the overlap case. Otherwise the normal is flipped and normalised:
    /// (0, -1, 0) from the sweep becomes (0, 1, 0), as on a floor hit from above.
    /// </summary>
    static RaycastHit SweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda)
    {
        // Jitter's sweep normal points into the hit surface; ours points out of it. At an initial overlap
        // there is no normal or point: report the cast origin, facing back along the cast.
        bool overlap = lambda <= 0 && normal.LengthSquared() == 0;
        return new RaycastHit
        {
            point = overlap ? _origin : pointB.N(),
            normal = overlap ? -_dir : Vector3.Normalize(-normal.N()),
            distance = overlap ? 0 : lambda,
            collider = ColliderOf(proxy),
        };
    }

    /// <summary>
    /// Unlike CollectRay, initial overlaps are kept and reported at distance 0. Returning false
    /// keeps the search going.
    /// </summary>
    static bool CollectSweep(DynamicTree.SweepCastResult r)
    {
        Add(SweepHit(r.Entity, r.PointB, r.Normal, r.Lambda));
        return false;
    }

    static void CollectSpheres(Vector3 origin, float radius, float maxLambda)
    {
        Found.Clear();
        _origin = origin;
        PhysicsSystem.Current!.world.DynamicTree.SweepCastSphere(radius, origin.J(), _dir.J(), maxLambda, SweepPre, SweepCollect, out _, out _, out _, out _, out _);
        SortFound();
    }

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!(radius > 0)) return RaycastAll(origin, direction, maxDistance, layerMask);
        if (!Begin(direction, maxDistance, layerMask, out float maxLambda)) return Array.Empty<RaycastHit>();
        CollectSpheres(origin, radius, maxLambda);
        return Found.Count == 0 ? Array.Empty<RaycastHit>() : Found.ToArray();
    }

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0)) return RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);
        if (!Begin(direction, maxDistance, layerMask, out float maxLambda)) return 0;
        CollectSpheres(origin, radius, maxLambda);
        return CopyOut(results);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        var sys = PhysicsSystem.Current;
        // Radius 0 is allowed and tests a point; negative and NaN radii give an empty result.
        if (sys == null || !(radius >= 0)) return Array.Empty<Collider>();
        _mask = layerMask;
        _triggers = Physics.queriesHitTriggers;
        _skip = null;
        Candidates.Clear();
        var sink = new ProxySink { List = Candidates };
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        // The box only gathers candidates, and its corners reach beyond the sphere, so each one
        // still needs the exact test below. This query takes no filter, hence the explicit Accept
        // call in the loop.
        sys.world.DynamicTree.Query(ref sink, box);
        var result = new List<Collider>();
        var sphere = new SupportPrimitives.Sphere(radius);
        foreach (var p in Candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape shape || shape.RigidBody == null) continue;
            var c = ColliderOf(p);
            // A collider can own several shapes; once one of them overlaps, the rest need no test.
            if (result.Contains(c)) continue;
            // Test in the shape's body frame: the shape's support map is local to its body.
            var q = shape.RigidBody.Orientation;
            // Subtracting the position and rotating by the inverse orientation brings the centre
            // into the body's frame. The sphere itself can use the identity rotation, as turning
            // it changes nothing.
            var local = JVector.ConjugatedTransform((center.J() - shape.RigidBody.Position), q);
            if (NarrowPhase.Overlap(shape, sphere, JQuaternion.Identity, local)) result.Add(c);
        }
        // Drops the proxy references so the per-thread list does not keep removed shapes alive;
        // its capacity stays for the next call.
        Candidates.Clear();
        return result.ToArray();
    }

    // ---- Body sweeps ----

    public static bool SweepBody(Rigidbody rb, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!SweepBodyCore(rb, direction, maxDistance, layerMask, nearestOnly: true)) return false;
        if (Found.Count == 0) return false;
        hit = Found[0];
        return true;
    }

    public static RaycastHit[] SweepBodyAll(Rigidbody rb, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!SweepBodyCore(rb, direction, maxDistance, layerMask, nearestOnly: false) || Found.Count == 0) return Array.Empty<RaycastHit>();
        return Found.ToArray();
    }

    public static int SweepBodyNonAlloc(Rigidbody rb, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!SweepBodyCore(rb, direction, maxDistance, layerMask, nearestOnly: false)) return 0;
        return CopyOut(results);
    }

    /// <summary>
    /// Sweeps the body's shapes one at a time and merges the results in Found. With nearestOnly
    /// each shape adds at most its nearest hit, so shapes hitting at 4 and 3 leave 3 in Found[0]
    /// after sorting. That mode ignores initial overlaps; the other reports them at distance 0.
    /// </summary>
    static bool SweepBodyCore(Rigidbody rb, Vector3 direction, float maxDistance, int layerMask, bool nearestOnly)
    {
        Found.Clear();
        var body = rb._body;
        if (body == null || !Begin(direction, maxDistance, layerMask, out float maxLambda)) return false;
        var sys = PhysicsSystem.Current!;
        // Takes over a pending transform change before the pose is read below; otherwise the sweep
        // would start from the old pose.
        if (body.frame.version != body.syncedVersion && !body.drawn) body.PullFromTransform();
        // Has to follow Begin, which resets _skip to null.
        _skip = body;
        var tree = sys.world.DynamicTree;
        var q = body.jbody.Orientation;
        var pos = body.jbody.Position;
        var d = _dir.J();
        foreach (var c in body.colliders)
        {
            foreach (var s in c._shapes)
            {
                if (s is not ColliderShape shape) continue;
                // Set per shape, so an initial overlap is reported at the centre of the shape that
                // overlaps.
                _origin = shape.GetWorldCenter(q, pos);
                if (nearestOnly)
                {
                    if (tree.SweepCast(shape, q, pos, d, maxLambda, SweepPre, SweepNotInside, out var proxy, out _, out var pb, out var n, out float lambda))
                    {
                        Add(SweepHit(proxy, pb, n, lambda));
                    }
                }
                else
                {
                    tree.SweepCast(shape, q, pos, d, maxLambda, SweepPre, SweepCollect, out _, out _, out _, out _, out _);
                }
            }
        }
        _skip = null;
        SortFound();
        return true;
    }

    // ---- Free shape sweeps ----

    public static int ShapeCastNonAlloc(ConvexCastShape cast, Vector3 position, Quaternion rotation, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(cast);
        ArgumentNullException.ThrowIfNull(results);
        Found.Clear();
        if (!Begin(direction, maxDistance, layerMask, out float maxLambda)) return 0;
        var q = Quaternion.Normalize(rotation).J();
        var pos = position.J();
        var shape = cast.shape;
        shape.GetCenter(out var c);
        // No body is skipped here, so a caller sweeping from inside a collider gets it back at
        // distance 0, with this world-space shape centre as the point.
        _origin = (JVector.Transform(c, q) + pos).N();
        PhysicsSystem.Current!.world.DynamicTree.SweepCast(shape, q, pos, _dir.J(), maxLambda, SweepPre, SweepCollect, out _, out _, out _, out _, out _);
        SortFound();
        return CopyOut(results);
    }

    /// <summary>
    /// The shape's centre is given in its body's frame, so it is rotated by q first and then moved
    /// by pos.
    /// </summary>
    static Vector3 GetWorldCenter(this ColliderShape s, in JQuaternion q, in JVector pos)
    {
        s.GetCenter(out var c);
        return (JVector.Transform(c, q) + pos).N();
    }
}
