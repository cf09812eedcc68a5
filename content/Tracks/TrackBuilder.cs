using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Tracks;

/// <summary>What a built track hands to the scene: its root, grid slots, map picture and centre line.</summary>
public sealed class TrackInstance
{
    public required TrackLayout Layout { get; init; }
    public required GameObject Root { get; init; }
    public List<Transform> SpawnPoints { get; } = new();
    public Texture2D Map { get; internal set; } = null!;
    /// <summary>The object whose direct children are the centre-line knots, in order (for the AI's track line).</summary>
    public GameObject LineMarkers { get; internal set; } = null!;
    /// <summary>The AI's line through the same knots as the road (on <see cref="LineMarkers"/>, which it hides).</summary>
    public SplineTool Spline { get; internal set; } = null!;
    public Light Sun { get; internal set; } = null!;
    public int TriangleCount { get; internal set; }
    /// <summary>Map picture coordinates (0..1, v up = +Z) of a world position.</summary>
    public Func<Vector3, Vector2> WorldToMap { get; internal set; } = _ => Vector2.Zero;
}

/// <summary>A theme's sun (angles in degrees), ambient light, sky gradient and linear fog (metres).</summary>
public sealed record TrackLighting(
    float SunPitch, float SunYaw, Color SunColor, float SunIntensity, float ShadowStrength,
    Color Ambient, Color SkyTop, Color SkyHorizon, Color SkyBottom, Color Fog, float FogStart, float FogEnd)
{
    /// <summary>
    /// The values follow the record's parameters: pitch 55, yaw -60, sun colour, intensity 1.05,
    /// shadow strength 0.8, ambient, the three sky colours, fog colour, and fog from 100 m to 500
    /// m.
    /// </summary>
    static readonly TrackLighting Arena = new(55f, -60f, new(1f, 0.95f, 0.88f), 1.05f, 0.8f,
        new(0.44f, 0.46f, 0.52f), new(0.2f, 0.42f, 0.78f), new(0.78f, 0.85f, 0.93f), new(0.42f, 0.44f, 0.46f),
        new(0.76f, 0.83f, 0.9f), 100f, 500f);
    static readonly TrackLighting Circuit = new(50f, 30f, new(1f, 0.96f, 0.9f), 1.1f, 0.8f,
        new(0.42f, 0.46f, 0.52f), new(0.16f, 0.38f, 0.76f), new(0.74f, 0.84f, 0.94f), new(0.4f, 0.44f, 0.38f),
        new(0.74f, 0.82f, 0.9f), 120f, 650f);
    static readonly TrackLighting Mountain = new(40f, -40f, new(1f, 0.96f, 0.88f), 1.1f, 0.8f,
        new(0.4f, 0.45f, 0.52f), new(0.18f, 0.4f, 0.78f), new(0.72f, 0.82f, 0.92f), new(0.35f, 0.4f, 0.35f),
        new(0.7f, 0.78f, 0.86f), 120f, 700f);
    static readonly TrackLighting Harbour = new(35f, 120f, new(1f, 0.92f, 0.8f), 1.0f, 0.8f,
        new(0.42f, 0.45f, 0.5f), new(0.3f, 0.45f, 0.65f), new(0.78f, 0.82f, 0.86f), new(0.35f, 0.4f, 0.45f),
        new(0.72f, 0.77f, 0.82f), 80f, 500f);
    // After dark: a low orange sun under a dark sky, the fog closer in.
    static readonly TrackLighting City = new(12f, 250f, new(1f, 0.62f, 0.38f), 0.55f, 0.6f,
        new(0.22f, 0.24f, 0.36f), new(0.08f, 0.1f, 0.25f), new(0.85f, 0.45f, 0.3f), new(0.12f, 0.1f, 0.14f),
        new(0.35f, 0.27f, 0.33f), 60f, 420f);

    /// <summary>
    /// A theme not listed gets the arena's light, whereas BuildScenery falls back to the city, so a
    /// new theme needs an entry in both.
    /// </summary>
    public static TrackLighting For(TrackTheme theme) => theme switch
    {
        TrackTheme.Circuit => Circuit,
        TrackTheme.Mountain => Mountain,
        TrackTheme.Harbour => Harbour,
        TrackTheme.City => City,
        _ => Arena,
    };
}

/// <summary>
/// Builds a whole track from its layout under a root named "Track": road, kerbs, run-off, barriers, scenery,
/// lighting, grid slots and map picture. Drivable surfaces are triangle-mesh colliders on objects named by their
/// surface with a <see cref="SurfaceTag"/>; barriers are colliders named "Barrier". Static scenery is merged per material.
/// </summary>
public static class TrackBuilder
{
    public const string RootName = "Track";
    /// <summary>Along the arena's west straight (metres of z; the east one mirrors it) where the pad's entrance opens.</summary>
    public const float PadGapFrom = 10f, PadGapTo = 24f;
    public const string SpawnPointsName = "SpawnPoints";
    public const string LineName = "TrackLine";
    public const int GridSlots = 8;
    /// <summary>Name of the road's mesh (its object is named by its surface, "Asphalt").</summary>
    public const string RoadMeshName = "Road";
    /// <summary>
    /// Metres between samples asked of the centre line; dividing a distance by it gives a sample
    /// index. Limits counted in samples, such as the shortest kerb run or the lamp steps in
    /// Scatter, change their length on the ground if this changes.
    /// </summary>
    const float Spacing = 2f;

    /// <summary>Builds track <paramref name="trackIndex"/> at once.</summary>
    public static TrackInstance BuildNow(int trackIndex)
    {
        TrackInstance? made = null;
        // The loop must run to its end: the callback that fills made comes after the last yield.
        foreach (var _ in Build(trackIndex, t => made = t)) { }
        return made!;
    }

    /// <summary>Builds in chunks; yields progress 0..1 between road, kerbs, run-off, barriers, scenery and the map.</summary>
    public static IEnumerable<float> Build(int trackIndex, Action<TrackInstance>? done = null)
    {
        var layout = TrackLayouts.Get(trackIndex);
        var root = new GameObject(RootName);
        var t = new TrackInstance { Layout = layout, Root = root };
        var ctx = new Ctx(layout, root.transform);

        t.Sun = Lighting(layout.Theme, root.transform);
        yield return 0.05f;
        // Each stage in pieces of a few milliseconds, so the loading screen keeps drawing.
        foreach (var f in ctx.BuildGround()) yield return 0.05f + 0.1f * f;
        foreach (var f in ctx.HoldColliders()) yield return 0.15f + 0.05f * f;
        ctx.BuildRoad();
        yield return 0.3f;
        ctx.BuildKerbsAndRunoff();
        yield return 0.4f;
        ctx.BuildBarriers();
        yield return 0.5f;
        foreach (var f in ctx.HoldColliders()) yield return 0.5f + 0.15f * f;
        foreach (var f in ctx.BuildScenery()) yield return 0.65f + 0.15f * f;
        foreach (var f in ctx.Emit()) yield return 0.8f + 0.15f * f;
        Spawns(t, ctx);
        Markers(t, layout);
        t.Map = TrackMap.Draw(layout, out var toMap);
        t.WorldToMap = toMap;
        t.TriangleCount = ctx.Triangles;
        yield return 1f;
        done?.Invoke(t);
    }

