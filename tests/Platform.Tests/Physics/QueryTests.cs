/*
 * Checks ray casts, sphere casts, body sweeps and sphere overlaps against small scenes whose
 * distances can be worked out by hand. Each test opens a HeadlessHost, builds its colliders and
 * queries them straight away. No test here steps the simulation, so a query has to see shapes as
 * soon as they exist and pick up later changes to layer, trigger flag or body position. Distances
 * measure how far the ray or the swept shape travels before contact.
 */
using System.Numerics;
using Platform;
using static Platform.Tests.PhysicsLayer.RigidbodyTests;

namespace Platform.Tests.PhysicsLayer;

public class QueryTests
{
    /// <summary>
    /// Each distance is 10 minus the height of the shape's top: 1 for box, sphere and convex cube,
    /// 1.5 for the capsule, 0 for the flat mesh.
    /// </summary>
    public static IEnumerable<object[]> Targets() => new[]
    {
        // kind, expected ray distance from (0, 10, 0) straight down
        new object[] { "box", 9f },
        new object[] { "sphere", 9f },
        new object[] { "capsule", 8.5f },
        new object[] { "mesh", 10f },
        new object[] { "convex", 9f },
    };

    /// <summary>
    /// The shape goes on a fresh object with no Rigidbody, which is why the theory expects a null
    /// hit.rigidbody. A kind not named in the switch becomes the convex cube.
    /// </summary>
    static Collider Make(string kind)
    {
        var go = new GameObject(kind);
        switch (kind)
        {
            case "box": return go.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
            case "sphere": return go.AddComponent<SphereCollider>(s => s.radius = 1);
            // Height includes the round ends: 3 in all puts the top at 1.5 and the hit at 8.5.
            // Were the caps added on top of the height, the hit would come at 8.
            case "capsule": return go.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 3; });
            case "mesh":
                // Off the grid's vertices and diagonals (those have a test of their own).
                go.transform.position = new Vector3(0.4f, 0, 0.3f);
                return go.AddComponent<MeshCollider>(m => m.sharedMesh = Scene.GridMesh(4, 2));
            default:
                // The three low bits of i pick the sign on x, y and z, so 0 to 7 give the eight
                // corners of a 2 m cube; i = 5 gives (1, -1, 1). No triangles are set, so the
                // convex shape has to come from the points alone.
                var cube = new Mesh { vertices = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1)).ToArray() };
                return go.AddComponent<MeshCollider>(m => { m.sharedMesh = cube; m.convex = true; });
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void RayAndSphereReportDistanceAndOutwardNormal(string kind, float rayDistance)
    {
        using var host = new HeadlessHost();
        var col = Make(kind);
        // The direction has length 2 on purpose: distance must still come out in world units, 9
        // for the box and not 4.5.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -2, 0), out var hit, 20));
        Assert.Equal(rayDistance, hit.distance, 3);
        AssertNear(new Vector3(0, 10 - rayDistance, 0), hit.point, 1e-3f);
        AssertNear(Vector3.UnitY, hit.normal, 1e-3f);
        Assert.Same(col, hit.collider);
        Assert.Null(hit.rigidbody);

        // The cast reports the travel of the sphere's centre, which stops one radius short of the
        // surface: 9 - 0.25 = 8.75 for the box. The contact point is still on the surface itself.
        Assert.True(Physics.SphereCast(new Vector3(0, 10, 0), 0.25f, -Vector3.UnitY, out var sh, 20));
        Assert.Equal(rayDistance - 0.25f, sh.distance, 2);
        AssertNear(Vector3.UnitY, sh.normal, 2e-2f);
        AssertNear(new Vector3(0, 10 - rayDistance, 0), sh.point, 2e-2f);

        // Too short, or pointing away: nothing.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, rayDistance - 0.1f));
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 100));
        // The sphere would need rayDistance - 0.25 to touch, so this limit stops it 0.25 short.
        Assert.Empty(Physics.SphereCastAll(new Vector3(0, 10, 0), 0.25f, -Vector3.UnitY, rayDistance - 0.5f));
    }

    [Theory]
    // On a 1 m grid: a vertex shared by six triangles, a grid line, a cell's diagonal, and off every edge.
    [InlineData(2f, 2f)]
    [InlineData(0f, 0f)]
    [InlineData(1.37f, 3f)]
    [InlineData(-3f, -0.61f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.31f, 0.77f)]
    public void ARayDownAnEdgeOrThroughAVertexOfAMeshStillHitsIt(float x, float z)
    {
        using var host = new HeadlessHost();
        Scene.MeshGround(0, 10, 1f);
        Assert.True(Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 20));
        Assert.Equal(5f, hit.distance, 4);
        AssertNear(Vector3.UnitY, hit.normal, 1e-4f);
        // On an edge or vertex several triangles meet under the ray. Hits are reduced to distinct
        // colliders first, so this checks that one collider answers, not that one entry is
        // returned.
        Assert.Single(Physics.RaycastAll(new Vector3(x, 5, z), -Vector3.UnitY, 20).Select(h => h.collider).Distinct());
        // One-sided as before: from below, nothing.
        Assert.False(Physics.Raycast(new Vector3(x, -5, z), Vector3.UnitY, 20));
    }

    [Fact]
    public void MasksSkipLayersAndAllHitsComeNearestFirst()
    {
        using var host = new HeadlessHost();
        // The top face is at y = 2.5, half the 1 m thickness above the centre.
        var high = Scene.StaticBox(new Vector3(0, 2, 0), new Vector3(4, 1, 4), layer: 8, name: "High");
        var low = Scene.MeshGround(0, layer: 0);
        var origin = new Vector3(0.3f, 10, 0.1f);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Same(high, hit.collider);
        // The mask has one bit per layer; this one holds every layer but 8, so the ray passes
        // through the upper box.
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 100, ~(1 << 8)));
        Assert.Same(low, hit.collider);
        Assert.Equal(10f, hit.distance, 3);
        Assert.False(Physics.Raycast(origin, -Vector3.UnitY, out _, 100, 1 << 5));

        var all = Physics.RaycastAll(origin, -Vector3.UnitY, 100);
        Assert.Equal(new Collider[] { high, low }, all.Select(h => h.collider!).ToArray());
        var spheres = Physics.SphereCastAll(origin, 0.5f, -Vector3.UnitY, 100);
        // One hit per collider, even though the mesh is many triangles.
        Assert.Equal(new Collider[] { high, low }, spheres.Select(h => h.collider!).ToArray());
        // From y = 10, less the radius 0.5, less the surface height: 10 - 0.5 - 2.5 = 7 for the
        // box and 10 - 0.5 - 0 = 9.5 for the ground.
        Assert.Equal(7f, spheres[0].distance, 2);
        Assert.Equal(9.5f, spheres[1].distance, 2);

        var buffer = new RaycastHit[1];
        // Two colliders lie below but the buffer has one slot: the count returned is what was
        // written, and the slot must hold the nearest hit, not whichever was found first.
        Assert.Equal(1, Physics.RaycastNonAlloc(origin, -Vector3.UnitY, buffer, 100));
        Assert.Same(high, buffer[0].collider);
        // The last argument is a mask with bit 0 set, so layer 0 alone is searched and the box on
        // layer 8 cannot take the single slot.
        Assert.Equal(1, Physics.SphereCastNonAlloc(origin, 0.5f, -Vector3.UnitY, buffer, 100, 1));
        Assert.Same(low, buffer[0].collider);

        // Layer 2 is out of the default mask.
        high.gameObject.layer = Physics.IgnoreRaycastLayer;
        // No mask is passed, so the default one applies, and it must be tested against the layer
        // the object has now, not the one it was built with.
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit));
        Assert.Same(low, hit.collider);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAsked()
    {
        using var host = new HeadlessHost();
        var trigger = Scene.StaticBox(new Vector3(0, 2, 0), Vector3.One);
        trigger.isTrigger = true;
        var ground = Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The trigger's top is at y = 2.5, nearer than the ground at 0, so hitting the ground
        // proves the trigger was passed over.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.collider);
        Physics.queriesHitTriggers = true;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(trigger, hit.collider);
    }

    [Fact]
    public void RayFromInsideAColliderSeesOnlyWhatIsBeyond()
    {
        using var host = new HeadlessHost();
        var car = Scene.DynamicBox(new Vector3(0, 1, 0), new Vector3(2, 1, 4), gravity: false);
        var ground = Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The ray starts at the centre of the car, which spans y = 0.5 to 1.5. Its underside is on
        // the way down but is not reported; the ground is 1 m below.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.collider);
        Assert.Equal(1f, hit.distance, 3);
        // A sphere cast lists what it overlaps at the start at distance 0.
        var all = Physics.SphereCastAll(new Vector3(0, 1, 0), 0.3f, -Vector3.UnitY, 5);
        Assert.Equal(2, all.Length);
        Assert.Same(car, all[0].rigidbody);
        Assert.Equal(0f, all[0].distance);
        Assert.Same(ground, all[1].collider);
        // The centre starts at y = 1 and the radius is 0.3, leaving 0.7 to the ground.
        Assert.Equal(0.7f, all[1].distance, 2);
    }

    [Fact]
    public void SweepTestMovesTheBodysShapesAndSkipsItsOwn()
    {
        using var host = new HeadlessHost();
        var ground = Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var wall = Scene.StaticBox(new Vector3(0, 3, 6), new Vector3(20, 6, 1), name: "Wall");
        var go = new GameObject("Cast");
        go.transform.position = new Vector3(0, 3, 0);
        go.AddComponent<SphereCollider>(s => { s.radius = 0.5f; s.isTrigger = true; });
        // A child without a Rigidbody of its own: its box has to count as part of the parent's
        // body.
        var extra = new GameObject("Part", go.transform);
        extra.transform.localPosition = new Vector3(0, 0, 1);
        extra.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 1, 1));
        // The body is added after both colliders, so it must take in shapes that already exist,
        // the child's included.
        var rb = go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });

        // Sphere and box both reach down to y = 2.5, so either one gives 2.5 to the ground.
        // Neither may be reported as a hit, though they touch each other from the start.
        Assert.True(rb.SweepTest(-Vector3.UnitY, out var hit, 10));
        Assert.Same(ground, hit.collider);
        Assert.Equal(2.5f, hit.distance, 2);
        AssertNear(Vector3.UnitY, hit.normal, 1e-2f);

        // Forward the box part (front face at z = 1.5) meets the wall (back face at z = 5.5) first.
        Assert.True(rb.SweepTest(Vector3.UnitZ, out hit, 10));
        Assert.Same(wall, hit.collider);
        Assert.Equal(4f, hit.distance, 2);
        AssertNear(-Vector3.UnitZ, hit.normal, 1e-2f);

        // Moved by its position this same step, the sweep starts from there.
        rb.position = new Vector3(0, 1.5f, 0);
        var all = rb.SweepTestAll(-Vector3.UnitY, 10);
        // Both shapes reach the ground, yet it is listed once. With the body at y = 1.5 their
        // undersides are at 1, hence the distance below.
        Assert.Single(all);
        Assert.Equal(1f, all[0].distance, 2);
    }

    [Fact]
    public void OverlapSphereFindsTouchedColliders()
    {
        using var host = new HeadlessHost();
        var a = Scene.StaticBox(new Vector3(0, 0, 0), Vector3.One, name: "A");
        var b = Scene.StaticBox(new Vector3(3, 0, 0), Vector3.One, name: "B", layer: 4);
        var ground = Scene.MeshGround(-2);
        // A's face is at x = 0.5, 0.7 from the centre and within 0.8; B's is at 2.5, 1.3 away.
        Assert.Equal(new Collider[] { a }, Physics.OverlapSphere(new Vector3(1.2f, 0, 0), 0.8f));
        // Midway between the boxes each face is 1 m off, inside the 1.1 radius, while the ground 2
        // m below stays out of reach.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f).Length);
        Assert.Equal(new Collider[] { a }, Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f, ~(1 << 4)));
        // Away from both boxes the sheet at y = -2 is tested alone: 0.5 below the centre is
        // touched with radius 0.6, and 1 below, in the next check, is not.
        Assert.Equal(new Collider[] { ground }, Physics.OverlapSphere(new Vector3(7, -1.5f, 7), 0.6f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(7, -1.0f, 7), 0.6f));
    }

    [Fact]
    public void ScaleAppliesToShapes()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Scaled");
        go.transform.localScale = new Vector3(2, 3, 2);
        go.AddComponent<BoxCollider>();
        // The box keeps its default size, so the scale alone sets the extents: 3 / 2 = 1.5 up
        // gives 10 - 1.5 = 8.5, and 2 / 2 = 1 sideways gives 9.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(8.5f, hit.distance, 3);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out hit));
        Assert.Equal(9f, hit.distance, 3);
    }

    [Fact]
    public void NoWorldNoHits()
    {
        using var host = new HeadlessHost();
        // No collider has been made yet. Queries must answer with false or an empty array here,
        // not throw or return null.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _));
        Assert.Empty(Physics.SphereCastAll(Vector3.Zero, 1, Vector3.UnitY));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1));
        Scene.StaticBox(Vector3.Zero, Vector3.One);
        // The box is now in place and a normal downward ray would hit it at 4.5, so the misses
        // come from the zero direction and then from the zero maximum distance.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 0));
    }
}
