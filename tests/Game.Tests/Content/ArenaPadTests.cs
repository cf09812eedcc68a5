/*
 * Builds track 0 and probes its inner barrier near the pad in two independent ways: physics casts
 * against the colliders, and a segment test against the triangles that are drawn. The constructor
 * gathers those triangles into a world-space list, which DrawnOnPath scans. Path supplies one
 * crossing for both probes, so the tests can demand that collider and picture agree: both absent
 * in the gap, both present beside it and at its two ends.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Content;

/// <summary>The arena's pad can be driven onto through the inner barrier, and what stops a car is what is drawn.</summary>
public class ArenaPadTests : ContentTestBase
{
    const float CarHalfWidth = 1.0f, Height = 0.5f;
    static readonly float GapMid = (TrackBuilder.PadGapFrom + TrackBuilder.PadGapTo) * 0.5f;

    readonly TrackInstance _arena;
    /// <summary>
    /// World-space triangles whose highest corner is at y 0.3 or above; filled by the constructor
    /// and only read afterwards.
    /// </summary>
    readonly List<(Vector3 a, Vector3 b, Vector3 c)> _drawn = new();

    public ArenaPadTests()
    {
        _arena = TrackBuilder.BuildNow(0);
        Host.Step();
        foreach (var f in _arena.Root.GetComponentsInChildren<MeshFilter>(true))
        {
            var m = f.sharedMesh;
            // A mesh without a renderer is not visible, so keeping it would let an undrawn barrier
            // pass as drawn.
            if (m == null || f.GetComponent<MeshRenderer>() == null) continue;
            var w = f.transform.localToWorldMatrix;
            var v = m.vertices; var t = m.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], w); var b = Vector3.Transform(v[t[i + 1]], w); var c = Vector3.Transform(v[t[i + 2]], w);
                // Only what stands up at wheel-arch height can block a car; road, paint and kerbs lie below.
                if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < Height - 0.2f) continue;
                _drawn.Add((a, b, c));
            }
        }
    }

    // From the middle of the road to well onto the pad, across the inner barrier's line.
    static (Vector3 from, Vector3 to) Path(bool west, float z)
    {
        // The sign flips both x and z, a half turn about the vertical axis: for z 10, west runs
        // from x -85 to -48 at z 10, the other side from x 85 to 48 at z -10.
        float s = west ? 1f : -1f;
        return (new Vector3(-85f * s, Height, z * s), new Vector3(-48f * s, Height, z * s));
    }

    /// <summary>
    /// Sweeps a sphere of radius 1 whose centre rides at y 1.2. Only the first hit counts: another
    /// collider in front of the barrier gives false, though the out value still holds its distance.
    /// That value is -1 when nothing is hit.
    /// </summary>
    bool BarrierOnPath(Vector3 from, Vector3 to, out float at)
    {
        // The sphere rides clear of the ground, as a car's body does.
        var lift = Vector3.UnitY * (CarHalfWidth + 0.2f - Height);
        var d = to - from;
        bool hit = Physics.SphereCast(from + lift, CarHalfWidth, Vector3.Normalize(d), out var h, d.Length(), Physics.DefaultRaycastLayers);
        at = hit ? h.distance : -1;
        return hit && h.collider!.gameObject.name == TrackSurfaces.Barrier;
    }

    bool DrawnOnPath(Vector3 from, Vector3 to, float halfWidth)
    {
        var d = Vector3.Normalize(to - from);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        // A half width of 1 tries offsets -1, -0.5, 0, 0.5 and 1 across the path; the small slack
        // keeps rounding from dropping the last one.
        for (float o = -halfWidth; o <= halfWidth + 1e-3f; o += halfWidth / 2f)
            foreach (var (a, b, c) in _drawn)
                if (SegmentHitsTriangle(from + side * o, to + side * o, a, b, c)) return true;
        return false;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gap_lets_a_car_through_onto_the_pad_over_solid_ground(bool west)
    {
        var (from, to) = Path(west, GapMid);
        Assert.False(BarrierOnPath(from, to, out float at), $"a barrier collider blocks the way in {at:0.0} m from the road");
        Assert.False(DrawnOnPath(from, to, CarHalfWidth), "something drawn stands in the gap");
        // Steps of 0.05 over the 37 m path probe the ground every 1.85 m.
        for (float k = 0; k <= 1.0001f; k += 0.05f)
        {
            var p = Vector3.Lerp(from, to, k);
            Assert.True(Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out var ground, 5f), $"no ground under {p}");
            Assert.InRange(ground.point.Y, -0.3f, 0.3f);
            Assert.NotEqual(TrackSurfaces.Barrier, ground.collider!.gameObject.name);
        }
    }

    [Theory]
    [InlineData(true, -10f)]
    [InlineData(true, TrackBuilder.PadGapFrom - 3f)]
    [InlineData(true, TrackBuilder.PadGapTo + 3f)]
    [InlineData(false, 0f)]
    public void Beside_the_gap_the_barrier_is_drawn_where_it_stops_the_car(bool west, float z)
    {
        var (from, to) = Path(west, z);
        Assert.True(BarrierOnPath(from, to, out _), $"no barrier collider at z {z}");
        Assert.True(DrawnOnPath(from, to, 0f), $"a barrier collider with nothing drawn at z {z}");
    }

    [Theory]
    [InlineData(TrackBuilder.PadGapFrom, -1f)]
    [InlineData(TrackBuilder.PadGapTo, 1f)]
    public void The_barrier_ends_at_the_gap_are_closed_in_the_collider_and_the_picture(float endZ, float outward)
    {
        // Along the inner barrier's line (found just beyond the end: the road-side face is 0.3 m in front of
        // it) from inside the gap toward each end.
        Assert.True(Physics.Raycast(new Vector3(-85f, Height, endZ + outward), Vector3.UnitX, out var face, 30f));
        float lineX = face.point.X + 0.3f;
        var from = new Vector3(lineX, Height, GapMid);
        var to = new Vector3(lineX, Height, endZ + outward * 3f);
        var d = to - from;
        // The ray starts in the open gap and runs along the barrier's own line to 3 m past the
        // gap's end, so the barrier has to stop it with its end face.
        Assert.True(Physics.Raycast(from, Vector3.Normalize(d), out var hit, d.Length()), "the barrier's end is open");
        Assert.Equal(TrackSurfaces.Barrier, hit.collider!.gameObject.name);
        Assert.True(MathF.Abs(hit.point.Z - endZ) < 2.5f, $"the end face is at z {hit.point.Z:0.0}, the gap was to end at {endZ}");
        Assert.True(DrawnOnPath(from, to, 0f), "the barrier's end is not drawn");
    }

    static bool SegmentHitsTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        // The direction keeps its full length, so t below is a fraction of the segment: a hit
        // halfway gives 0.5, and a hit beyond q exceeds 1.
        var d = q - p;
        var e1 = b - a; var e2 = c - a;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        // A determinant near zero means the segment is parallel to the triangle or the triangle
        // has no area. Its sign is not tested, so a triangle counts from both sides.
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = p - a;
        float u = Vector3.Dot(s, h) * inv;
        if (u < 0 || u > 1) return false;
        var qv = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0 || u + v > 1) return false;
        float t = Vector3.Dot(e2, qv) * inv;
        return t >= 0 && t <= 1;
    }
}