    static void Spawns(TrackInstance t, Ctx ctx)
    {
        var parent = new GameObject(SpawnPointsName, t.Root.transform);
        for (int i = 0; i < GridSlots; i++)
        {
            var (position, rotation) = GridPose(ctx.Samples, i);
            var go = new GameObject($"Spawn{i}", parent.transform);
            go.transform.position = position;
            go.transform.rotation = rotation;
            t.SpawnPoints.Add(go.transform);
        }
    }

    /// <summary>
    /// Grid slot <paramref name="slot"/>: two columns, rows every 8 m, counting back from just before the start line.
    /// Slots past the painted <see cref="GridSlots"/> carry on back the same way.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) GridPose(TrackLayout layout, int slot) =>
        GridPose(layout.Line.Sample(Spacing), slot);

    static (Vector3, Quaternion) GridPose(List<TrackSample> s, int slot)
    {
        int startIdx = (int)(30f / Spacing) % s.Count;
        int row = slot / 2;
        int idx = ((startIdx - (int)(row * 8f / Spacing)) % s.Count + s.Count) % s.Count;
        var sm = s[idx];
        float side = (slot % 2 == 0 ? -1 : 1) * sm.Width * 0.22f;
        return (sm.Position + sm.Right * side + Vector3.UnitY * 0.05f, Quat.LookRotation(sm.Forward));
    }

    static void Markers(TrackInstance t, TrackLayout layout)
    {
        var go = new GameObject(LineName, t.Root.transform);
        for (int i = 0; i < layout.Knots.Count; i++)
        {
            var k = new GameObject($"Knot{i}", go.transform);
            k.transform.position = layout.Knots[i];
        }
        t.LineMarkers = go;
        t.Spline = go.AddComponent<SplineTool>(s => s.Type = layout.Closed ? CubicBezierPath.Type.Closed : CubicBezierPath.Type.Open);
    }

    /// <summary>
    /// Creates the sun under the track's root but also writes the global RenderSettings. Those are
    /// not tied to the root, so they outlast it until something sets them again.
    /// </summary>
    static Light Lighting(TrackTheme theme, Transform root)
    {
        var lit = TrackLighting.For(theme);
        var go = new GameObject("Sun", root);
        go.transform.rotation = Quat.Euler(lit.SunPitch, lit.SunYaw, 0f);
        var l = go.AddComponent<Light>();
        l.type = LightType.Directional;
        l.shadows = LightShadows.Soft;
        l.color = lit.SunColor; l.intensity = lit.SunIntensity; l.shadowStrength = lit.ShadowStrength;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.ambientLight = lit.Ambient;
        RenderSettings.skyTopColor = lit.SkyTop;
        RenderSettings.skyHorizonColor = lit.SkyHorizon;
        RenderSettings.skyBottomColor = lit.SkyBottom;
        RenderSettings.fogColor = lit.Fog;
        RenderSettings.fogStartDistance = lit.FogStart; RenderSettings.fogEndDistance = lit.FogEnd;
        RenderSettings.sun = l;
        return l;
    }

    /// <summary>The work state of one build.</summary>
    internal sealed class Ctx
    {
        public readonly TrackLayout L;
        public readonly Transform Root;
        public readonly List<TrackSample> Samples;
        /// <summary>
        /// Smallest side of the cells drawn geometry is cut into, in metres: under the shadow map's 90 m square,
        /// so the shadow pass touches a few cells, and widened where geometry is sparse to keep the draws few.
        /// </summary>
        public const float ChunkCell = 64f;
        public readonly MeshCombiner Scenery = new() { CellSize = ChunkCell };
        readonly List<MeshCollider> _unheld = new();
        public int Triangles;
        readonly float[] _curv;
        readonly Random _rng;
        readonly Transform _colliders;
        Terrain? _terrain;

        public Ctx(TrackLayout layout, Transform root)
        {
            L = layout;
            Root = root;
            Samples = layout.Line.Sample(Spacing);
            _rng = new Random(1000 + layout.Index);
            _colliders = new GameObject("Colliders", root).transform;
            int n = Samples.Count;
            _curv = new float[n];
            for (int i = 0; i < n; i++)
            {
                // Compares the directions two samples before and after, which smooths out small
                // kinks. Adding n keeps the index valid at the start of the lap.
                var a = Samples[(i - 2 + n) % n].Forward; var b = Samples[(i + 2) % n].Forward;
                // Signed turn per metre (positive turns right).
                float ang = MathF.Atan2(Vector3.Dot(Vector3.Cross(a, b), Vector3.UnitY), Vector3.Dot(a, b));
                // The two directions are four gaps, or 8 m, apart. A turn of 0.2 rad over them
                // gives 0.025, which is a bend of 40 m radius.
                _curv[i] = ang / (4 * Spacing);
            }
        }

        TrackTheme Theme => L.Theme;
        bool Urban => Theme is TrackTheme.City or TrackTheme.Harbour;

        /// <summary>
        /// Width in metres of the strip beside the road. The barrier stands 0.6 m beyond it and
        /// scenery starts 1.5 m further out: a 12 m road on the circuit puts them 17.6 m and 19.1 m
        /// from the centre line.
        /// </summary>
        float Runoff => Theme switch
        {
            TrackTheme.Circuit => 11f,
            TrackTheme.Arena => 7f,
            TrackTheme.Mountain => 2.5f,
            TrackTheme.Harbour => 3f,
            _ => 4.5f,
        };

        /// <summary>Distance from the barrier line to the centre line.</summary>
        float BarrierOffset(int i) => Samples[i].Width * 0.5f + Runoff + 0.6f;

