/*
 * Checks the tracks from layout to finished scene. The centre line is sampled to prove it closes
 * and keeps clear of itself, then built tracks are examined for colliders, road, grid slots,
 * racing line and lighting. OnMesh finds the road's height under a point, which is how the spawn
 * points are shown to stand on the asphalt. The map picture and the progress steps of the build
 * have tests of their own.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Content;

public class TrackTests : ContentTestBase
{
    /// <summary>
    /// Listed by hand: a new track needs its index added here to be tested.
    /// </summary>
    public static TheoryData<int> Tracks => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Centre_line_is_a_closed_loop_that_never_crosses_itself(int index)
    {
        var layout = TrackLayouts.Get(index);
        var s = layout.Line.Sample(2f);
        // The modulo pairs the last sample with the first, so a gap where the loop should close
        // fails like any other gap.
        for (int i = 0; i < s.Count; i++)
            Assert.InRange(Vector3.Distance(s[i].Position, s[(i + 1) % s.Count].Position), 1.5f, 2.5f);
        // Parts of the loop far apart along it must be further apart than a road width in the plane.
        for (int i = 0; i < s.Count; i += 2)
        for (int j = i + 2; j < s.Count; j += 2)
        {
            // The shorter way round the loop counts. With 500 samples, 0 and 490 are 10 steps
            // apart, or 20 m, not 980 m.
            float along = MathF.Min(j - i, s.Count - (j - i)) * 2f;
            // Points less than 60 m apart along the road are naturally close together, so they are
            // not compared.
            if (along < 60f) continue;
            var d = s[i].Position - s[j].Position;
            // Height is ignored, so a road passing over itself on a bridge would fail as well.
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            Assert.True(flat > s[i].Width + 4f, $"{layout.Name}: line comes within {flat:0.0} m of itself at {s[i].Position} and {s[j].Position}");
        }
        Assert.InRange(layout.Length, 500f, 4000f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Built_track_has_clean_upward_road_spawns_on_it_and_tagged_colliders(int index)
    {
        var t = TrackBuilder.BuildNow(index);
        var colliders = t.Root.GetComponentsInChildren<MeshCollider>(true);
        foreach (var c in colliders)
        {
            var tag = c.GetComponent<SurfaceTag>();
            Assert.NotNull(tag);
            // The object's name and its tag must agree, because the checks below pick out
            // colliders by name.
            Assert.Equal(c.gameObject.name, tag!.Surface);
            Assert.Same(TrackSurfaces.MaterialOf(tag.Surface), c.material);
            AssertClean(c.sharedMesh!, $"{t.Layout.Name} {c.gameObject.name}");
        }
        Assert.Contains(colliders, c => c.gameObject.name == TrackSurfaces.Barrier);
        // Besides the road there is ground to run off onto.
        Assert.True(colliders.Count(c => c.gameObject.name != TrackSurfaces.Barrier && c.sharedMesh!.name != TrackBuilder.RoadMeshName) >= 2);

        // The road is the asphalt mesh that follows the centre line; every face of it looks up.
        var roadCollider = Assert.Single(colliders, c => c.sharedMesh!.name == TrackBuilder.RoadMeshName);
        Assert.Equal(TrackSurfaces.Asphalt, roadCollider.gameObject.name);
        var road = roadCollider.sharedMesh!;
        // A normal with Y above 0.9 leans less than about 26 degrees from upright; a face wound
        // the wrong way would have a negative Y.
        for (int i = 0; i < road.triangles.Length / 3; i++)
            Assert.True(FaceNormal(road, i).Y > 0.9f, $"{t.Layout.Name}: road triangle {i} faces {FaceNormal(road, i)}");

        Assert.Equal(TrackBuilder.GridSlots, t.SpawnPoints.Count);
        foreach (var sp in t.SpawnPoints)
        {
            var p = sp.position;
            Assert.True(OnMesh(road, p, out float y), $"{t.Layout.Name}: {sp.gameObject.name} at {p} is off the road");
            // A slot may sit 1 cm under the road, for rounding, and up to 30 cm above it.
            Assert.InRange(p.Y - y, -0.01f, 0.3f);
        }
        var distinct = t.SpawnPoints.Select(s => s.position).ToList();
        for (int i = 0; i < distinct.Count; i++)
        for (int j = i + 1; j < distinct.Count; j++)
            Assert.True(Vector3.Distance(distinct[i], distinct[j]) > 2.5f, "grid slots overlap");

        Assert.Equal(t.Layout.Knots.Count, t.LineMarkers.transform.childCount);
        // The AI's line is the road's centre line: read from the markers, the same control vertices to the bit.
        var path = t.Spline.getPath()!;
        Assert.Equal(Kavrel.CubicBezierPath.Type.Closed, path.type);
        Assert.Equal(t.Layout.Line.ControlVertices, path.controlVerts);
        Assert.False(t.LineMarkers.activeSelf);
        // Grid slots past the painted ones carry on back down the road.
        var (extra, _) = TrackBuilder.GridPose(t.Layout, TrackBuilder.GridSlots);
        // The first slot past the grid is held against the one two indexes before it: with 8
        // slots, index 8 against slot 6. They must lie 7 to 9 m apart.
        Assert.True(Vector3.Distance(extra, t.SpawnPoints[TrackBuilder.GridSlots - 2].position) is > 7f and < 9f);
        Assert.InRange(t.TriangleCount, 5000, 200000);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Map_picture_shows_the_line(int index)
    {
        var layout = TrackLayouts.Get(index);
        var tex = TrackMap.Draw(layout, out var toMap);
        // A pixel near the corner serves as the background colour. Pixels whose three channels
        // differ from it by more than 0.25 in sum count as drawn, and over 2% of the picture must.
        var corner = tex.GetPixel(1, 1);
        int differ = tex.GetPixels().Count(c => MathF.Abs(c.r - corner.r) + MathF.Abs(c.g - corner.g) + MathF.Abs(c.b - corner.b) > 0.25f);
        Assert.True(differ > tex.width * tex.height / 50, $"{layout.Name}: only {differ} line pixels");
        // The centre line maps inside the picture.
        foreach (var s in layout.Line.Sample(20f))
        {
            var uv = toMap(s.Position);
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    [Fact]
    public void Building_reports_progress_up_to_one_in_several_steps()
    {
        TrackInstance? built = null;
        // ToList runs the build to its end; the callback has set built by the time the steps are
        // checked.
        var steps = TrackBuilder.Build(3, t => built = t).ToList();
        Assert.True(steps.Count >= 5);
        // Progress may repeat a value but never fall back.
        Assert.Equal(steps.OrderBy(v => v), steps);
        Assert.Equal(1f, steps[^1]);
        Assert.NotNull(built);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Built_track_lights_the_scene_with_its_themes_sun_sky_and_fog(int index)
    {
        var t = TrackBuilder.BuildNow(index);
        var lit = TrackLighting.For(t.Layout.Theme);
        // RenderSettings is shared by the whole scene, so it is read only after BuildNow has
        // filled it in.
        Assert.Same(t.Sun, RenderSettings.sun);
        Assert.Same(t.Root.transform, t.Sun.transform.parent);
        Assert.Equal((lit.SunColor, lit.SunIntensity, lit.ShadowStrength), (t.Sun.color, t.Sun.intensity, t.Sun.shadowStrength));
        // The light shines along its own +Z axis, so that direction has to point downward in the
        // world.
        var down = Vector3.Transform(Vector3.UnitZ, t.Sun.transform.rotation);
        Assert.True(down.Y < -0.1f, $"{t.Layout.Name}: the sun shines from below the horizon ({down})");
        Assert.Equal((lit.Ambient, lit.SkyTop, lit.SkyHorizon, lit.SkyBottom, lit.Fog),
            (RenderSettings.ambientLight, RenderSettings.skyTopColor, RenderSettings.skyHorizonColor, RenderSettings.skyBottomColor, RenderSettings.fogColor));
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        Assert.Equal((lit.FogStart, lit.FogEnd), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        Assert.InRange(lit.FogStart, 1f, lit.FogEnd - 100f);
    }

    [Fact]
    public void Every_theme_has_lighting_of_its_own()
    {
        var themes = Enum.GetValues<TrackTheme>();
        // Distinct drops repeats, so two themes with the same lighting would make the count fall
        // short.
        Assert.Equal(themes.Length, themes.Select(TrackLighting.For).Distinct().Count());
    }

    /// <summary>
    /// Looks straight down at the mesh and returns the height of the first triangle that contains p
    /// in the XZ plane. The weights a, b and c say how near p is to each corner. For A (0,0), B
    /// (4,0), C (0,4) and P (1,1), d is 16 and the weights are 0.5, 0.25 and 0.25; y is the corner
    /// heights mixed in those shares.
    /// </summary>
    static bool OnMesh(Mesh m, Vector3 p, out float y)
    {
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector2 A = new(v[t[i]].X, v[t[i]].Z), B = new(v[t[i + 1]].X, v[t[i + 1]].Z), C = new(v[t[i + 2]].X, v[t[i + 2]].Z), P = new(p.X, p.Z);
            float d = (B.Y - C.Y) * (A.X - C.X) + (C.X - B.X) * (A.Y - C.Y);
            // d is twice the triangle's signed area seen from above. Near zero the triangle is
            // upright or a sliver, and dividing by it would give useless weights.
            if (MathF.Abs(d) < 1e-9f) continue;
            float a = ((B.Y - C.Y) * (P.X - C.X) + (C.X - B.X) * (P.Y - C.Y)) / d;
            float b = ((C.Y - A.Y) * (P.X - C.X) + (A.X - C.X) * (P.Y - C.Y)) / d;
            float c = 1 - a - b;
            // A weight of exactly 0 passes, so a point on an edge counts as inside.
            if (a < 0 || b < 0 || c < 0) continue;
            y = a * v[t[i]].Y + b * v[t[i + 1]].Y + c * v[t[i + 2]].Y;
            return true;
        }
        // An out parameter must be set; this 0 is no height, and callers have to check the result
        // first.
        y = 0;
        return false;
    }
}
