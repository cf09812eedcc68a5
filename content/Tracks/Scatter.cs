/*
 * Plants the scenery around a track, writing geometry into the per-material builders of c.Scenery,
 * which become scene objects only when Ctx.Emit runs afterwards. Ctx.BuildScenery picks one theme
 * method; these are iterators, so their work happens only as the caller steps through the progress
 * they yield. A theme keeps a list of taken circles in XZ: large pieces enter it first, then Spot
 * looks for free ground around them. Random choices come from the one seeded c.Rng, so a track
 * repeats from build to build, and adding or reordering a draw shifts what follows. The ground
 * must be built first, because Spot reads its height.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Tracks;

/// <summary>Scenery per theme, appended into the track's per-material combiner (no object per piece).</summary>
internal static class Scatter
{
    /// <summary>
    /// Scales the three channels by one random factor, so brightness varies but hue does not. An
    /// amount of 0.2 gives factors from 0.8 to 1.2, and nothing clamps the result, so a light
    /// colour can pass 1.
    /// </summary>
    static Color Jitter(Random r, Color c, float amount)
    {
        float f = 1f + ((float)r.NextDouble() * 2 - 1) * amount;
        return new Color(c.r * f, c.g * f, c.b * f, 1);
    }

    /// <summary>
    /// Takes one draw, mapped evenly from a up to b.
    /// </summary>
    static float R(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>A free spot at least <paramref name="radius"/> beyond the barriers, or null.</summary>
    static Vector3? Spot(TrackBuilder.Ctx c, Vector2 mn, Vector2 mx, float radius, List<(Vector2 p, float r)> taken, int tries = 8, float maxDist = float.MaxValue)
    {
        // A try costs two draws whether it succeeds or not. When the tries run out the caller gets
        // null and plants nothing, so crowded ground gets fewer pieces than asked for.
        for (int t = 0; t < tries; t++)
        {
            // mn and mx are ground rectangles whose Y component holds world Z.
            var p = new Vector3(R(c.Rng, mn.X, mx.X), 0, R(c.Rng, mn.Y, mx.Y));
            float d = c.DistanceToLine(p, out int k);
            // ClearOffset already reaches 1.5 m past the barrier line at the nearest sample; the
            // piece's own radius goes on top. In the arena a 2.5 m tree thus stays half the road
            // width plus 11.6 m from the centre line.
            if (d < c.ClearOffset(k) + radius || d > maxDist) continue;
            var p2 = new Vector2(p.X, p.Z);
            bool clash = false;
            // Compares squared distances to avoid a square root; circles that just touch are
            // allowed.
            foreach (var (q, qr) in taken) if (Vector2.DistanceSquared(p2, q) < (qr + radius) * (qr + radius)) { clash = true; break; }
            if (clash) continue;
            // The spot is reserved here, so callers must not add it to the list again.
            taken.Add((p2, radius));
            // Height is filled in only once the spot is accepted, as the tests above work in XZ
            // alone.
            p.Y = c.GroundAt(p.X, p.Z);
            return p;
        }
        return null;
    }

    // ---- pieces ----

    public static void Tree(MeshBuilder m, Vector3 at, float h, bool conifer, Random r)
    {
        var trunk = new Color(0.35f, 0.25f, 0.16f);
        // The trunk starts 0.3 m below the ground point so that no gap shows under it on a slope.
        m.Cylinder(at - Vector3.UnitY * 0.3f, at + Vector3.UnitY * (h * 0.4f), h * 0.035f + 0.08f, 5, false, trunk);
        var leaf = Jitter(r, conifer ? new Color(0.16f, 0.32f, 0.16f) : new Color(0.26f, 0.45f, 0.18f), 0.18f);
        // The quarter turn about Z takes the lathe's X axis to world up, so in the profiles below
        // x is height and y is radius. The rotation must come before the translation, or the
        // tree's position would be turned as well.
        var up = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at);
        if (conifer)
        {
            // For h = 10 this skirt runs from radius 2.6 at 2 m to 1.2 at 6.2 m and closes at 6.4
            // m. The upper cone starts at 5 m, inside it, so no gap opens between them.
            m.Lathe(new List<Vector2> { new(h * 0.2f, h * 0.26f), new(h * 0.62f, h * 0.12f), new(h * 0.64f, 0f) }, 7, up, null, _ => leaf);
            m.Lathe(new List<Vector2> { new(h * 0.5f, h * 0.19f), new(h, 0f) }, 7, up, null, _ => leaf * 1.1f);
            // Closes the skirt from below in a darker shade; its outer radius and height must
            // match the skirt's first point.
            m.Lathe(new List<Vector2> { new(h * 0.18f, 0.01f), new(h * 0.2f, h * 0.26f) }, 7, up, null, _ => leaf * 0.8f);
        }
        else
        {
            // Crown radius and centre height: for h = 10 the crown spans 2.9 to 9.5 m, and the
            // trunk, ending at 4 m, reaches into it.
            float rr = h * 0.3f, cy = h * 0.62f;
            var prof = new List<Vector2>();
            for (int k = 0; k <= 5; k++)
            {
                // The angle runs from pi down to 0, so the profile is listed from the bottom up;
                // each ring gets its own random bulge of 0.8 to 1.05.
                float a = MathF.PI * (1 - k / 5f);
                prof.Add(new Vector2(cy + MathF.Cos(a) * rr * 1.1f, MathF.Sin(a) * rr * (0.8f + 0.25f * (float)r.NextDouble())));
            }
            // The sine of pi is not exactly zero in floats, so both ends are put on the axis to
            // close the crown.
            prof[0] = new Vector2(prof[0].X, 0); prof[^1] = new Vector2(prof[^1].X, 0);
            m.Lathe(prof, 7, up, null, _ => leaf);
        }
    }

    /// <summary>
    /// The point at is the centre of the base, and size.X and size.Z are the sides before yaw turns
    /// them. Nothing here checks for clearance or reserves ground; that is the caller's job. Dark
    /// windows go into walls, lit ones into lit, and shop fronts into shops or, when that is null,
    /// into lit.
    /// </summary>
    public static void Building(MeshBuilder walls, MeshBuilder lit, Vector3 at, Vector3 size, float yaw, Color color, float litShare, Random r, bool shopFront,
        MeshBuilder? shops = null)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        walls.Box(at + Vector3.UnitY * (size.Y * 0.5f), size, rot, color);
        // A roof slab that overhangs the walls by 0.2 m on each side.
        walls.Box(at + Vector3.UnitY * (size.Y + 0.25f), new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), rot, color * 0.8f);
        // Roof clutter.
        walls.Box(at + Vector3.Transform(new Vector3(size.X * 0.2f, size.Y + 1.2f, 0), rot), new Vector3(3, 2, 3), rot, new Color(0.4f, 0.4f, 0.42f));
        var dark = new Color(0.1f, 0.12f, 0.16f);
        float floorH = 3.3f;
        // The 1.5 m held back keeps the top windows below the roof: 14 m gives 3 floors, 8 m gives
        // 1. With a shop front the ground floor has no window row, so a one-floor building shows
        // shop fronts only.
        int floors = Math.Max(1, (int)((size.Y - 1.5f) / floorH));
        // Per face: its outward axis, its distance from the centre and its width.
        foreach (var (axis, half, span) in new[] { (Vector3.UnitZ, size.Z * 0.5f, size.X), (-Vector3.UnitZ, size.Z * 0.5f, size.X), (Vector3.UnitX, size.X * 0.5f, size.Z), (-Vector3.UnitX, size.X * 0.5f, size.Z) })
        {
            var n = Vector3.Transform(axis, rot);
            // The horizontal direction across the face, at right angles to its normal: +Z gives
            // +X, and +X gives -Z.
            var along = Vector3.Transform(new Vector3(axis.Z, 0, -axis.X), rot);
            // A 10 m face gets 3 columns, centred at -3.33, 0 and 3.33 m; a face under 3.2 m still
            // gets one.
            int cols = Math.Max(1, (int)(span / 3.2f));
            for (int f = shopFront ? 1 : 0; f < floors; f++)
            for (int k = 0; k < cols; k++)
            {
                // Windows sit 3 cm off the wall so the two surfaces do not flicker against each
                // other. On floor 0 the centre is at 1.9 m, so the pane spans 1.15 to 2.65 m.
                var cpos = at + n * (half + 0.03f) + along * ((k + 0.5f) * span / cols - span * 0.5f) + Vector3.UnitY * (1.6f + f * floorH + 0.3f);
                var hw = along * 0.8f; var hh = Vector3.UnitY * 0.75f;
                bool on = r.NextDouble() < litShare;
                var target = on ? lit : walls;
                // Only a lit window takes a second draw, so changing litShare also changes the
                // random sequence after it.
                var col = on ? Jitter(r, new Color(0.85f, 0.85f, 0.85f), 0.25f) : dark;
                target.Quad(cpos - hw - hh, cpos - hw + hh, cpos + hw + hh, cpos + hw - hh, n, col);
            }
            if (shopFront)
            {
                // The shop front covers 90% of the face's width, from 0.4 to 2.8 m up.
                var cpos = at + n * (half + 0.04f) + Vector3.UnitY * 1.6f;
                var hw = along * (span * 0.45f); var hh = Vector3.UnitY * 1.2f;
                (shops ?? lit).Quad(cpos - hw - hh, cpos - hw + hh, cpos + hw + hh, cpos + hw - hh, n, Jitter(r, Color.White, 0.2f));
            }
        }
    }

    /// <summary>
    /// The tiers rise along local +Z, so the seats look along local -Z; at is the ground point
    /// under the middle of the lowest tier.
    /// </summary>
    static void Grandstand(MeshBuilder m, Vector3 at, float yaw, float length)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        var seatCols = new[] { new Color(0.15f, 0.3f, 0.7f), new Color(0.85f, 0.85f, 0.85f), new Color(0.75f, 0.12f, 0.12f) };
        // Each tier is a solid block standing on the ground: s = 3 is centred at 2.3 m and 4.6 m
        // high. Tier 0 is a plain grey base.
        for (int s = 0; s < 8; s++)
            m.Box(P(0, 0.5f + s * 0.6f, s * 1.0f), new Vector3(length, 1f + s * 1.2f, 1.0f), rot, s == 0 ? new Color(0.5f, 0.5f, 0.5f) : seatCols[s % 3]);
        m.Box(P(0, 3.5f, 8.5f), new Vector3(length, 7f, 0.6f), rot, new Color(0.55f, 0.55f, 0.56f));
        // Roof on posts.
        for (float x = -length * 0.5f + 1; x <= length * 0.5f - 1; x += 8f) m.Box(P(x, 4.5f, 8f), new Vector3(0.3f, 9f, 0.3f), rot, new Color(0.7f, 0.7f, 0.72f));
        m.Box(P(0, 9.1f, 4f), new Vector3(length + 1, 0.3f, 9.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f) * rot, new Color(0.85f, 0.85f, 0.87f));
    }

    /// <summary>
    /// Two posts carry the board, with the white panel on its local -Z face.
    /// </summary>
    static void Billboard(MeshBuilder m, Vector3 at, float yaw, Color c)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        m.Box(at + Vector3.UnitY * 3.5f, new Vector3(8f, 2.5f, 0.3f), rot, c);
        m.Box(at + Vector3.UnitY * 3.5f + Vector3.Transform(new Vector3(0, 0, -0.17f), rot), new Vector3(6f, 1f, 0.05f), rot, new Color(0.95f, 0.95f, 0.95f));
        foreach (var x in new[] { -3f, 3f }) m.Box(at + Vector3.Transform(new Vector3(x, 1.2f, 0.1f), rot), new Vector3(0.2f, 2.4f, 0.2f), rot, new Color(0.3f, 0.3f, 0.3f));
    }

    static void Container(MeshBuilder m, Vector3 at, float yaw, Color c)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        m.Box(at + Vector3.UnitY * 1.3f, new Vector3(2.44f, 2.6f, 12.2f), rot, c);
        // The end frames stand 3 cm proud of the sides, so their faces do not coincide with the
        // body's.
        foreach (var z in new[] { -6.05f, 6.05f })
            m.Box(at + Vector3.Transform(new Vector3(0, 1.3f, z), rot), new Vector3(2.5f, 2.64f, 0.14f), rot, c * 0.7f);
        // Ribs at -3, 0 and 3 m; being lower than the body, they show on the sides but not on the
        // top.
        for (int k = -2; k <= 2; k += 2)
            m.Box(at + Vector3.Transform(new Vector3(0, 1.3f, k * 1.5f), rot), new Vector3(2.5f, 2.5f, 0.12f), rot, c * 0.88f);
    }

    /// <summary>
    /// Stands on four legs 28 m high, with at on the ground midway between them. The boom spans
    /// local x from -52 to 8 m, far beyond the legs.
    /// </summary>
    static void Crane(MeshBuilder m, Vector3 at, float yaw)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        var y1 = new Color(0.9f, 0.7f, 0.1f);
        foreach (var (x, z) in new[] { (-7f, -5f), (7f, -5f), (-7f, 5f), (7f, 5f) })
            m.Box(P(x, 14f, z), new Vector3(1f, 28f, 1f), rot, y1);
        m.Box(P(0, 27f, -5f), new Vector3(15f, 1.2f, 1.2f), rot, y1);
        m.Box(P(0, 27f, 5f), new Vector3(15f, 1.2f, 1.2f), rot, y1);
        m.Box(P(0, 12f, 0), new Vector3(15f, 1f, 1f), rot, y1);
        // Boom out over the water, machinery house on top.
        m.Box(P(-22f, 30f, 0), new Vector3(60f, 1.6f, 2.4f), rot, y1 * 0.95f);
        m.Box(P(4f, 31.5f, 0), new Vector3(8f, 4f, 7f), rot, new Color(0.85f, 0.85f, 0.85f));
        m.Box(P(-10f, 27.5f, 0), new Vector3(3f, 2f, 3f), rot, new Color(0.3f, 0.3f, 0.32f));
        foreach (var z in new[] { -5f, 5f })
            m.Box(P(0, 0.6f, z), new Vector3(16f, 1.2f, 1.6f), rot, new Color(0.35f, 0.35f, 0.36f));
    }

    static void Warehouse(MeshBuilder m, Vector3 at, float yaw, Vector3 size, Color c)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        m.Box(P(0, size.Y * 0.5f, 0), size, rot, c);
        // Low gable roof.
        float hx = size.X * 0.5f + 0.3f, hz = size.Z * 0.5f + 0.3f, y = size.Y, ridge = size.Y + size.X * 0.12f;
        var roof = new Color(0.35f, 0.38f, 0.42f);
        // The ridge runs along local Z and rises by 0.12 of the width, 4.8 m for a 40 m shed; the
        // normals only approximate that slope.
        m.Quad(P(-hx, y, -hz), P(-hx, y, hz), P(0, ridge, hz), P(0, ridge, -hz), Vector3.Transform(new Vector3(-0.3f, 1, 0), rot), roof);
        m.Quad(P(hx, y, -hz), P(hx, y, hz), P(0, ridge, hz), P(0, ridge, -hz), Vector3.Transform(new Vector3(0.3f, 1, 0), rot), roof * 0.9f);
        m.Triangle(P(-hx, y, hz), P(hx, y, hz), P(0, ridge, hz), Vector3.Transform(Vector3.UnitZ, rot), c);
        m.Triangle(P(-hx, y, -hz), P(hx, y, -hz), P(0, ridge, -hz), Vector3.Transform(-Vector3.UnitZ, rot), c);
        for (int k = -1; k <= 1; k++)
            m.Box(P(k * size.X * 0.3f, 2.5f, size.Z * 0.5f + 0.05f), new Vector3(4.5f, 5f, 0.1f), rot, new Color(0.55f, 0.57f, 0.6f));
    }

    /// <summary>
    /// The arm is 1.8 times toRoad, so toRoad should be a horizontal unit vector.
    /// </summary>
    static void StreetLight(MeshBuilder m, MeshBuilder glow, Vector3 at, Vector3 toRoad)
    {
        var pole = new Color(0.25f, 0.26f, 0.28f);
        m.Cylinder(at, at + Vector3.UnitY * 7.5f, 0.1f, 6, false, pole);
        var end = at + Vector3.UnitY * 7.5f + toRoad * 1.8f;
        m.Cylinder(at + Vector3.UnitY * 7.4f, end, 0.06f, 5, false, pole);
        m.Box(end + Vector3.UnitY * 0.05f, new Vector3(0.7f, 0.18f, 0.35f), Quat.LookRotation(toRoad), pole);
        // The glowing box goes into its own material and its top just meets the underside of the
        // housing, 4 cm below the arm's end.
        glow.Box(end - Vector3.UnitY * 0.07f, new Vector3(0.55f, 0.06f, 0.26f), Quat.LookRotation(toRoad), Color.White);
    }

    static void Rock(MeshBuilder m, Vector3 at, float s, Random r)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(R(r, 0, 6.28f), R(r, -0.4f, 0.4f), R(r, -0.4f, 0.4f));
        // The bevel is half the shortest side the draws can give, 0.5 s, so opposite bevels cannot
        // cross.
        m.BeveledBox(at, new Vector3(s * R(r, 0.8f, 1.4f), s * R(r, 0.5f, 0.9f), s * R(r, 0.8f, 1.3f)), s * 0.25f, rot, Jitter(r, new Color(0.5f, 0.48f, 0.45f), 0.15f));
    }

    /// <summary>Distant hills in a ring, beyond the play area (cheap: a dozen wide cones).</summary>
    static void Hills(MeshBuilder m, Vector2 mn, Vector2 mx, Random r, float height, Color c)
    {
        var ctr = (mn + mx) * 0.5f;
        // Half the rectangle's diagonal reaches its corners, and 120 m more keeps the ring outside
        // them.
        float rad = (mx - mn).Length() * 0.5f + 120f;
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16 + R(r, -0.1f, 0.1f);
            // For a height of 60 m the hills are 36 to 78 m high with a foot radius of 90 to 312
            // m. The ring below adds that radius to the distance.
            float h = height * R(r, 0.6f, 1.3f), w = h * R(r, 2.5f, 4f);
            // Far enough out that the foot of the hill stays beyond the play area.
            var at = new Vector3(ctr.X + MathF.Cos(a) * (rad + w), -2f, ctr.Y + MathF.Sin(a) * (rad + w));
            m.Lathe(new List<Vector2> { new(0, w), new(h * 0.6f, w * 0.45f), new(h, 0) }, 9,
                Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at), null, j => Jitter(r, c, 0.08f) * (j == 0 ? 1f : 1.1f));
        }
    }

    /// <summary>Trees in batches: yields the share planted (0..1) after each.</summary>
    static IEnumerable<float> Trees(TrackBuilder.Ctx c, MeshBuilder m, int count, Vector2 mn, Vector2 mx, List<(Vector2, float)> taken, float coniferShare, float maxDist = float.MaxValue)
    {
        const int Batch = 80;
        for (int i = 0; i < count; i++)
        {
            // The test comes before the planting, so a tree that finds no spot cannot skip a
            // yield. The share counts attempts, not trees standing.
            if (i > 0 && i % Batch == 0) yield return (float)i / count;
            var p = Spot(c, mn, mx, 2.5f, taken, 6, maxDist);
            if (p == null) continue;
            Tree(m, p.Value, R(c.Rng, 6f, 12f), c.Rng.NextDouble() < coniferShare, c.Rng);
        }
        yield return 1f;
    }

    /// <summary>
    /// Gives a point beside sample i, extra metres past the clear line; side is 1 for right, -1 for
    /// left. A negative extra moves it back towards the road. Indices past the end wrap, but
    /// negative ones do not. The height is the road's, not the ground's.
    /// </summary>
    static Vector3 OffsetPoint(TrackBuilder.Ctx c, int i, float side, float extra)
    {
        var s = c.Samples[i % c.Samples.Count];
        return s.Position + s.Right * side * (c.ClearOffset(i % c.Samples.Count) + extra);
    }

    /// <summary>
    /// The yaw that turns local +Z towards dir, ignoring its height: +Z gives 0, +X gives a quarter
    /// turn.
    /// </summary>
    static float YawOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z);

    // ---- themes ----

    public static IEnumerable<float> Arena(TrackBuilder.Ctx c)
    {
        var m = c.Scenery.For(ContentMaterials.Scenery, 20000);
        var (mn, mx) = c.L.Bounds(160f);
        // Keeps planting off the pad, whose corners lie about 74.9 m from the origin.
        var taken = new List<(Vector2, float)> { (Vector2.Zero, 75f) };
        // Grandstand and a control tower outside the loop on the north side.
        Grandstand(m, new Vector3(0, 0, 88), 0f, 60f);
        var lit = c.Scenery.For(ContentMaterials.WindowsLit);
        Building(m, lit, new Vector3(-60, 0, 92), new Vector3(10, 14, 10), 0, new Color(0.85f, 0.85f, 0.82f), 0.2f, c.Rng, false);
        // Grandstand and Building reserve nothing themselves, so their ground must be entered
        // before the trees are planted.
        taken.Add((new Vector2(0, 92), 40)); taken.Add((new Vector2(-60, 92), 10));
        for (int k = 0; k < 6; k++) Billboard(m, new Vector3(-100 + k * 40, 0, -86), MathF.PI, k % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : new Color(0.1f, 0.3f, 0.8f));
        yield return 0.1f;
        // Maps the planting's 0..1 onto 0.1..0.8 of this theme's progress.
        foreach (var f in Trees(c, m, 160, mn, mx, taken, 0.3f)) yield return 0.1f + 0.7f * f;
        Hills(c.Scenery.For(ContentMaterials.SceneryFar), mn, mx, c.Rng, 60f, new Color(0.35f, 0.45f, 0.3f));
        yield return 1f;
    }

    public static IEnumerable<float> Circuit(TrackBuilder.Ctx c)
    {
        var m = c.Scenery.For(ContentMaterials.Scenery, 20000);
        var lit = c.Scenery.For(ContentMaterials.WindowsLit);
        var (mn, mx) = c.L.Bounds(150f);
        var taken = new List<(Vector2, float)>();
        // The indices below count back from the end of the loop, so the track needs at least 50
        // samples, about 100 m.
        int n = c.Samples.Count;
        // Grandstands on the start straight's outside and at two sweepers; pit building opposite.
        foreach (var (i, side) in new[] { (n - 20, -1f), (n - 50, -1f), (n / 4, 1f), (n * 3 / 5, 1f) })
        {
            var s = c.Samples[i];
            var at = OffsetPoint(c, i, side, 3f);
            Grandstand(m, at, YawOf(-s.Right * side), 44f);
            taken.Add((new Vector2(at.X, at.Z), 26f));
        }
        {
            var s = c.Samples[n - 35];
            var at = OffsetPoint(c, n - 35, 1f, 10f);
            Building(m, lit, at, new Vector3(70, 8, 14), YawOf(s.Right) + MathF.PI * 0.5f, new Color(0.9f, 0.9f, 0.92f), 0.15f, c.Rng, true);
            // 38 m covers the 70 by 14 m footprint, whose half-diagonal is 35.7 m.
            taken.Add((new Vector2(at.X, at.Z), 38f));
        }
        for (int k = 0; k < 14; k++)
        {
            int i = (k * n / 14 + 7) % n;
            var at = OffsetPoint(c, i, k % 2 == 0 ? 1 : -1, 2f);
            var dir = c.Samples[i].Right * (k % 2 == 0 ? -1 : 1);
            Billboard(m, at, YawOf(dir), k % 3 == 0 ? new Color(0.9f, 0.15f, 0.1f) : k % 3 == 1 ? new Color(0.1f, 0.3f, 0.85f) : new Color(0.95f, 0.75f, 0.1f));
        }
        yield return 0.1f;
        foreach (var f in Trees(c, m, 320, mn, mx, taken, 0.35f)) yield return 0.1f + 0.7f * f;
        Hills(c.Scenery.For(ContentMaterials.SceneryFar), mn, mx, c.Rng, 70f, new Color(0.33f, 0.45f, 0.3f));
        yield return 1f;
    }

    public static IEnumerable<float> Mountain(TrackBuilder.Ctx c)
    {
        var m = c.Scenery.For(ContentMaterials.Scenery, 30000);
        // This margin is smaller than the 260 m of the mountain ground, so pieces stay on the
        // height grid.
        var (mn, mx) = c.L.Bounds(200f);
        var taken = new List<(Vector2, float)>();
        foreach (var f in Trees(c, m, 520, mn, mx, taken, 0.85f)) yield return 0.85f * f;
        for (int i = 0; i < 90; i++)
        {
            // Rocks keep within 60 m of the centre line and fill what the trees left free.
            var p = Spot(c, mn, mx, 2f, taken, 4, 60f);
            if (p != null) Rock(m, p.Value, R(c.Rng, 1f, 3.5f), c.Rng);
        }
        yield return 1f;
    }

    public static IEnumerable<float> Harbour(TrackBuilder.Ctx c)
    {
        var m = c.Scenery.For(ContentMaterials.Scenery, 30000);
        var metal = c.Scenery.For(ContentMaterials.SceneryMetal);
        var lit = c.Scenery.For(ContentMaterials.WindowsLit);
        var (mn, mx) = c.L.Bounds(200f);
        var taken = new List<(Vector2, float)>();
        var cols = new[] { new Color(0.75f, 0.2f, 0.12f), new Color(0.15f, 0.35f, 0.65f), new Color(0.2f, 0.5f, 0.3f), new Color(0.85f, 0.6f, 0.15f),
            new Color(0.5f, 0.5f, 0.52f), new Color(0.9f, 0.9f, 0.88f), new Color(0.45f, 0.2f, 0.35f) };
        // Cranes along the quay, warehouses inland.
        for (int k = 0; k < 4; k++)
        {
            // The same 45 m margin sets the quay edge in BuildFlatGround; the two must change
            // together or the cranes leave the quay.
            var (qmn, qmx) = c.L.Bounds(45f);
            // Four cranes 9 m inland, spread evenly from 30 m inside one end to 30 m inside the
            // other.
            var at = new Vector3(qmn.X + 9, 0, qmn.Y + 30 + k * ((qmx.Y - qmn.Y - 60) / 3f));
            Crane(metal, at, MathF.PI * 0.5f);
            taken.Add((new Vector2(at.X, at.Z), 12f));
        }
        for (int k = 0; k < 7; k++)
        {
            var size = new Vector3(R(c.Rng, 30, 45), R(c.Rng, 9, 14), R(c.Rng, 50, 80));
            var p = Spot(c, mn, mx, 32f, taken, 20);
            if (p != null) Warehouse(m, p.Value, c.Rng.Next(2) * MathF.PI * 0.5f, size, Jitter(c.Rng, new Color(0.62f, 0.6f, 0.56f), 0.1f));
        }
        yield return 0.2f;
        // Container yards: stacks on a grid of rows with aisles, wherever the ground is free near the road,
        // taken in random order up to a budget so the yards spread over the whole port.
        float quayX = c.L.Bounds(45f).min.X;
        var spots = new List<Vector3>();
        for (float x = quayX + 26; x < mx.X - 10; x += 2.7f)
        {
            // Leaves one row in seven empty as an aisle. The first row has index 9, so rows 9 to
            // 12 are used and 13 is skipped.
            if (((int)((x - quayX) / 2.7f)) % 7 == 6) continue;
            for (float z = mn.Y + 10; z < mx.Y - 10; z += 13f)
            {
                var p = new Vector3(x, 0, z);
                float d = c.DistanceToLine(p, out int k);
                // 7 m covers half a container's diagonal, about 6.2 m.
                if (d < c.ClearOffset(k) + 7f || d > 110f) continue;
                var p2 = new Vector2(x, z);
                bool clash = false;
                foreach (var (q, qr) in taken) if (Vector2.Distance(p2, q) < qr + 7f) { clash = true; break; }
                // Spots are not entered in taken, since the grid spacing already keeps them apart.
                if (!clash) spots.Add(p);
            }
        }
        yield return 0.5f;
        // A Fisher-Yates shuffle; without it the budget below would be spent on the rows nearest
        // the quay.
        for (int i = spots.Count - 1; i > 0; i--) { int j = c.Rng.Next(i + 1); (spots[i], spots[j]) = (spots[j], spots[i]); }
        int placed = 0;
        foreach (var p in spots)
        {
            // Checked before a stack is built, so a last stack of three can bring the total to
            // 332.
            if (placed >= 330) break;
            int h = 1 + c.Rng.Next(3);
            // The 2.62 m step is the top of the end frames, so stacked containers leave no gap.
            for (int s = 0; s < h; s++) Container(metal, p + Vector3.UnitY * (s * 2.62f), 0, Jitter(c.Rng, cols[c.Rng.Next(cols.Length)], 0.1f));
            placed += h;
        }
        var glow = c.Scenery.For(ContentMaterials.LampGlow);
        int n = c.Samples.Count;
        for (int i = 0; i < n; i += 14)
        {
            float side = (i / 14) % 2 == 0 ? 1 : -1;
            // ClearOffset less 1.2 m puts the pole 0.3 m behind the barrier line.
            var at = OffsetPoint(c, i, side, -1.2f);
            StreetLight(metal, glow, at, -c.Samples[i].Right * side);
        }
        Building(m, lit, new Vector3(mx.X - 40, 0, mn.Y + 40), new Vector3(22, 24, 18), 0.3f, new Color(0.7f, 0.68f, 0.62f), 0.3f, c.Rng, false);
        yield return 1f;
    }

    public static IEnumerable<float> City(TrackBuilder.Ctx c)
    {
        var m = c.Scenery.For(ContentMaterials.Scenery, 40000);
        var lit = c.Scenery.For(ContentMaterials.WindowsLit, 40000);
        var glow = c.Scenery.For(ContentMaterials.LampGlow);
        var metal = c.Scenery.For(ContentMaterials.SceneryMetal);
        var taken = new List<(Vector2, float)>();
        int n = c.Samples.Count;
        var palette = new[] { new Color(0.55f, 0.5f, 0.46f), new Color(0.4f, 0.42f, 0.46f), new Color(0.62f, 0.56f, 0.48f), new Color(0.35f, 0.33f, 0.36f), new Color(0.7f, 0.66f, 0.6f) };
        // Buildings face the street on both sides, a frontage every few samples.
        foreach (var side in new[] { -1f, 1f })
        {
            // Five samples are about 10 m, less than a building's width, so many tries fail on
            // purpose and the frontage fills up closely.
            for (int i = 0; i < n; i += 5)
            {
                if (i % 60 == 0) yield return side < 0 ? 0.4f * i / n : 0.4f + 0.4f * i / n;
                var s = c.Samples[i];
                var size = new Vector3(R(c.Rng, 12, 20), R(c.Rng, 9, 42), R(c.Rng, 12, 18));
                // Half the depth plus 1 m puts the front wall 1 m past the clear line.
                var at = OffsetPoint(c, i, side, size.Z * 0.5f + 1f);
                float rad = MathF.Max(size.X, size.Z) * 0.5f;
                // Corners of the footprint must all stay clear of the road.
                bool ok = true;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(s.Forward));
                foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f), (0f, 0f) })
                {
                    // Local +Z follows the street, so the frontage size.X is laid along z and the
                    // depth size.Z along x. The Building call swaps them the same way.
                    var q = at + Vector3.Transform(new Vector3(dx * size.Z * 0.5f, 0, dz * size.X * 0.5f), rot);
                    float d = c.DistanceToLine(q, out int k);
                    // Catches corners that a bend brings back towards the road, with half a metre
                    // of slack.
                    if (d < c.ClearOffset(k) - 0.5f) { ok = false; break; }
                }
                var p2 = new Vector2(at.X, at.Z);
                // The factor lets neighbours stand closer than their circles: two of radius 10 may
                // be 16 m apart.
                foreach (var (q, qr) in taken) if (Vector2.Distance(p2, q) < (qr + rad) * 0.8f) { ok = false; break; }
                if (!ok) continue;
                taken.Add((p2, rad));
                Building(m, lit, at, new Vector3(size.Z, size.Y, size.X), YawOf(s.Forward), Jitter(c.Rng, palette[c.Rng.Next(palette.Length)], 0.1f), 0.42f, c.Rng, true,
                    c.Scenery.For(ContentMaterials.ShopLit));
            }
        }
        for (int i = 0; i < n; i += 12)
        {
            float side = (i / 12) % 2 == 0 ? 1 : -1;
            var at = OffsetPoint(c, i, side, -1.4f);
            // Matches the 0.12 m height that RunoffStrip gives the pavement in town.
            at.Y = 0.12f;
            StreetLight(metal, glow, at, -c.Samples[i].Right * side);
        }
        // A skyline beyond the block.
        var (mn, mx) = c.L.Bounds(60f);
        for (int i = 0; i < 60; i++)
        {
            // Widens the 60 m margin to 180 m, still inside the 220 m ground sheet; the street's
            // buildings are already in taken.
            var p = Spot(c, mn - new Vector2(120), mx + new Vector2(120), 14f, taken, 6);
            if (p == null) continue;
            var size = new Vector3(R(c.Rng, 14, 26), R(c.Rng, 25, 80), R(c.Rng, 14, 26));
            // The walls use the far material, which Emit neither culls in fog nor lets cast
            // shadows, so the skyline's outline remains in the distance.
            Building(c.Scenery.For(ContentMaterials.SceneryFar, 2000), lit, p.Value, size, 0, Jitter(c.Rng, palette[c.Rng.Next(palette.Length)], 0.1f), 0.5f, c.Rng, false);
        }
        yield return 1f;
    }
}
