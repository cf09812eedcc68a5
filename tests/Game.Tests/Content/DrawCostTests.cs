/*
 * Builds whole tracks and cars on a headless host and reads the flags and meshes of their
 * renderers. The track tests search the scene for renderers after BuildNow, then check fog
 * culling, one-way facing and shadow casting. The car test compares the bounds of the single
 * shadow caster with those of the visible parts. A wrong flag would show on screen as a hole, a
 * vanished wall or a missing shadow.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Content;

/// <summary>What each track and car gives the renderer to leave out: scenery deep in the fog, far detail, shadows from a hull.</summary>
public class DrawCostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own host, and Dispose ends it
    /// before the scene of the next case is built.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public static TheoryData<int> Tracks()
    {
        var d = new TheoryData<int>();
        // Taken from the layout count, so an added track is tested without a change here.
        for (int t = 0; t < TrackLayouts.Count; t++) d.Add(t);
        return d;
    }

    [Theory, MemberData(nameof(Tracks))]
    public void scenery_may_go_in_the_fog_but_the_ground_road_and_hills_stay(int track)
    {
        TrackBuilder.BuildNow(track);
        var renderers = GameObject.FindObjectsOfType<MeshRenderer>();
        int culled = 0;
        foreach (var r in renderers)
        {
            var m = r.sharedMaterial;
            // Two things mark what must stay: the far scenery material, or a SurfaceTag on the
            // object or above it, which covers the drawn pieces of ground and road.
            bool horizon = m == ContentMaterials.SceneryFar || r.GetComponentInParent<SurfaceTag>() != null;
            if (horizon) Assert.False(r.cullInFog, $"{r.gameObject.name} ({m?.name}) would leave a hole at the horizon");
            if (r.cullInFog) culled++;
        }
        Assert.True(culled > 0, "no scenery can be left out");
    }

    [Theory, MemberData(nameof(Tracks))]
    public void scenery_said_to_face_one_way_faces_that_way(int track)
    {
        TrackBuilder.BuildNow(track);
        int faced = 0;
        foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
        {
            // A zero facing means the renderer claims no direction, so there is nothing to check.
            if (r.facing == Vector3.Zero) continue;
            faced++;
            var m = r.mesh!;
            // worldFacing is in world space, so the corners are moved there before their normal is
            // taken.
            var w = r.transform.localToWorldMatrix;
            var f = r.worldFacing;
            var v = m.vertices; var ix = m.triangles;
            for (int t = 0; t < ix.Length; t += 3)
            {
                var a = Vector3.Transform(v[ix[t]], w);
                var n = Vector3.Cross(Vector3.Transform(v[ix[t + 1]], w) - a, Vector3.Transform(v[ix[t + 2]], w) - a);
                // The cross product is twice the triangle's area long, so this skips areas under
                // about 5e-7 square metres, whose normal is mostly rounding error.
                if (n.LengthSquared() < 1e-12f) continue;
                // Rounding can push the dot product just past 1, where Acos gives NaN and the
                // comparison below would fail.
                float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(n), f), -1f, 1f));
                Assert.True(off <= r.facingSpread, $"{r.gameObject.name}: a triangle {off:0.000} rad off its facing (spread {r.facingSpread:0.000})");
            }
        }
        // The city's blocks are where it pays.
        if (TrackLayouts.Get(track).Theme == TrackTheme.City) Assert.True(faced > 10, $"only {faced} renderers face one way");
    }

    [Theory, MemberData(nameof(Tracks))]
    public void glowing_facade_quads_cast_no_shadow_and_the_walls_behind_them_do(int track)
    {
        TrackBuilder.BuildNow(track);
        var renderers = GameObject.FindObjectsOfType<MeshRenderer>();
        var glowing = new[] { ContentMaterials.WindowsLit, ContentMaterials.ShopLit };
        foreach (var r in renderers)
            if (glowing.Contains(r.sharedMaterial)) Assert.False(r.castShadows, $"{r.gameObject.name} throws the shadow its wall already throws");
        // Tracks without lit windows pass this part; the others need at least one shadow-casting
        // renderer with the Scenery material.
        if (renderers.Any(r => r.sharedMaterial == ContentMaterials.WindowsLit))
            Assert.Contains(renderers, r => r.sharedMaterial == ContentMaterials.Scenery && r.castShadows);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void a_cars_shadow_comes_from_a_hull_that_covers_the_body(int carIndex)
    {
        // With no rotation the car's own axes match the world's, so the world bounds below can be
        // read as width (X), height (Y) and length (Z).
        var car = CarTemplates.Create(carIndex, Vector3.Zero, Quaternion.Identity);
        var casters = car.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.castShadows).ToList();
        var hull = Assert.Single(casters);
        Assert.Equal(CarModels.ShadowHullName, hull.gameObject.name);
        Assert.Equal(ShadowCastingMode.ShadowsOnly, hull.shadowCastingMode);
        // A few boxes' worth, against the model's thousands.
        Assert.True(hull.mesh!.triangles.Length / 3 < 150, $"{hull.mesh.triangles.Length / 3} triangles in the hull");

        // The hull's ground footprint holds the body's and the wheels', and reaches the roof.
        var h = hull.bounds;
        foreach (var name in new[] { CarModels.BodyName, "0LWheel", "1RWheel" })
        {
            // A part that Find doesn't return is looked up by name through the whole hierarchy,
            // inactive objects included; First throws if the name is gone.
            var part = car.transform.Find(name) ?? car.GetComponentsInChildren<Transform>(true).First(t => t.name == name);
            foreach (var r in part.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.gameObject.activeInHierarchy) continue;
                // The allowance is 10 cm on X and 2 cm on Z: a hull ending at X = 0.90 accepts a
                // part up to 1.00.
                var b = r.bounds;
                // The hull sits just inside the skin, so it never shadows the car's own flanks; the mirrors stand out of it.
                Assert.True(b.min.X >= h.min.X - 0.1f && b.max.X <= h.max.X + 0.1f && b.min.Z >= h.min.Z - 0.02f && b.max.Z <= h.max.Z + 0.02f,
                    $"{r.gameObject.name} {b.min}..{b.max} sticks out of the hull {h.min}..{h.max}");
            }
        }
        var body = car.transform.Find(CarModels.BodyName)!.GetComponent<MeshRenderer>()!.bounds;
        // A roof at 1.30 m needs a hull top above 1.15 m.
        Assert.True(h.max.Y > body.max.Y - 0.15f, $"hull top {h.max.Y} under the roof {body.max.Y}");
    }
}