        /// <summary>
        /// Whether the barrier is left open at a sample: the arena's inner barrier has a gap onto the pad on each
        /// long straight, the first just ahead of the start line, where the pad is in view from the grid.
        /// </summary>
        public bool PadEntrance(int i, float sideSign)
        {
            if (Theme != TrackTheme.Arena) return false;
            var s = Samples[i];
            var p = s.Position;
            // The dot product is positive when this side looks towards the origin, where the pad
            // lies.
            if (Vector3.Dot(s.Right * sideSign, new Vector3(-p.X, 0f, -p.Z)) <= 0f) return false; // the outer barrier stays closed
            if (MathF.Abs(p.X) < 80f) return false;
            // Turning the sign for the east side places its gap half a turn round from the west
            // one: z from 10 to 24 in the west becomes -24 to -10 in the east.
            float z = p.X < 0 ? p.Z : -p.Z;
            return z > PadGapFrom && z < PadGapTo;
        }

        /// <summary>The surfaces made since the last call into the physics world, a batch of triangles a step.</summary>
        public IEnumerable<float> HoldColliders()
        {
            for (int i = 0; i < _unheld.Count; i++)
                foreach (var f in _unheld[i].Prebuild())
                    yield return (i + f) / _unheld.Count;
            _unheld.Clear();
        }

        // ---- emission helpers ----

        GameObject Surface(string name, string surface, MeshBuilder b, Material mat, bool render = true, string? meshName = null)
        {
            var mesh = b.ToMesh(meshName ?? name);
            var go = new GameObject(name, render ? Root : _colliders);
            if (render)
            {
                // The collider keeps the whole mesh; what is drawn is cut into cells the renderer can cull.
                var parts = MeshCombiner.Chunked(b, ChunkCell).ToList();
                if (parts.Count == 1) AddRenderer(go, mesh, mat);
                else
                    for (int k = 0; k < parts.Count; k++)
                    {
                        var part = new GameObject($"{name}_{k}", go.transform);
                        AddRenderer(part, parts[k].ToMesh($"{meshName ?? name}_{k}"), mat);
                    }
                Triangles += b.TriangleCount;
            }
            var c = go.AddComponent<MeshCollider>();
            c.sharedMesh = mesh;
            c.material = TrackSurfaces.MaterialOf(surface);
            _unheld.Add(c);
            go.AddComponent<SurfaceTag>(s => s.Surface = surface);
            return go;
        }

        static void AddRenderer(GameObject go, Mesh mesh, Material mat)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.castShadows = false;
        }

        (List<Vector3> path, List<Vector3> rights, List<Vector3> ups) Path(int from, int count, float offset, float lift)
        {
            // Returns three lists of equal length, one entry per sample, in the form Sweep takes.
            // The index wraps, so a run may cross the end of the lap.
            var p = new List<Vector3>(count); var r = new List<Vector3>(count); var u = new List<Vector3>(count);
            for (int k = 0; k < count; k++)
            {
                var s = Samples[(from + k) % Samples.Count];
                p.Add(s.Position + s.Right * offset + s.Up * lift);
                r.Add(s.Right); u.Add(s.Up);
            }
            return (p, r, u);
        }

        // ---- ground ----

        /// <summary>The ground, in steps (each yields its share done, 0..1).</summary>
        public IEnumerable<float> BuildGround()
        {
            var (mn, mx) = L.Bounds(Theme == TrackTheme.Mountain ? 260f : 220f);
            if (Theme == TrackTheme.Mountain)
            {
                var terrain = new Terrain(this, mn, mx);
                foreach (var f in terrain.Raise()) yield return 0.7f * f;
                _terrain = terrain;
                var g = _terrain.Mesh();
                yield return 0.8f;
                Surface("Grass", TrackSurfaces.Grass, g, ContentMaterials.Grass);
                yield return 1f;
                yield break;
            }
            BuildFlatGround(mn, mx);
            yield return 1f;
        }

        void BuildFlatGround(Vector2 mn, Vector2 mx)
        {
            // The harbour's quay edge runs north-south a little west of the track; the sea lies beyond it.
            float quayX = L.Bounds(45f).min.X;
            if (Theme == TrackTheme.Harbour) mn.X = quayX;
            var b = new MeshBuilder();
            // A ground sheet in tiles (so per-vertex fog and lighting stay smooth), UVs in 8 m repeats.
            int nx = 16, nz = 16;
            var rows = new List<Vector3[]>();
            for (int j = 0; j <= nz; j++)
            {
                var row = new Vector3[nx + 1];
                for (int i = 0; i <= nx; i++) row[i] = new Vector3(mn.X + (mx.X - mn.X) * i / nx, -0.06f, mn.Y + (mx.Y - mn.Y) * j / nz);
                rows.Add(row);
            }
            b.Grid(rows, false, false, (_, _, _) => Vector3.UnitY, null, (_, _, p) => new Vector2(p.X / 8f, p.Z / 8f));
            if (Urban)
            {
                b.Color = Color.White;
                Surface("Asphalt", TrackSurfaces.Asphalt, b, UrbanGround);
            }
            else Surface("Grass", TrackSurfaces.Grass, b, ContentMaterials.Grass);
            if (Theme == TrackTheme.Harbour)
            {
                // The sea, beyond the quay on the west side.
                var w = new MeshBuilder { Color = new Color(0.12f, 0.3f, 0.4f) };
                w.Quad(new Vector3(mn.X - 900, -1.5f, mn.Y - 600), new Vector3(mn.X - 900, -1.5f, mx.Y + 600),
                    new Vector3(mn.X, -1.5f, mx.Y + 600), new Vector3(mn.X, -1.5f, mn.Y - 600), Vector3.UnitY);
                Scenery.Add(ContentMaterials.SceneryMetal, w, Matrix4x4.Identity);
                var quay = new MeshBuilder { Color = new Color(0.45f, 0.44f, 0.42f) };
                quay.Box(new Vector3(mn.X - 0.5f, -0.8f, (mn.Y + mx.Y) * 0.5f), new Vector3(1f, 1.6f, mx.Y - mn.Y), quay.Color);
                Scenery.Add(ContentMaterials.Scenery, quay, Matrix4x4.Identity);
            }
        }

        static Material? _urban;
        /// <summary>
        /// Made on first use and then kept in a static field, so later tracks reuse the same
        /// material.
        /// </summary>
        static Material UrbanGround => _urban ??= new Material("Concrete", new Color(0.8f, 0.8f, 0.78f)) { glossiness = 0.1f, mainTexture = TrackTextures.Concrete };

        public float GroundAt(float x, float z) => _terrain?.Height(x, z) ?? -0.06f;

        // ---- road ----

        public void BuildRoad()
        {
            var b = new MeshBuilder();
            var (p, r, u) = Path(0, Samples.Count, 0, 0);
            // X is a fraction of the road's width, from edge to edge, and the scale function in
            // the Sweep call multiplies it by the width at each sample. Y stays in metres and
            // raises the middle by 1 cm.
            var section = new List<Vector2> { new(-0.5f, 0), new(-0.25f, 0.01f), new(0.25f, 0.01f), new(0.5f, 0) };
            // Texture position across the road for each of the four section points; the two lists
            // must keep the same length and order.
            var across = new[] { 0f, 0.25f, 0.75f, 1f };
            b.Sweep(p, r, u, section, true, null,
                (i, j, _) => new Vector2(across[j], Samples[i].Distance / TrackTextures.AsphaltRepeat),
                null, (i, s) => new Vector2(s.X * Samples[i].Width, s.Y));
            // The loop seam: the last row wraps to the first, whose v restarts; the texture repeats, so only one row stretches.
            Surface("Asphalt", TrackSurfaces.Asphalt, b, ContentMaterials.Asphalt, meshName: RoadMeshName);

            // Start/finish line and grid boxes, painted on.
            var paint = new MeshBuilder { Color = new Color(0.92f, 0.92f, 0.9f) };
            // The line is painted at sample 17, two samples or 4 m ahead of the front grid row at
            // sample 15.
            var s0 = Samples[(int)(34f / Spacing) % Samples.Count];
            Stripe(paint, s0, 0, s0.Width * 0.92f, 0.6f, checker: true);
            for (int i = 0; i < GridSlots; i++)
            {
                int idx = (((int)(30f / Spacing) - (int)(i / 2 * 8f / Spacing)) % Samples.Count + Samples.Count) % Samples.Count;
                var s = Samples[idx];
                float side = (i % 2 == 0 ? -1 : 1) * s.Width * 0.22f;
                // The mark lies 2.6 m ahead of the slot's centre, a thin bar 2.4 m wide across the
                // road.
                Stripe(paint, s, side, 2.4f, 0.15f, forwardOffset: 2.6f);
            }
            Scenery.Add(ContentMaterials.Markings, paint, Matrix4x4.Identity);

            if (Theme == TrackTheme.Arena) BuildPad();
        }

        static void Stripe(MeshBuilder m, TrackSample s, float side, float width, float length, bool checker = false, float forwardOffset = 0)
        {
            // Raised 2 cm, above the road's 1 cm crown, so the paint does not flicker against the
            // asphalt.
            var c = s.Position + s.Right * side + s.Forward * forwardOffset + s.Up * 0.02f;
            if (!checker)
            {
                var hr = s.Right * width * 0.5f; var hf = s.Forward * length * 0.5f;
                m.Quad(c - hr - hf, c - hr + hf, c + hr + hf, c + hr - hf, Vector3.UnitY);
                return;
            }
            // The chequered form has two rows of 16 cells and length is the depth of one row, so
            // 0.6 paints a band 1.2 m deep.
            int cells = 16;
            float cw = width / cells;
            for (int k = 0; k < cells; k++)
                for (int row = 0; row < 2; row++)
                {
                    // The sum of column and row decides the colour, which offsets the second row
                    // by one cell.
                    var col = (k + row) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.08f);
                    var cc = c + s.Right * (-width * 0.5f + cw * (k + 0.5f)) + s.Forward * (row - 0.5f) * length;
                    var hr = s.Right * cw * 0.5f; var hf = s.Forward * length * 0.5f;
                    m.Quad(cc - hr - hf, cc - hr + hf, cc + hr + hf, cc + hr - hf, Vector3.UnitY, col);
                }
        }

        void BuildPad()
        {
            // The arena's pad: 120 x 80 m of asphalt with painted circles, a slalom and cones.
            var b = new MeshBuilder();
            var rows = new List<Vector3[]>();
            for (int j = 0; j <= 8; j++)
            {
                var row = new Vector3[13];
                // The asphalt reaches 62 by 42 m from the centre, 2 m beyond the yellow border
                // painted below.
                for (int i = 0; i <= 12; i++) row[i] = new Vector3(-62 + 124 * i / 12f, 0.005f, -42 + 84 * j / 8f);
                rows.Add(row);
            }
            b.Grid(rows, false, false, (_, _, _) => Vector3.UnitY, null, (_, _, p) => new Vector2(p.X / 16f, p.Z / 16f));
            Surface("Asphalt", TrackSurfaces.Asphalt, b, ContentMaterials.Pad);
            var paint = new MeshBuilder { Color = new Color(0.95f, 0.95f, 0.93f) };
            foreach (var (cx, cz, r) in new[] { (-30f, 0f, 14f), (30f, 0f, 14f), (0f, 0f, 5f) })
                Ring(paint, new Vector3(cx, 0.02f, cz), r, 0.25f, 48);
            var yellow = new MeshBuilder { Color = new Color(0.95f, 0.78f, 0.1f) };
            // Pad border and a centre line between the circles.
            foreach (var (x0, z0, x1, z1) in new[] { (-60f, -40f, 60f, -40f), (60f, -40f, 60f, 40f), (60f, 40f, -60f, 40f), (-60f, 40f, -60f, -40f), (-16f, 0f, 16f, 0f) })
                Line(yellow, new Vector3(x0, 0.02f, z0), new Vector3(x1, 0.02f, z1), 0.3f);
            Scenery.Add(ContentMaterials.Markings, paint, Matrix4x4.Identity);
            Scenery.Add(ContentMaterials.Markings, yellow, Matrix4x4.Identity);
            var cones = new MeshBuilder();
            foreach (var (cx, cz, r) in new[] { (-30f, 0f, 14f), (30f, 0f, 14f) })
                for (int k = 0; k < 12; k++)
                {
                    float a = k * MathF.Tau / 12;
                    // Twelve cones at steps of 30 degrees, 2 m inside the painted circle of 14 m
                    // radius.
                    Cone(cones, new Vector3(cx + MathF.Cos(a) * (r - 2f), 0, cz + MathF.Sin(a) * (r - 2f)));
                }
            for (int k = 0; k < 7; k++) Cone(cones, new Vector3(-30 + k * 10, 0, 28));
            for (int k = 0; k < 7; k++) Cone(cones, new Vector3(-30 + k * 10, 0, -28));
            Scenery.Add(ContentMaterials.Scenery, cones, Matrix4x4.Identity);
        }

        static void Ring(MeshBuilder m, Vector3 c, float r, float w, int seg)
        {
            for (int k = 0; k < seg; k++)
            {
                // Each piece is a flat quad between the inner and outer radius. With 48 pieces one
                // covers 7.5 degrees, and the last ends at a full turn where the first began.
                float a0 = k * MathF.Tau / seg, a1 = (k + 1) * MathF.Tau / seg;
                Vector3 D(float a) => new(MathF.Cos(a), 0, MathF.Sin(a));
                m.Quad(c + D(a0) * (r - w * 0.5f), c + D(a0) * (r + w * 0.5f), c + D(a1) * (r + w * 0.5f), c + D(a1) * (r - w * 0.5f), Vector3.UnitY);
            }
        }

        static void Line(MeshBuilder m, Vector3 a, Vector3 b, float w)
        {
            // The two ends must differ, because normalising a zero vector gives NaN. The side
            // vector ignores height, so the line is meant to be level.
            var d = Vector3.Normalize(b - a);
            var side = new Vector3(d.Z, 0, -d.X) * (w * 0.5f);
            m.Quad(a - side, b - side, b + side, a + side, Vector3.UnitY);
        }

        static void Cone(MeshBuilder m, Vector3 at)
        {
            var orange = new Color(0.95f, 0.4f, 0.05f);
            m.Box(at + new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.04f, 0.4f), new Color(0.1f, 0.1f, 0.1f));
            // The profile lies along X, with the radius in Y. The quarter turn about Z stands it
            // up before it is moved into place.
            m.Lathe(new List<Vector2> { new(0.04f, 0.16f), new(0.5f, 0.03f) }, 8, Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at),
                null, _ => orange);
            // A white band half way up.
            m.Lathe(new List<Vector2> { new(0.22f, 0.105f), new(0.32f, 0.08f) }, 8, Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at),
                null, _ => new Color(0.95f, 0.95f, 0.95f));
        }

        // ---- kerbs, run-off ----

        public void BuildKerbsAndRunoff()
        {
            int n = Samples.Count;
            // Kerbs where the line bends: on the inside and outside, runs of at least 8 samples.
            var kerb = new MeshBuilder();
            // The curvature of a bend of 90 m radius. Tighter bends get a kerb on both sides of
            // the road.
            const float bendK = 1f / 90f;
            foreach (var sideSign in new[] { -1f, 1f })
            {
                // Bends shorter than 6 samples get no kerb, which keeps small kinks in the line
                // from leaving short pieces.
                foreach (var (from, count) in Runs(i => MathF.Abs(_curv[i]) > bendK, 6))
                {
                    var rows = new List<Vector3[]>();
                    // One row more than count, so that the strip reaches the next sample. If the
                    // run is the whole lap, the extra row repeats the first and closes the ring.
                    for (int k = 0; k <= count; k++)
                    {
                        int i = (from + k) % n;
                        var s = Samples[i];
                        float e = s.Width * 0.5f;
                        Vector3 At(float off, float h) => s.Position + s.Right * (sideSign * off) + s.Up * h;
                        // The left side lists its points from the outside in and the right side
                        // from the inside out. Both then run from left to right and the faces turn
                        // the same way.
                        rows.Add(sideSign < 0
                            ? new[] { At(e + 1.1f, 0.0f), At(e + 0.8f, 0.05f), At(e + 0.25f, 0.05f), At(e - 0.05f, 0.008f) }
                            : new[] { At(e - 0.05f, 0.008f), At(e + 0.25f, 0.05f), At(e + 0.8f, 0.05f), At(e + 1.1f, 0.0f) });
                    }
                    kerb.Grid(rows, false, false, (_, _, _) => Vector3.UnitY, null, null,
                        (i, _, _) => ((i / 1) % 2 == 0) ? new Color(0.85f, 0.1f, 0.08f) : new Color(0.95f, 0.95f, 0.95f), perCellOrientation: true);
                }
            }
            // In town the kerb mesh is built but not used; there the raised edge of the pavement
            // borders the road.
            if (kerb.TriangleCount > 0 && !Urban) Surface("Kerb", TrackSurfaces.Kerb, kerb, ContentMaterials.Kerb);

            // Run-off: gravel on the outside of the sharper bends of the circuit, otherwise grass (dirt in the mountains,
            // pavement in town).
            string plain = Theme switch { TrackTheme.Mountain => TrackSurfaces.Dirt, TrackTheme.City or TrackTheme.Harbour => TrackSurfaces.Asphalt, _ => TrackSurfaces.Grass };
            var plainB = new MeshBuilder(); var gravelB = new MeshBuilder();
            foreach (var sideSign in new[] { -1f, 1f })
            {
                // The outside is the side away from the turn. In a left bend of 100 m radius the
                // curvature is -0.01, which for the right side is below the limit of about
                // -0.0089, so it gets gravel.
                bool Outside(int i) => Theme == TrackTheme.Circuit && _curv[i] * sideSign < -bendK * 0.8f;
                foreach (var (from, count) in Runs(Outside, 1)) RunoffStrip(gravelB, from, count, sideSign);
                // The opposite test with a shortest run of 1, so each sample's strip is either
                // gravel or plain and no stretch is left bare.
                foreach (var (from, count) in Runs(i => !Outside(i), 1)) RunoffStrip(plainB, from, count, sideSign);
            }
            // Only the look is chosen here: dirt borrows the gravel texture but keeps its own
            // surface and grip.
            var plainMat = plain switch
            {
                TrackSurfaces.Dirt => ContentMaterials.Gravel,
                TrackSurfaces.Asphalt => Sidewalk,
                _ => ContentMaterials.Grass,
            };
            if (plainB.TriangleCount > 0) Surface(plain, plain, plainB, plainMat);
            if (gravelB.TriangleCount > 0) Surface("Gravel", TrackSurfaces.Gravel, gravelB, ContentMaterials.Gravel);
        }

        static Material? _sidewalk;
        static Material Sidewalk => _sidewalk ??= new Material("Sidewalk", new Color(0.95f, 0.93f, 0.9f)) { glossiness = 0.1f, mainTexture = TrackTextures.Concrete };

        void RunoffStrip(MeshBuilder b, int from, int count, float sideSign)
        {
            int n = Samples.Count;
            var rows = new List<Vector3[]>();
            bool urban = Urban;
            for (int k = 0; k <= count; k++)
            {
                var s = Samples[(from + k) % n];
                // Starts 2 cm inside the road's edge, so no crack opens between the two meshes.
                float e = s.Width * 0.5f - 0.02f;
                float w = Runoff;
                Vector3 At(float off, float h) => s.Position + s.Right * (sideSign * off) + s.Up * h;
                // Outside town the strip falls from 1.2 cm to 5 cm below the road, which leaves it
                // just above the flat ground at -0.06 m. In town it is level, 12 cm up.
                Vector3 inner = At(e, urban ? 0.12f : -0.012f), mid = At(e + w * 0.5f, urban ? 0.12f : -0.03f), outer = At(e + w, urban ? 0.12f : -0.05f);
                if (_terrain != null)
                {
                    // Shoulders step down to the terrain a little, so the ground never pokes through the road.
                    outer.Y = MathF.Min(outer.Y, s.Position.Y - 0.4f);
                    // Set from the sample's own height and not from the tilted offset, so the
                    // shoulder stays below the line's height even where the road leans.
                    mid.Y = s.Position.Y - 0.12f;
                }
                // The extra first point at road height gives the pavement an upright face towards
                // the road.
                rows.Add(urban ? new[] { At(e, 0f), inner, mid, outer } : new[] { inner, mid, outer });
            }
            // Several strips share one builder, so the count before adding marks where this
            // strip's vertices begin.
            int start = b.VertexCount;
            b.Grid(rows, false, false, (_, _, _) => Vector3.UnitY, null, (_, _, p) => new Vector2(p.X / 6f, p.Z / 6f), perCellOrientation: true);
            // The upright kerb face is recognised by its normal and painted grey; the level
            // pavement stays white.
            if (urban)
                for (int i = start; i < b.VertexCount; i++) b.Colors[i] = b.Normals[i].Y < 0.7f ? new Color(0.6f, 0.6f, 0.58f) : Color.White;
        }

        /// <summary>
        /// Finds the stretches of the closed lap where pred holds. The start is a true sample
        /// index, but start plus count may pass the end, so callers wrap it. With n = 10 and pred
        /// true at 8, 9, 0 and 1, the scan starts at 2 and yields (8, 4) as one run.
        /// </summary>
        IEnumerable<(int from, int count)> Runs(Func<int, bool> pred, int minLen)
        {
            int n = Samples.Count;
            // Start scanning where pred is false so a run does not straddle index 0; if it is true everywhere, one loop.
            int s0 = -1;
            for (int i = 0; i < n; i++) if (!pred(i)) { s0 = i; break; }
            // The whole lap is returned whatever minLen says. Callers recognise it by count being
            // n and build a closed ring.
            if (s0 < 0) { yield return (0, n); yield break; }
            int k = 0;
            while (k < n)
            {
                int i = (s0 + k) % n;
                if (!pred(i)) { k++; continue; }
                int len = 0;
                while (k + len < n && pred((s0 + k + len) % n)) len++;
                // Runs that are too short are skipped without a result, yet k still moves past
                // them.
                if (len >= minLen) yield return (i, len);
                k += len;
            }
        }

        // ---- barriers ----

        public void BuildBarriers()
        {
            int n = Samples.Count;
            var collider = new MeshBuilder();
            var metal = new MeshBuilder(); var concrete = new MeshBuilder(); var tyres = new MeshBuilder();
            foreach (var sideSign in new[] { -1f, 1f })
            {
                Func<int, bool> want = i => !PadEntrance(i, sideSign);
                foreach (var (from, count) in Runs(want, 2))
                {
                    var rows = new List<Vector3[]>();
                    bool loop = count >= n;
                    // A closed ring has n rows and Grid joins the last to the first. An open run
                    // takes one more row and ends on the first sample after it.
                    for (int k = 0; k < (loop ? n : count + 1); k++)
                    {
                        int i = (from + k) % n;
                        var s = Samples[i];
                        float off = sideSign * BarrierOffset(i);
                        // The wall starts below the ground so nothing passes under it: 0.5 m below
                        // the road in the mountains, 0.1 m below zero elsewhere.
                        float baseY = _terrain != null ? s.Position.Y - 0.5f : -0.1f;
                        var c = s.Position + s.Right * off;
                        c.Y = baseY;
                        // Four corners of a wall 0.6 m thick. The term with baseY cancels the
                        // lowered foot, so the top is 1.6 m above the road's height in each theme.
                        rows.Add(new[] { c - s.Right * 0.3f, c - s.Right * 0.3f + Vector3.UnitY * 1.6f + (s.Position.Y - baseY) * Vector3.UnitY, c + s.Right * 0.3f + Vector3.UnitY * 1.6f + (s.Position.Y - baseY) * Vector3.UnitY, c + s.Right * 0.3f });
                    }
                    collider.Grid(rows, false, loop, (i, j, p) =>
                    {
                        var s = Samples[(from + i) % n];
                        // Points from the barrier back to the road, the side that cars hit.
                        return -s.Right * sideSign;
                    }, null, null, null, perCellOrientation: true);
                    if (!loop)
                    {
                        // A barrier that ends (at a gap) is closed there, so nothing slips inside it.
                        var a = rows[0]; var z = rows[^1];
                        // The end faces look away from the run: backwards at its first row and
                        // forwards at its last.
                        collider.Quad(a[0], a[1], a[2], a[3], -Samples[from].Forward);
                        collider.Quad(z[0], z[1], z[2], z[3], Samples[(from + count) % n].Forward);
                    }
                    // The visible barrier is built separately from the plain collision wall, along
                    // the same line.
                    BarrierLook(metal, concrete, tyres, from, count, sideSign);
                }
            }
            Surface("Barrier", TrackSurfaces.Barrier, collider, ContentMaterials.Scenery, render: false);
            Scenery.Add(ContentMaterials.SceneryMetal, metal, Matrix4x4.Identity);
            Scenery.Add(ContentMaterials.Scenery, concrete, Matrix4x4.Identity);
            Scenery.Add(ContentMaterials.Scenery, tyres, Matrix4x4.Identity);
        }

        void BarrierLook(MeshBuilder metal, MeshBuilder concrete, MeshBuilder tyres, int from, int count, float sideSign)
        {
            int n = Samples.Count;
            bool loop = count >= n;
            int rowsN = loop ? n : count + 1;
            var (p, r, u) = Path(from, rowsN, 0, 0);
            for (int k = 0; k < rowsN; k++)
            {
                var s = Samples[(from + k) % n];
                // Path supplied points on the centre line; they are replaced here by points on the
                // barrier line, and the up vectors by vertical ones, so barriers stand upright
                // where the road leans.
                var q = s.Position + s.Right * (sideSign * BarrierOffset((from + k) % n));
                if (_terrain == null) q.Y = 0f;
                p[k] = q; u[k] = Vector3.UnitY;
            }
            // Sections have their outside on the left of travel, drawn for the right side; the left side mirrors them.
            List<Vector2> Sec(params (float x, float y)[] pts)
            {
                // Mirroring a profile also reverses the way its faces turn, so the left side's
                // list is reversed to undo that.
                var l = pts.Select(t => new Vector2(t.x * sideSign, t.y)).ToList();
                if (sideSign < 0) l.Reverse();
                return l;
            }
            switch (Theme)
            {
                case TrackTheme.Circuit:
                case TrackTheme.Mountain:
                {
                    // Armco: a W-profile rail on posts.
                    var rail = Sec((0.05f, 0.45f), (-0.1f, 0.5f), (-0.12f, 0.62f), (-0.1f, 0.74f), (0.05f, 0.8f));
                    // The left and right rails share one builder, so only vertices from this index
                    // on are coloured.
                    int mStart = metal.VertexCount;
                    metal.Sweep(p, r, u, rail, loop);
                    metal.ColorFrom(mStart, new Color(0.75f, 0.77f, 0.8f));
                    // A post at each second sample, about 4 m apart.
                    for (int k = 0; k < rowsN; k += 2)
                        concrete.Box(p[k] + Vector3.UnitY * 0.4f + r[k] * (sideSign * 0.05f), new Vector3(0.1f, 0.8f, 0.1f), Quat.LookRotation(Samples[(from + k) % n].Forward),
                            new Color(0.35f, 0.36f, 0.38f));
                    if (Theme == TrackTheme.Circuit)
                    {
                        // Tyre stacks in front of the rails on the outside of the bends.
                        for (int k = 0; k < rowsN; k++)
                        {
                            int i = (from + k) % n;
                            // Skips samples that are not on the outside of a bend tighter than 110
                            // m. For the right side that means a left bend, where the curvature is
                            // negative.
                            if (_curv[i] * sideSign > -1f / 110f) continue;
                            var at = p[k] - r[k] * (sideSign * 0.7f);
                            // Three tyres, 0.24 m high at steps of 0.25 m, reach 0.74 m and stay
                            // below the rail's top edge at 0.8 m.
                            for (int h = 0; h < 3; h++)
                                tyres.Cylinder(at + Vector3.UnitY * (h * 0.25f), at + Vector3.UnitY * (h * 0.25f + 0.24f), 0.33f, 8, true,
                                    (k + h) % 2 == 0 ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.85f, 0.85f, 0.85f));
                        }
                    }
                    break;
                }
                case TrackTheme.Arena:
                case TrackTheme.Harbour:
                {
                    // Jersey barriers, painted in alternating blocks.
                    var jersey = Sec((0.3f, 0f), (0.28f, 0.12f), (0.1f, 0.3f), (0.08f, 0.82f), (-0.08f, 0.82f), (-0.1f, 0.3f), (-0.28f, 0.12f), (-0.3f, 0f));
                    // Separate 4 m blocks, each in one colour.
                    var accent = Theme == TrackTheme.Arena ? new Color(0.85f, 0.15f, 0.12f) : new Color(0.9f, 0.75f, 0.15f);
                    int last = loop ? rowsN : rowsN - 1;
                    for (int k = 0; k < last; k += 2)
                    {
                        // A block spans two gaps between samples. In an open run the last one is
                        // cut short: 6 rows give blocks 0-2, 2-4 and 4-5. In a closed ring the
                        // index may pass the end and is wrapped below.
                        int k1 = Math.Min(k + 2, loop ? k + 2 : rowsN - 1);
                        var bp = new List<Vector3>(); var br = new List<Vector3>(); var bu = new List<Vector3>();
                        for (int q = k; q <= k1; q++) { bp.Add(p[q % rowsN]); br.Add(r[q % rowsN]); bu.Add(u[q % rowsN]); }
                        if (bp.Count < 2) continue;
                        var dir = Vector3.Normalize(bp[^1] - bp[0]);
                        // Each block loses 4 cm at both ends, which leaves a joint of 8 cm between
                        // neighbours.
                        bp[0] += dir * 0.04f; bp[^1] -= dir * 0.04f;
                        var col = (k / 2) % 2 == 0 ? new Color(0.78f, 0.77f, 0.74f) : accent;
                        concrete.Sweep(bp, br, bu, jersey, false, null, null, (_, _, _) => col);
                        // The last blocks before a gap get a face on their open end.
                        if (!loop && k == 0) JerseyEnd(concrete, bp[0], br[0], bu[0], -dir, jersey, col);
                        // Compares with the last row instead of the loop counter, because the
                        // final block may be one gap long.
                        if (!loop && k1 == rowsN - 1) JerseyEnd(concrete, bp[^1], br[^1], bu[^1], dir, jersey, col);
                    }
                    break;
                }
                default:
                {
                    // City: a low wall behind the pavement.
                    var wall = Sec((0.2f, 0f), (0.2f, 0.9f), (-0.2f, 0.9f), (-0.2f, 0f));
                    // PadEntrance opens gaps in the arena alone, so the city's wall is a closed
                    // ring and needs no end faces.
                    concrete.Sweep(p, r, u, wall, loop, new HashSet<int> { 1, 2 }, null, (_, _, _) => new Color(0.5f, 0.49f, 0.47f));
                    break;
                }
            }
        }

        /// <summary>A flat end face over a barrier profile (star-shaped about its lower middle), facing along <paramref name="facing"/>.</summary>
        static void JerseyEnd(MeshBuilder m, Vector3 at, Vector3 right, Vector3 up, Vector3 facing, List<Vector2> section, Color col)
        {
            // The faces fan out from a point 0.25 m up the middle. The profile narrows above its
            // foot, so a fan from one of its corners could cross outside it.
            var mid = at + up * 0.25f;
            for (int k = 0; k < section.Count; k++)
            {
                // The remainder joins the last point to the first, which covers the bottom edge as
                // well.
                var a = section[k]; var b = section[(k + 1) % section.Count];
                m.Triangle(mid, at + right * a.X + up * a.Y, at + right * b.X + up * b.Y, facing, col);
            }
        }

        // ---- scenery ----

        /// <summary>The theme's scenery, in steps (each yields its share done, 0..1).</summary>
        public IEnumerable<float> BuildScenery() => Theme switch
        {
            TrackTheme.Arena => Scatter.Arena(this),
            TrackTheme.Circuit => Scatter.Circuit(this),
            TrackTheme.Mountain => Scatter.Mountain(this),
            TrackTheme.Harbour => Scatter.Harbour(this),
            _ => Scatter.City(this),
        };

        public Random Rng => _rng;
        public float Curvature(int i) => _curv[i];
        /// <summary>
        /// Distance from the centre line at which scenery may begin, 1.5 m behind the barrier's
        /// line. Scatter adds a piece's own radius or depth to it.
        /// </summary>
        public float ClearOffset(int i) => BarrierOffset(i) + 1.5f;

        /// <summary>Distance in XZ from p to the centre line (coarse).</summary>
        public float DistanceToLine(Vector3 p, out int nearest)
        {
            float best = float.MaxValue; nearest = 0;
            // Looks at each second sample, so nearest is an even index and the result can be
            // slightly too long: a point 10 m to the side, midway between two checked samples 4 m
            // apart, gives about 10.2 m. Heights are ignored.
            for (int i = 0; i < Samples.Count; i += 2)
            {
                var d = Samples[i].Position - p;
                float dd = d.X * d.X + d.Z * d.Z;
                if (dd < best) { best = dd; nearest = i; }
            }
            return MathF.Sqrt(best);
        }

        /// <summary>The merged scenery's objects, a few meshes a step (each yields its share done, 0..1).</summary>
        public IEnumerable<float> Emit()
        {
            var go = new GameObject("Scenery", Root);
            // Buildings are mostly flat faces turned a few ways: the backs of a block are left out of the view and the
            // shadow map wherever they face away.
            Scenery.SplitFacingOf = m => m == ContentMaterials.Scenery || m == ContentMaterials.SceneryFar || m == ContentMaterials.WindowsLit
                || m == ContentMaterials.ShopLit || m == ContentMaterials.SceneryMetal;
            // Far scenery, flat paint and the lit windows and shop fronts (quads a few centimetres off walls that throw the
            // same shadow) cast none: the shadow pass redraws every caster.
            // Everything but the far hills (the horizon) goes once the fog has all but hidden it.
            var made = new List<GameObject>();
            foreach (var f in Scenery.EmitSteps(go.transform, "Scenery", made, true, m => m == ContentMaterials.SceneryFar || m == ContentMaterials.Markings
                    || m == ContentMaterials.WindowsLit || m == ContentMaterials.ShopLit,
                cullInFog: m => m != ContentMaterials.SceneryFar))
                yield return f;
            foreach (var m in made) Triangles += m.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length / 3;
        }
    }

    /// <summary>Mountain ground: a height grid that sits just under the road and rises or falls away from it.</summary>
    internal sealed class Terrain
    {
        readonly Ctx _c;
        readonly Vector2 _mn, _mx;
        readonly int _nx, _nz;
        /// <summary>
        /// Heights at the corners of the cells, hence one more than the number of cells in each
        /// direction.
        /// </summary>
        readonly float[,] _h;
        const float Cell = 7f;

        public Terrain(Ctx c, Vector2 mn, Vector2 mx)
        {
            _c = c; _mn = mn; _mx = mx;
            _nx = (int)MathF.Ceiling((mx.X - mn.X) / Cell);
            _nz = (int)MathF.Ceiling((mx.Y - mn.Y) / Cell);
            _h = new float[_nx + 1, _nz + 1];
        }

        /// <summary>Works out the heights, a band of columns a step (each yields its share done, 0..1).</summary>
        public IEnumerable<float> Raise()
        {
            var c = _c;
            var mn = _mn;
            const int Band = 12;
            for (int i0 = 0; i0 <= _nx; i0 += Band)
            {
                for (int i = i0; i <= Math.Min(_nx, i0 + Band - 1); i++)
                for (int j = 0; j <= _nz; j++)
                    _h[i, j] = HeightAt(c, mn, i, j);
                yield return MathF.Min(1f, (float)(i0 + Band) / (_nx + 1));
            }
        }

        static float HeightAt(Ctx c, Vector2 mn, int i, int j)
        {
            float x = mn.X + i * Cell, z = mn.Y + j * Cell;
            float d = c.DistanceToLine(new Vector3(x, 0, z), out int k);
            var s = c.Samples[k];
            float roadY = s.Position.Y;
            // Every cell that touches the road lies wholly under it.
            float hw = s.Width * 0.5f + 3.5f + Cell * 1.2f;
            // Away from the road: hills that grow with distance; uphill to the north, a valley to the south-east.
            float far = MathF.Max(0, d - hw);
            float n1 = Noise.Fbm(x * 0.008f, z * 0.008f, 5);
            float slope = -z * 0.09f - x * 0.03f;
            float natural = 8f + slope + (n1 - 0.45f) * 70f + MathF.Pow(far / 60f, 1.5f) * 18f * n1;
            float near = roadY - 1.2f + far * 0.35f * MathF.Sign(natural - roadY);
            float t = Math.Clamp(far / 45f, 0, 1);
            t = t * t * (3 - 2 * t);
            return d < hw ? roadY - 1.2f : near + (natural - near) * t;
        }

        public float Height(float x, float z)
        {
            // Points outside the grid take the height at its edge. The 0.001 keeps the cell index
            // below the last corner, so that i + 1 and j + 1 stay inside the array.
            float fx = Math.Clamp((x - _mn.X) / Cell, 0, _nx - 0.001f), fz = Math.Clamp((z - _mn.Y) / Cell, 0, _nz - 0.001f);
            int i = (int)fx, j = (int)fz;
            float u = fx - i, v = fz - j;
            // Blends the four corners of the cell, first along x and then along z. The drawn cell
            // is made of flat triangles, so its surface can differ slightly from this between
            // corners.
            return (_h[i, j] * (1 - u) + _h[i + 1, j] * u) * (1 - v) + (_h[i, j + 1] * (1 - u) + _h[i + 1, j + 1] * u) * v;
        }

        public MeshBuilder Mesh()
        {
            // Colours come in two passes: by height while the grid is built, then by slope once
            // its normals exist. The rock tint begins where a normal's Y falls below 0.8 and is
            // full at 0.55.
            var b = new MeshBuilder();
            var rows = new List<Vector3[]>();
            for (int j = 0; j <= _nz; j++)
            {
                var row = new Vector3[_nx + 1];
                for (int i = 0; i <= _nx; i++) row[i] = new Vector3(_mn.X + i * Cell, _h[i, j], _mn.Y + j * Cell);
                rows.Add(row);
            }
            b.Grid(rows, false, false, (_, _, _) => Vector3.UnitY, null, (_, _, p) => new Vector2(p.X / 10f, p.Z / 10f),
                (_, _, p) =>
                {
                    // Rock shows on the high ground, lighter grass low down.
                    float hgt = Math.Clamp((p.Y - 20f) / 40f, 0, 1);
                    // The blend starts at 20 m and is complete at 60 m, so ground at 40 m gets an
                    // even mix of the two colours.
                    return Color.Lerp(new Color(1.05f, 1.05f, 1f), new Color(0.75f, 0.7f, 0.66f), hgt);
                });
            // Steep faces get rock colour.
            for (int i = 0; i < b.VertexCount; i++)
                if (b.Normals[i].Y < 0.8f) b.Colors[i] = Color.Lerp(b.Colors[i], new Color(0.85f, 0.78f, 0.7f) * 1.6f, Math.Clamp((0.8f - b.Normals[i].Y) * 4, 0, 1));
            return b;
        }
    }
}
