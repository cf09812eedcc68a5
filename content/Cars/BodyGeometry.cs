/*
 * Shapes a car body as a set of meshes by sampling a few profile functions along its length, with
 * Z pointing forward, X sideways and Y up from the ground. The constructor turns the spec into
 * fixed measurements and a top curve, then runs the build steps, which append to the public mesh
 * builders. HalfWidth, Bottom and Top give the outline at one z; glass, pillars, lamps and bumpers
 * take their places from them, so a change there moves those parts too. Kit is called on the
 * finished object and returns new bumpers, skirts, wing and trim fitted to the same outline,
 * leaving the body's own meshes alone.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Cars;

/// <summary>The parts of one body kit.</summary>
internal sealed class KitParts
{
    /// <summary>
    /// The builders exist from the start, so a kit without a part leaves an empty builder rather
    /// than null: kit 0 adds nothing to SideSkirts. The widest kit puts its arch extensions into
    /// SideSkirts as well.
    /// </summary>
    public readonly MeshBuilder FrontBumper = new(), RearBumper = new(), SideSkirts = new(), RearWing = new(), Trim = new();
}

/// <summary>
/// Shapes one car body from its <see cref="CarShape"/>: a lofted lower body with wheel arches cut from its
/// underside, a glass greenhouse with roof and pillars over it, lights, trim, exhausts and the kit parts.
/// </summary>
internal sealed class BodyGeometry
{
    static readonly Color Black = new(0.05f, 0.05f, 0.055f);
    static readonly Color Under = new(0.06f, 0.06f, 0.06f);
    static readonly Color PlateWhite = new(0.9f, 0.9f, 0.86f);

    /// <summary>
    /// Filled by the constructor and not touched by Kit. Pipes holds the exhausts and also the
    /// rings round the lamps and the roll hoop of open cars.
    /// </summary>
    public readonly MeshBuilder Body = new(), Glass = new(), Trim = new(), Headlights = new(), TailLights = new(), BrakeLights = new(), Pipes = new();
    /// <summary>
    /// One point per exhaust pipe, at the centre of its open end and in the same coordinates as the
    /// meshes.
    /// </summary>
    public readonly List<Vector3> ExhaustTips = new();

    readonly CarSpec _s;
    readonly CarShape _h;
    /// <summary>
    /// Front and rear end of the body, front and rear axle (all as z), wheel radius, arch radius,
    /// half the body width and the size of the end bevel. The arch radius is the wheel radius plus
    /// 0.05 of clearance.
    /// </summary>
    readonly float _zF, _zR, _zFA, _zRA, _R, _archR, _w2, _b;
    readonly Curve1D _top;
    readonly bool _hatch;

    public BodyGeometry(CarSpec spec)
    {
        _s = spec;
        _h = spec.Shape;
        _zFA = spec.FrontAxleZ;
        _zRA = spec.RearAxleZ;
        _zF = _zFA + _h.FrontOverhang;
        _zR = _zRA - _h.RearOverhang;
        _R = spec.WheelRadius;
        _archR = _R + 0.05f;
        _w2 = spec.BodyWidth * 0.5f;
        _b = _h.EndBevel;
        // A deck edge less than 0.25 ahead of the tail leaves no boot to speak of: a deck at -1.8
        // with the tail at -2.0 counts as a hatch. This changes the rear roof slope, the C pillar
        // width and where the spoiler goes.
        _hatch = _h.DeckZ - _zR < 0.25f;
        // Control points of the body's upper edge, listed from nose to tail; the belt point lies
        // halfway between cowl and deck.
        _top = new Curve1D(new[]
        {
            (_zF, _h.NoseY), (_zFA, _h.BonnetY), (_h.CowlZ, _h.CowlY),
            ((_h.CowlZ + _h.DeckZ) * 0.5f, _h.BeltY), (_h.DeckZ, _h.DeckY), (_zR, _h.TailY),
        });
        // The fields and the curve must be set before this point, because the build steps read
        // them through the profile functions.
        BuildLowerBody();
        if (_h.Open) BuildOpenCockpit(); else BuildCabin();
        BuildLights();
        BuildExhausts();
        BuildDetails();
    }

    // ---- profile functions ----

    static float Smooth(float e0, float e1, float x)
    {
        // Smoothstep: 0 up to e0, 1 from e1 on, with no kink at either end. The two edges must
        // differ, or the division has no meaning.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// How far the outline draws in near the nose or tail, following a quarter circle of radius _b.
    /// With _b = 0.1 it is 0.1 at the very end, about 0.013 at 0.05 from it, and 0 from 0.1
    /// inwards. A z beyond the body counts as the end itself.
    /// </summary>
    float EndInset(float z)
    {
        float d = MathF.Min(_zF - z, z - _zR);
        if (d >= _b) return 0f;
        float u = _b - MathF.Max(d, 0f);
        return _b - MathF.Sqrt(MathF.Max(0f, _b * _b - u * u));
    }

    /// <summary>
    /// Half the body width at z: a base width, narrowed towards the ends and slightly between the
    /// axles, then widened round the wheels. The base leaves out the flares, which are added back
    /// near the axles, so at an axle the result comes out at half the spec's BodyWidth.
    /// </summary>
    public float HalfWidth(float z)
    {
        float hw0 = _w2 - _h.Flares - 0.012f;
        float taper = 0f;
        // The power of 2.2 keeps the sides nearly straight past the axle and draws most of the
        // taper to the end: halfway along the overhang only about 22% of it applies.
        if (z > _zFA) taper = _h.TaperFront * MathF.Pow(Math.Clamp((z - _zFA) / (_zF - _zFA), 0f, 1f), 2.2f);
        else if (z < _zRA) taper = _h.TaperRear * MathF.Pow(Math.Clamp((_zRA - z) / (_zRA - _zR), 0f, 1f), 2.2f);
        float hw = hw0 * (1f - taper);
        // A slight waist between the arches.
        if (z < _zFA && z > _zRA) hw -= 0.018f * MathF.Sin(MathF.PI * (z - _zRA) / (_zFA - _zRA));
        // The flare has its full width within 0.9 arch radii of the axle and is gone at 1.7. With
        // an arch radius of 0.35 that means full to 0.315 and nothing past 0.595.
        foreach (var zw in new[] { _zFA, _zRA })
            hw += (_h.Flares + 0.012f) * (1f - Smooth(_archR * 0.9f, _archR * 1.7f, MathF.Abs(z - zw)));
        // The three profiles use different shares of the inset. With _b = 0.1 the tip is 0.09
        // narrower on each side, its top 0.06 lower and its underside 0.05 higher.
        return hw - EndInset(z) * 0.9f;
    }

    /// <summary>
    /// Includes the arches, so near an axle this is the height of the wheel opening and not of the
    /// sill.
    /// </summary>
    public float Bottom(float z) => Bottom(z, true);

    /// <summary>Underside height; with arches, raised over the wheels (the outer part of the section).</summary>
    public float Bottom(float z, bool arches)
    {
        float y = _h.SillHeight;
        // Both ramps are 0 up to the outer edge of the arch and reach 1 at the body's end, which
        // needs overhangs longer than the arch radius. Squared, they lift the underside gently, by
        // 0.08 at the nose and 0.07 at the tail.
        float fs = Math.Clamp((z - _zFA - _archR) / (_zF - _zFA - _archR), 0f, 1f);
        float rs = Math.Clamp((_zRA - _archR - z) / (_zRA - _archR - _zR), 0f, 1f);
        y += 0.08f * fs * fs + 0.07f * rs * rs;
        if (arches)
            foreach (var zw in new[] { _zFA, _zRA })
            {
                float dz = z - zw;
                // A circle round the wheel centre, which sits at height _R. With _R = 0.3 and an
                // arch radius of 0.35 the opening peaks at 0.65 above the axle and is 0.58 high at
                // 0.21 from it. The maximum keeps the sill height where that is higher.
                if (MathF.Abs(dz) < _archR) y = MathF.Max(y, _R + MathF.Sqrt(_archR * _archR - dz * dz));
            }
        return y + EndInset(z) * 0.5f;
    }

    public float Top(float z) => _top.Evaluate(z) - EndInset(z) * 0.6f;

    /// <summary>
    /// Builds one cross-section of 18 points: bottom centre, eight up the +X side, top centre, then
    /// the same eight mirrored in reverse. BuildLowerBody refers to these points by index, so
    /// adding or moving one means changing the indices there.
    /// </summary>
    Vector3[] Ring(float z)
    {
        // The arches cut the outer part of the underside; the middle stays low. Over an arch the wings rise
        // above the bonnet when they must (low cars on big wheels get fender bulges, not a hump across the car).
        float hw = HalfWidth(z), yb = Bottom(z, true), ybMid = Bottom(z, false);
        // The two minimums stop the section from folding over itself: the middle stays at least
        // 0.05 thick, and the wings stand at least 0.1 above the underside even over an arch. For
        // an arch at 0.65 under a bonnet at 0.7, the wings rise to 0.75 while the middle stays at
        // 0.7.
        float yt = MathF.Max(Top(z), ybMid + 0.05f);
        float yts = MathF.Max(yt, yb + 0.1f);
        float h = yts - yb;
        const float crown = 0.025f;
        var right = new[]
        {
            new Vector2(hw * 0.62f, yb), new Vector2(hw * 0.9f, yb), new Vector2(hw * 0.98f, yb + 0.1f * h), new Vector2(hw, yb + 0.38f * h),
            new Vector2(hw * 0.99f, yb + 0.62f * h), new Vector2(hw * 0.955f, yb + 0.85f * h), new Vector2(hw * 0.88f, yts - 0.012f),
            new Vector2(hw * 0.5f, MathF.Max(yt + crown * 0.8f, yts - 0.1f)),
        };
        var ring = new List<Vector3> { new(0, ybMid, z) };
        foreach (var p in right) ring.Add(new Vector3(p.X, p.Y, z));
        ring.Add(new Vector3(0, yt + crown, z));
        // Walks the side backwards so that the outline continues down from the top centre and
        // closes without crossing itself.
        for (int i = right.Length - 1; i >= 0; i--) ring.Add(new Vector3(-right[i].X, right[i].Y, z));
        return ring.ToArray();
    }

    /// <summary>
    /// Picks the z positions of the cross-sections: an even grid of 0.2, plus extra ones where the
    /// outline changes fast. The result runs from tail to nose.
    /// </summary>
    List<float> Stations()
    {
        var z = new List<float>();
        for (float v = _zR; v <= _zF; v += 0.2f) z.Add(v);
        for (int i = 0; i <= 4; i++)
        {
            // Cosine spacing crowds the sections towards the tip, where the bevel curves hardest:
            // they fall at 0, 0.08, 0.29, 0.62 and 1 times _b from the end.
            float a = i / 4f * MathF.PI * 0.5f;
            z.Add(_zF - _b * (1 - MathF.Cos(a)));
            z.Add(_zR + _b * (1 - MathF.Cos(a)));
        }
        z.Add(_zF); z.Add(_zR);
        foreach (var zw in new[] { _zFA, _zRA })
        {
            // The underside jumps from the sill to wheel-centre height at the arch edge. A section
            // 0.004 on either side of the edge makes that jump a nearly upright wall; without the
            // pair it would smear into a slope as long as the gap between sections.
            z.Add(zw - _archR - 0.004f); z.Add(zw + _archR + 0.004f);
            z.Add(zw - _archR + 0.004f); z.Add(zw + _archR - 0.004f);
            for (int i = 1; i < 8; i++) z.Add(zw - _archR + i * _archR * 2 / 8f);
        }
        // The entries above are added out of order and partly overlap, so they are sorted before
        // near-duplicates go. Of two sections within 0.006 the rear one stays, which avoids sliver
        // faces. The arch pairs are 0.008 apart, wider than this limit.
        z.Sort();
        var o = new List<float>();
        foreach (var v in z)
            if (v >= _zR - 1e-4f && v <= _zF + 1e-4f && (o.Count == 0 || v - o[^1] > 0.006f)) o.Add(v);
        return o;
    }

    void BuildLowerBody()
    {
        var rings = Stations().Select(Ring).ToList();
        int start = Body.VertexCount;
        float len = _zF - _zR;
        // Indices 2 and 16 are the same corner on both sides, the outer edge of the flat underside
        // at 0.9 of the half width.
        Body.Loft(rings, true, true, new HashSet<int> { 2, 16 });
        // Starts at the vertices of this loft, so anything already in Body would keep its own
        // coordinates and colours.
        for (int i = start; i < Body.VertexCount; i++)
        {
            var p = Body.Positions[i];
            // Each side gets its own half of the texture: u runs from tail to nose over 0 to 0.5
            // for x up to 0, and over 0.5 to 1 for positive x. The middle of the +X side lands on
            // 0.75.
            Body.Uvs[i] = new Vector2((p.Z - _zR) / len * 0.5f + (p.X > 0 ? 0.5f : 0f), p.Y / 1.6f);
            // A normal with Y below -0.7 points within about 45 degrees of straight down, so the
            // floor turns dark while the sides keep the paint.
            if (Body.Normals[i].Y < -0.7f) Body.Colors[i] = Under;
        }
        if (_h.HoodScoop)
        {
            float z = (_h.CowlZ + _zFA) * 0.5f;
            float y = Top(z);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f);
            Body.BeveledBox(new Vector3(0, y + 0.02f, z), new Vector3(0.55f, 0.09f, 0.55f), 0.03f, rot);
            Trim.BeveledBox(new Vector3(0, y + 0.04f, z + 0.27f), new Vector3(0.44f, 0.05f, 0.03f), 0.008f, rot, Black);
        }
    }

    /// <summary>
    /// Height of the glasshouse along the centre: up the windscreen, over the roof, down to the
    /// deck. It needs cowl, roof front, roof rear and deck in strictly falling z, since each
    /// stretch divides by its own length. The pieces meet at RoofY, so there is no step at the
    /// roof's corners.
    /// </summary>
    float RoofLine(float z)
    {
        float baseY = Top(z) - 0.03f;
        if (z >= _h.RoofFrontZ)
        {
            float t = Math.Clamp((_h.CowlZ - z) / (_h.CowlZ - _h.RoofFrontZ), 0f, 1f);
            // Rises faster at the foot than at the top: halfway back, the screen has covered 57.5%
            // of the height.
            return baseY + (_h.RoofY - baseY) * t * (1.3f - 0.3f * t);
        }
        if (z <= _h.RoofRearZ)
        {
            float t = Math.Clamp((_h.RoofRearZ - z) / (_h.RoofRearZ - _h.DeckZ), 0f, 1f);
            // Share of the drop from roof to deck, both curves starting slowly and steepening.
            // Halfway down, a hatch has dropped 35% and a car with a boot about 39%.
            float e = _hatch ? t * t * 0.6f + t * 0.4f : t * (0.55f + 0.45f * t);
            return _h.RoofY + (baseY - _h.RoofY) * e;
        }
        float u = (z - _h.RoofRearZ) / (_h.RoofFrontZ - _h.RoofRearZ);
        return _h.RoofY + 0.018f * MathF.Sin(MathF.PI * u);
    }

    /// <summary>
    /// The cabin is a fraction of the body width at the same z, so it follows the taper and the
    /// flares.
    /// </summary>
    float CabinBaseHalf(float z) => HalfWidth(z) * _h.CabinBase;
    float CabinTopHalf(float z) => HalfWidth(z) * _h.CabinTop;

    /// <summary>
    /// One section of the glass, eight points in the same direction round as Ring. At the cowl and
    /// the deck it shrinks to a sliver about 0.01 high below the body's top, which sinks both ends
    /// of the glass into the lower body.
    /// </summary>
    Vector3[] GlassRing(float z)
    {
        // RoofLine can fall to the foot of the glass or below it; the extra 0.002 keeps the
        // section from turning inside out.
        float yb = Top(z) - 0.04f, yt = MathF.Max(RoofLine(z), yb + 0.002f);
        float wb = CabinBaseHalf(z), wt = CabinTopHalf(z);
        // The shoulder sits at 80% of the height but only 22% of the way out from roof to base
        // width. With half widths of 0.5 and 0.7 it is at 0.544, so the side glass leans in and
        // then rounds into the roof.
        var r2 = new Vector2(wt + (wb - wt) * 0.22f, yb + (yt - yb) * 0.8f);
        var r3 = new Vector2(wt * 0.92f, yt);
        return new[]
        {
            new Vector3(0, yb, z), new Vector3(wb, yb, z), new Vector3(r2.X, r2.Y, z), new Vector3(r3.X, r3.Y, z),
            new Vector3(0, yt + 0.018f, z), new Vector3(-r3.X, r3.Y, z), new Vector3(-r2.X, r2.Y, z), new Vector3(-wb, yb, z),
        };
    }

    void BuildCabin()
    {
        var zs = new List<float>();
        int n = 22;
        for (int i = 0; i <= n; i++) zs.Add(_h.CowlZ + (_h.DeckZ - _h.CowlZ) * i / n);
        // The even steps would usually miss the two corners of the roof and cut them off, so both
        // get a section of their own. Distinct then drops a value that is already there.
        zs.Add(_h.RoofFrontZ); zs.Add(_h.RoofRearZ);
        zs = zs.Distinct().OrderByDescending(v => v).ToList();
        Glass.Loft(zs.Select(GlassRing).ToList(), false, false);

        // Roof panel over the glass.
        var roofZ = new List<float>();
        // The panel reaches 0.03 past both roof corners, so it laps over the top edges of the
        // windscreen and the rear window.
        float rf = _h.RoofFrontZ + 0.03f, rr = _h.RoofRearZ - 0.03f;
        for (int i = 0; i <= 8; i++) roofZ.Add(rf + (rr - rf) * i / 8f);
        // A shallow cap around the roof line: its skirt hangs 0.05 below and its crown stands
        // 0.034 above, clear of the glass, whose centre rises only 0.018.
        Body.Loft(roofZ.Select(z =>
        {
            float y = RoofLine(z), w = CabinTopHalf(z);
            return new[]
            {
                new Vector3(0, y - 0.05f, z), new Vector3(w * 1.01f, y - 0.045f, z), new Vector3(w * 0.93f, y + 0.012f, z),
                new Vector3(w * 0.5f, y + 0.03f, z), new Vector3(0, y + 0.034f, z), new Vector3(-w * 0.5f, y + 0.03f, z),
                new Vector3(-w * 0.93f, y + 0.012f, z), new Vector3(-w * 1.01f, y - 0.045f, z),
            };
        }).ToList(), true, true);

        foreach (var sx in new[] { -1f, 1f })
        {
            // A pillars along the windscreen's sides, C pillars down to the deck, black B pillars.
            var a0 = new Vector3(sx * CabinBaseHalf(_h.CowlZ) * 0.99f, Top(_h.CowlZ) - 0.01f, _h.CowlZ);
            var a1 = new Vector3(sx * CabinTopHalf(_h.RoofFrontZ) * 1.0f, RoofLine(_h.RoofFrontZ) - 0.01f, _h.RoofFrontZ);
            // The third vector says which way the bar's flat side looks: mostly outwards and
            // partly up, to match the leaning glass.
            Bar(Body, a0, a1, 0.075f, 0.045f, new Vector3(sx, 0.6f, 0));
            float cw = _hatch ? 0.12f : 0.2f;
            var c0 = new Vector3(sx * CabinTopHalf(_h.RoofRearZ) * 1.0f, RoofLine(_h.RoofRearZ) - 0.01f, _h.RoofRearZ + 0.03f);
            var c1 = new Vector3(sx * CabinBaseHalf(_h.DeckZ) * 0.98f, Top(_h.DeckZ) - 0.01f, _h.DeckZ + 0.06f);
            Bar(Body, c0, c1, cw, 0.045f, new Vector3(sx, 0.5f, 0));
            float zb = _h.RoofFrontZ + (_h.RoofRearZ - _h.RoofFrontZ) * 0.5f;
            var b0 = new Vector3(sx * CabinBaseHalf(zb) * 1.0f, Top(zb) - 0.01f, zb);
            var b1 = new Vector3(sx * CabinTopHalf(zb) * 1.01f, RoofLine(zb) - 0.03f, zb - 0.02f);
            Bar(Trim, b0, b1, 0.07f, 0.03f, new Vector3(sx, 0, 0), Black);
        }
        Mirrors();
    }

    /// <summary>
    /// Shared by closed and open cars. The housing sits 0.1 outside the cabin base, the stalk
    /// reaches back towards the body, and the glass lies just behind the housing's rear face,
    /// towards the driver.
    /// </summary>
    void Mirrors()
    {
        float z = _h.CowlZ - 0.18f;
        foreach (var sx in new[] { -1f, 1f })
        {
            float x = sx * (CabinBaseHalf(z) + 0.1f);
            float y = Top(z) + 0.1f;
            Body.BeveledBox(new Vector3(x, y, z), new Vector3(0.13f, 0.085f, 0.07f), 0.02f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sx * 0.15f));
            Trim.Box(new Vector3(x - sx * 0.06f, y - 0.02f, z + 0.01f), new Vector3(0.08f, 0.02f, 0.03f), Black);
            Glass.Box(new Vector3(x, y, z - 0.036f), new Vector3(0.11f, 0.065f, 0.004f));
        }
    }

    void BuildOpenCockpit()
    {
        // Raked windscreen in a black frame, two seats and a roll hoop.
        float zc = _h.CowlZ, zt = _h.RoofFrontZ;
        float yb = Top(zc) - 0.02f, yt = _h.RoofY;
        var d = new Vector3(0, yt - yb, zt - zc);
        float len = d.Length();
        // Turns the box's own Y axis onto the line from the cowl to the top of the screen, so the
        // box's height can simply be the length of that line.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(d.Z, d.Y));
        var mid = new Vector3(0, (yb + yt) * 0.5f, (zc + zt) * 0.5f);
        float w = CabinBaseHalf(zc) * 1.9f;
        Glass.BeveledBox(mid, new Vector3(w, len, 0.015f), 0.005f, rot);
        // The top rail's offset has to go through the same rotation to end up on the tilted upper
        // edge. The side posts below need no such step, because a turn about X leaves sideways
        // offsets as they are.
        Trim.BeveledBox(mid + Vector3.Transform(new Vector3(0, len * 0.5f, 0), rot), new Vector3(w + 0.04f, 0.04f, 0.035f), 0.01f, rot, Black);
        foreach (var sx in new[] { -1f, 1f })
            Trim.BeveledBox(mid + new Vector3(sx * w * 0.5f, 0, 0), new Vector3(0.035f, len, 0.035f), 0.01f, rot, Black);
        // Seats and hoop are placed from the body's top surface, not from a floor, since the lower
        // body is closed across the cockpit.
        float zs = (_h.RoofRearZ + _h.DeckZ) * 0.5f + 0.1f;
        float ybelt = Top(zs);
        var seat = new Color(0.12f, 0.1f, 0.09f);
        foreach (var sx in new[] { -0.32f, 0.32f })
        {
            Trim.BeveledBox(new Vector3(sx, ybelt + 0.02f, zs + 0.25f), new Vector3(0.46f, 0.12f, 0.45f), 0.04f, Quaternion.Identity, seat);
            Trim.BeveledBox(new Vector3(sx, ybelt + 0.2f, zs - 0.02f), new Vector3(0.44f, 0.5f, 0.12f), 0.05f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), seat);
        }
        // Cockpit floor, dark, just above the belt line.
        float zf0 = zc - 0.1f, zf1 = _h.DeckZ + 0.05f;
        float hw = CabinBaseHalf((zf0 + zf1) * 0.5f) * 0.95f;
        Trim.Box(new Vector3(0, Top((zf0 + zf1) * 0.5f) + 0.004f, (zf0 + zf1) * 0.5f), new Vector3(hw * 2, 0.01f, zf0 - zf1), Black);
        float zh = zs - 0.15f, yh = Top(zh);
        // The legs lean inwards by 0.1 over a height of 0.4 and end exactly where the crossbar
        // starts; change these points together.
        Pipes.Cylinder(new Vector3(-0.65f, yh, zh), new Vector3(-0.55f, yh + 0.4f, zh), 0.025f, 8);
        Pipes.Cylinder(new Vector3(0.65f, yh, zh), new Vector3(0.55f, yh + 0.4f, zh), 0.025f, 8);
        Pipes.Cylinder(new Vector3(-0.55f, yh + 0.4f, zh), new Vector3(0.55f, yh + 0.4f, zh), 0.025f, 8);
        Mirrors();
    }

    /// <summary>A square-section bar from a to b, its depth side facing <paramref name="facing"/>.</summary>
    static void Bar(MeshBuilder m, Vector3 a, Vector3 b, float width, float depth, Vector3 facing, Color? color = null)
    {
        // The ends a and b must differ, and facing must not run along the bar, or normalising
        // gives no usable direction.
        var along = Vector3.Normalize(b - a);
        // Takes out the part of facing that runs along the bar, so the section stays square to it
        // even when the caller gives only a rough direction.
        var n = Vector3.Normalize(facing - along * Vector3.Dot(facing, along));
        var t = Vector3.Cross(along, n);
        // The bar hangs below the line it follows (a pillar runs down the window, never up past the roof edge).
        if (t.Y > 0) t = -t;
        // Moves the section by half its width, so the line from a to b becomes one edge of the bar
        // instead of its middle.
        var shift = t * (width * 0.5f);
        Vector3[] R(Vector3 c0)
        {
            var c = c0 + shift;
            return new[]
            {
                c + t * (width * 0.5f) + n * (depth * 0.5f), c - t * (width * 0.5f) + n * (depth * 0.5f),
                c - t * (width * 0.5f) - n * (depth * 0.5f), c + t * (width * 0.5f) - n * (depth * 0.5f),
            };
        }
        // The builder's current colour is shared state: it is put back afterwards so that later
        // parts do not inherit the bar's colour.
        var saved = m.Color;
        if (color.HasValue) m.Color = color.Value;
        m.Loft(new List<Vector3[]> { R(a), R(b) }, true, true, new HashSet<int> { 0, 1, 2, 3 }, null, null, color);
        m.Color = saved;
    }

    // ---- lights ----

    float EndHalf(bool front) => HalfWidth(front ? _zF - _b * 0.5f : _zR + _b * 0.5f);

    void BuildLights()
    {
        float hwF = EndHalf(true), hwR = EndHalf(false);
        float ytF = Top(_zF - _b * 0.5f), ybF = Bottom(_zF);
        float ytR = Top(_zR + _b * 0.5f);
        float zF = _zF - _b * 0.55f, zR = _zR + _b * 0.55f;
        // Lamps are deep blocks sunk into the end, long enough to pass right through the bevel.
        // With _b = 0.1 the depth is 0.18 and the centre lies 0.055 inside, so the face stands
        // 0.035 beyond the nose; the tail mirrors this.
        float depth = _b * 1.2f + 0.06f;
        switch (_h.Headlights)
        {
            case HeadlightStyle.Slim:
                foreach (var sx in new[] { -1f, 1f })
                {
                    var c = new Vector3(sx * hwF * 0.62f, ytF - 0.06f, zF);
                    Headlights.BeveledBox(c, new Vector3(hwF * 0.5f, 0.075f, depth), 0.02f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sx * 0.12f));
                    // A slightly larger black block whose face lies 0.015 behind the lamp's, so it
                    // shows as a rim round it.
                    Trim.BeveledBox(c + new Vector3(0, -0.005f, -0.01f), new Vector3(hwF * 0.54f, 0.09f, depth - 0.01f), 0.02f,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, sx * 0.12f), Black);
                }
                break;
            case HeadlightStyle.Round:
                foreach (var sx in new[] { -1f, 1f })
                {
                    // A nose with a half width above 0.72 has room for two smaller lamps on each
                    // side; a narrower one gets a single larger lamp.
                    bool twin = hwF > 0.72f;
                    foreach (var f in twin ? new[] { 0.5f, 0.78f } : new[] { 0.64f })
                    {
                        float r = twin ? 0.075f : 0.095f;
                        var c = new Vector3(sx * hwF * f, ytF - r - 0.03f, zF - depth * 0.5f);
                        Headlights.Cylinder(c, c + new Vector3(0, 0, depth + 0.01f), r, 14);
                        // The ring is 0.012 wider than the lamp and stops 0.01 short of its face,
                        // so the lamp shows in front of it.
                        Pipes.Cylinder(c - new Vector3(0, 0, 0.01f), c + new Vector3(0, 0, depth), r + 0.012f, 14, false);
                    }
                }
                break;
            case HeadlightStyle.PopUp:
                foreach (var sx in new[] { -1f, 1f })
                {
                    // Closed pop-up lids: seams on the bonnet; small lamps below in the nose.
                    float z = _zF - 0.42f, x = sx * hwF * 0.6f, y = Top(z) + 0.004f;
                    Trim.Box(new Vector3(x, y, z + 0.15f), new Vector3(0.38f, 0.008f, 0.008f), Black);
                    Trim.Box(new Vector3(x, y, z - 0.15f), new Vector3(0.38f, 0.008f, 0.008f), Black);
                    Trim.Box(new Vector3(x - 0.19f, y, z), new Vector3(0.008f, 0.008f, 0.3f), Black);
                    Trim.Box(new Vector3(x + 0.19f, y, z), new Vector3(0.008f, 0.008f, 0.3f), Black);
                    Headlights.BeveledBox(new Vector3(sx * hwF * 0.62f, ytF - 0.1f, zF), new Vector3(hwF * 0.4f, 0.05f, depth), 0.015f, Quaternion.Identity);
                }
                break;
            default:
                Headlights.BeveledBox(new Vector3(0, ytF - 0.065f, zF), new Vector3(hwF * 1.86f, 0.065f, depth), 0.02f, Quaternion.Identity);
                // The black panel stands 0.004 ahead of the light bar and is taller, so it hides
                // the middle and leaves a lit strip on each side, from 0.4 to 0.93 of the half
                // width.
                Trim.BeveledBox(new Vector3(0, ytF - 0.065f, zF + 0.004f), new Vector3(hwF * 0.8f, 0.08f, depth), 0.01f, Quaternion.Identity, Black);
                break;
        }
        // Grille.
        float gy = (ybF + ytF) * 0.5f - 0.02f;
        Trim.BeveledBox(new Vector3(0, gy, zF + 0.01f), new Vector3(hwF * 0.95f, 0.11f, depth), 0.02f, Quaternion.Identity, Black);

        switch (_h.Taillights)
        {
            case TaillightStyle.Pair:
                foreach (var sx in new[] { -1f, 1f })
                {
                    var c = new Vector3(sx * hwR * 0.66f, ytR - 0.09f, zR);
                    TailLights.BeveledBox(c, new Vector3(hwR * 0.5f, 0.11f, depth), 0.02f, Quaternion.Identity);
                    // Set 0.008 further back than the tail lamp around it; with equal faces the
                    // two surfaces would coincide and flicker.
                    BrakeLights.BeveledBox(c + new Vector3(-sx * hwR * 0.06f, -0.005f, -0.008f), new Vector3(hwR * 0.26f, 0.07f, depth), 0.015f, Quaternion.Identity);
                }
                break;
            case TaillightStyle.Bar:
                TailLights.BeveledBox(new Vector3(0, ytR - 0.07f, zR), new Vector3(hwR * 1.84f, 0.07f, depth), 0.015f, Quaternion.Identity);
                foreach (var sx in new[] { -1f, 1f })
                    BrakeLights.BeveledBox(new Vector3(sx * hwR * 0.72f, ytR - 0.07f, zR - 0.008f), new Vector3(hwR * 0.36f, 0.05f, depth), 0.012f, Quaternion.Identity);
                break;
            default:
                foreach (var sx in new[] { -1f, 1f })
                {
                    foreach (var f in new[] { 0.48f, 0.76f })
                    {
                        var c = new Vector3(sx * hwR * f, ytR - 0.1f, zR + depth * 0.5f);
                        // The inner lamps at 0.48 are brake lights, the outer ones at 0.76 tail
                        // lights.
                        var target = f < 0.6f ? BrakeLights : TailLights;
                        target.Cylinder(c, c - new Vector3(0, 0, depth + 0.008f), 0.07f, 12);
                    }
                }
                break;
        }
        // Third brake light on the roof's rear edge.
        if (!_h.Open)
        {
            float z = _h.RoofRearZ - 0.04f;
            BrakeLights.Box(new Vector3(0, RoofLine(z) + 0.03f, z), new Vector3(0.36f, 0.025f, 0.04f));
        }
    }

    void BuildExhausts()
    {
        float hwR = EndHalf(false);
        float y = Bottom(_zR) + 0.04f;
        float r = _s.Mass > 1500 ? 0.045f : 0.038f;
        // A count other than 1 or 2, zero included, gives four pipes in two pairs. A single pipe
        // sits on the -X side.
        var xs = _h.Exhausts switch
        {
            1 => new[] { -hwR * 0.55f },
            2 => new[] { -hwR * 0.62f, hwR * 0.62f },
            _ => new[] { -hwR * 0.7f, -hwR * 0.52f, hwR * 0.52f, hwR * 0.7f },
        };
        foreach (var x in xs)
        {
            var tip = new Vector3(x, y, _zR - 0.05f);
            var m = Matrix4x4.CreateTranslation(tip);
            // Along -Z: the lathe axis X turned to -Z.
            var rot = Matrix4x4.CreateRotationY(MathF.PI * 0.5f) * m;
            // Profile as (distance along the pipe, radius): along the outside to the tip at 0,
            // inwards over the lip, then back 0.2 inside to make the bore. Indices 1 and 2 are the
            // two edges of the lip.
            Pipes.Lathe(new List<Vector2>
            {
                new(-0.35f, r), new(0f, r), new(0f, r * 0.78f), new(-0.2f, r * 0.78f),
            }, 12, rot, new HashSet<int> { 1, 2 });
            ExhaustTips.Add(tip);
        }
    }

    void BuildDetails()
    {
        // Number plates ride on the bumpers; see the kits. Door handles and a fuel cap.
        float zd = _h.CowlZ - 0.75f;
        // The handles sit 72% of the way from the underside to the top, pulled in a little so that
        // they touch the door.
        if (!_h.Open)
            foreach (var sx in new[] { -1f, 1f })
                Trim.Box(new Vector3(sx * (HalfWidth(zd) * 0.985f), Bottom(zd) + (Top(zd) - Bottom(zd)) * 0.72f, zd), new Vector3(0.02f, 0.02f, 0.12f), Black);
        // Underbody tray.
        Trim.Box(new Vector3(0, _h.SillHeight + 0.02f, (_zFA + _zRA) * 0.5f), new Vector3(HalfWidth(0) * 1.6f, 0.02f, _zFA - _zRA - _archR * 2), Under);
    }

    // ---- kits ----

    /// <summary>Front-most body Z at a sideways position x (for wrapping bumpers round the nose).</summary>
    float EndZ(float x, bool front)
    {
        float step = 0.01f;
        // Walks in from the end in steps of 0.01 until the body is at least as wide as x, so the
        // answer is up to one step too far in. At x = 0 it is the end itself. An x wider than the
        // whole overhang gives the axle.
        if (front) { for (float z = _zF; z > _zFA; z -= step) if (HalfWidth(z) >= MathF.Abs(x)) return z; return _zFA; }
        for (float z = _zR; z < _zRA; z += step) if (HalfWidth(z) >= MathF.Abs(x)) return z;
        return _zRA;
    }

    void Bumper(MeshBuilder m, bool front, float height, float drop, float protrude, float depth)
    {
        // Slightly less than the width half a bevel in, so EndZ finds the body within about half a
        // bevel and the bumper's ends do not run back along the sides.
        float hw = EndHalf(front) * 0.99f;
        float sign = front ? 1 : -1;
        // Bottom includes half of the end inset, which is taken out again here to get the plain
        // underside. At the front that is the sill height plus 0.08, so a drop of 0.04 puts the
        // lower edge 0.04 above the sill. Splitter, Diffuser, Plates and Intakes repeat this sum
        // to stay in line with the bumper.
        float yb = Bottom(front ? _zF : _zR) - 0.5f * EndInset(front ? _zF : _zR) - drop;
        var rings = new List<Vector3[]>();
        int n = 14;
        for (int i = 0; i <= n; i++)
        {
            float x = -hw + 2 * hw * i / n;
            // Each section is set against the body at its own x, which bends the bumper round the
            // nose or tail. The sign turns outwards into +Z at the front and -Z at the rear.
            float ez = EndZ(x, front) + sign * protrude;
            float zIn = ez - sign * depth;
            float r = 0.03f;
            // Section in (z, y): a rounded box; the outer face leans back a little at the top.
            rings.Add(new[]
            {
                new Vector3(x, yb, zIn), new Vector3(x, yb, ez - sign * r), new Vector3(x, yb + r, ez),
                new Vector3(x, yb + height * 0.7f, ez), new Vector3(x, yb + height - r, ez - sign * 0.03f),
                new Vector3(x, yb + height, ez - sign * (0.03f + r)), new Vector3(x, yb + height, zIn),
            });
        }
        // Points 0 and 6 are the inner edges of the section, on the side towards the body.
        m.Loft(rings, true, true, new HashSet<int> { 0, 6 });
    }

    void Skirts(MeshBuilder m, float extra, float drop)
    {
        // Runs between the two wheel arches and stops 0.03 short of each, so the skirt does not
        // reach into the wheel opening.
        float z0 = _zRA + _archR + 0.03f, z1 = _zFA - _archR - 0.03f;
        foreach (var sx in new[] { -1f, 1f })
        {
            var rings = new List<Vector3[]>();
            for (int i = 0; i <= 6; i++)
            {
                float z = z0 + (z1 - z0) * i / 6f;
                float hw = HalfWidth(z) * 0.99f;
                float y0 = _h.SillHeight - drop, y1 = _h.SillHeight + 0.09f;
                // The inner edge lies 0.08 inside the body side so that no gap shows. The lower
                // edge stands out by the full extra and the upper one by 0.4 of it.
                rings.Add(new[]
                {
                    new Vector3(sx * (hw - 0.08f), y0, z), new Vector3(sx * (hw + extra - 0.015f), y0, z),
                    new Vector3(sx * (hw + extra), y0 + 0.02f, z), new Vector3(sx * (hw + extra * 0.4f), y1, z), new Vector3(sx * (hw - 0.08f), y1, z),
                });
            }
            m.Loft(rings, true, true);
        }
    }

    /// <summary>Bolted-on arch extensions round every wheel, standing <paramref name="reach"/> out from the body.</summary>
    void Flares(MeshBuilder m, float reach)
    {
        float rIn = _archR + 0.005f, rOut = _archR + 0.085f;
        // From the sill on one side of the arch, over the top, to the sill on the other.
        float low = Math.Clamp((_h.SillHeight + 0.02f - _R) / rIn, -0.6f, 0.9f);
        // The sine of the start angle is the height of the arch's foot above the wheel centre over
        // the inner radius. With a sill of 0.2 and _R = 0.3 that is -0.08 / 0.355, about -13
        // degrees, and the arc ends at 193. The clamp keeps the arcsine defined for very low or
        // high sills.
        float a0 = MathF.Asin(low), a1 = MathF.PI - a0;
        const int steps = 14;
        foreach (var zw in new[] { _zFA, _zRA })
            foreach (var sx in new[] { -1f, 1f })
            {
                var rings = new List<Vector3[]>();
                for (int i = 0; i <= steps; i++)
                {
                    float a = a0 + (a1 - a0) * i / steps;
                    // X of this vector runs along the car and Y upwards, so the sweep starts ahead
                    // of the wheel and ends behind it.
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Flush with the body where it meets it, the outer edge rolled over the tyre.
                    float hw = HalfWidth(zw + dir.X * rOut) * 0.99f;
                    Vector3 P(float x, float r) => new(sx * x, _R + dir.Y * r, zw + dir.X * r);
                    rings.Add(new[]
                    {
                        P(hw - 0.03f, rIn), P(hw + reach, rIn + 0.012f), P(hw + reach * 0.75f, rOut - 0.02f), P(hw - 0.01f, rOut),
                    });
                }
                m.Loft(rings, true, true);
            }
    }

    void Wing(MeshBuilder m, MeshBuilder trim, SpoilerStyle style)
    {
        if (style == SpoilerStyle.None) return;
        // An open car has no roof edge to carry a spoiler, so it takes the deck versions below
        // even when its deck is short.
        if (_hatch && !_h.Open)
        {
            // Roof spoiler over the tailgate, larger for the sportier styles.
            float z = _h.RoofRearZ - 0.02f;
            float y = RoofLine(_h.RoofRearZ) + 0.02f;
            float w = CabinTopHalf(z) * 2.05f;
            // Anything larger than Duck gets the full depth of 0.3; those styles also get end
            // plates below.
            float d = style switch { SpoilerStyle.Lip => 0.16f, SpoilerStyle.Duck => 0.22f, _ => 0.3f };
            m.BeveledBox(new Vector3(0, y, z - d * 0.5f), new Vector3(w, 0.035f, d), 0.012f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
            if (style is SpoilerStyle.Wing or SpoilerStyle.GtWing)
                foreach (var sx in new[] { -1f, 1f })
                    m.BeveledBox(new Vector3(sx * w * 0.5f, y - 0.03f, z - d * 0.5f), new Vector3(0.02f, 0.09f, d), 0.006f, Quaternion.Identity);
            return;
        }
        float zt = _zR + 0.18f;
        float deck = Top(zt);
        float hw = HalfWidth(zt);
        switch (style)
        {
            case SpoilerStyle.Lip:
                m.BeveledBox(new Vector3(0, deck + 0.012f, zt - 0.03f), new Vector3(hw * 1.6f, 0.03f, 0.09f), 0.01f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
                break;
            case SpoilerStyle.Duck:
                m.BeveledBox(new Vector3(0, deck + 0.02f, zt - 0.06f), new Vector3(hw * 1.8f, 0.05f, 0.2f), 0.015f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.16f));
                break;
            default:
            {
                bool gt = style == SpoilerStyle.GtWing;
                float h = gt ? 0.3f : 0.17f;
                float span = hw * (gt ? 2.0f : 1.76f);
                float chord = gt ? 0.3f : 0.22f;
                float zw = zt + (gt ? 0.02f : 0.06f);
                foreach (var sx in new[] { -1f, 1f })
                {
                    // The struts start 0.01 inside the deck, and their centre is raised by half
                    // the height, so they end just under the wing. On the GT wing they go into the
                    // trim in black; otherwise they join the wing's own mesh.
                    var baseP = new Vector3(sx * hw * 0.58f, deck - 0.01f, zw + 0.04f);
                    (gt ? trim : m).BeveledBox(baseP + new Vector3(0, h * 0.5f, 0), new Vector3(0.03f, h, 0.12f), 0.008f,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, gt ? -0.2f : 0f), gt ? Black : null);
                }
                var wingC = new Vector3(0, deck + h, zw);
                m.BeveledBox(wingC, new Vector3(span, 0.035f, chord), 0.014f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f));
                if (gt)
                {
                    foreach (var sx in new[] { -1f, 1f })
                        trim.BeveledBox(wingC + new Vector3(sx * span * 0.5f, -0.03f, 0), new Vector3(0.015f, 0.17f, chord + 0.06f), 0.005f, Quaternion.Identity, Black);
                    trim.BeveledBox(wingC + new Vector3(0, 0.03f, -chord * 0.45f), new Vector3(span * 0.98f, 0.02f, 0.04f), 0.005f,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f), Black);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Builds a fresh set on each call: 0 is the stock look, 1 the middle kit, and any other
    /// number, negative ones included, the widest.
    /// </summary>
    public KitParts Kit(int k)
    {
        var p = new KitParts();
        var stock = _h.Spoiler;
        switch (k)
        {
            case 0:
                Bumper(p.FrontBumper, true, 0.2f, 0f, 0.02f, 0.3f);
                Bumper(p.RearBumper, false, 0.2f, 0f, 0.02f, 0.3f);
                Wing(p.RearWing, p.Trim, stock);
                break;
            case 1:
                Bumper(p.FrontBumper, true, 0.25f, 0.04f, 0.045f, 0.32f);
                Bumper(p.RearBumper, false, 0.24f, 0.035f, 0.035f, 0.3f);
                Skirts(p.SideSkirts, 0.02f, 0.04f);
                // One step up from stock: no spoiler or a lip becomes a duck tail, everything else
                // the plain wing. A stock GT wing therefore also becomes the plain wing here.
                Wing(p.RearWing, p.Trim, stock is SpoilerStyle.None or SpoilerStyle.Lip ? SpoilerStyle.Duck : SpoilerStyle.Wing);
                // The drop of 0.04 is that of this kit's front bumper, which puts the splitter's
                // upper face right at the bumper's underside; the widest kit pairs 0.07 with 0.07.
                // Change both together.
                Splitter(p.Trim, 0.05f, 0.04f);
                break;
            default:
                Bumper(p.FrontBumper, true, 0.27f, 0.07f, 0.07f, 0.34f);
                Bumper(p.RearBumper, false, 0.26f, 0.06f, 0.05f, 0.3f);
                Skirts(p.SideSkirts, 0.04f, 0.07f);
                Flares(p.SideSkirts, 0.065f);
                Wing(p.RearWing, p.Trim, SpoilerStyle.GtWing);
                Splitter(p.Trim, 0.1f, 0.07f);
                Diffuser(p.Trim, 0.06f);
                break;
        }
        // These offsets follow the drop and protrusion of the bumpers above. If a bumper is moved
        // without them, plates and intakes sink into it or float in front of it.
        Plates(p.Trim, k == 0 ? 0f : k == 1 ? 0.04f : 0.065f, k == 0 ? 0.02f : k == 1 ? 0.045f : 0.07f);
        Intakes(p.Trim, k == 0 ? 0f : k == 1 ? 0.04f : 0.07f, k == 0 ? 0.02f : k == 1 ? 0.045f : 0.07f, k);
        return p;
    }

    void Splitter(MeshBuilder trim, float reach, float drop)
    {
        float hw = EndHalf(true);
        float y = Bottom(_zF) - 0.5f * EndInset(_zF) - drop - 0.01f;
        trim.BeveledBox(new Vector3(0, y, EndZ(0, true) + reach - 0.12f), new Vector3(hw * 1.9f, 0.02f, 0.28f), 0.008f, Quaternion.Identity, Black);
        // Only the widest kit, with a reach of 0.1, passes this test and gets the two small tilted
        // blades at the corners.
        if (reach > 0.08f)
            foreach (var sx in new[] { -1f, 1f })
                trim.BeveledBox(new Vector3(sx * hw * 0.93f, y + 0.14f, EndZ(sx * hw * 0.9f, true) + 0.05f), new Vector3(0.18f, 0.015f, 0.12f), 0.004f,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.25f), Black);
    }

    void Diffuser(MeshBuilder trim, float drop)
    {
        float hw = EndHalf(false);
        float y = Bottom(_zR) - 0.5f * EndInset(_zR) - drop;
        // With the rear bumper's drop of 0.06 the tray's lower face is level with the bumper's
        // underside, and its rear edge, 0.05 behind the tail, with the bumper's face.
        trim.BeveledBox(new Vector3(0, y + 0.01f, EndZ(0, false) + 0.1f), new Vector3(hw * 1.3f, 0.02f, 0.3f), 0.006f, Quaternion.Identity, Black);
        for (int i = -2; i <= 2; i++)
            trim.Box(new Vector3(i * hw * 0.3f, y + 0.06f, EndZ(0, false) + 0.06f), new Vector3(0.012f, 0.1f, 0.22f), Black);
    }

    void Plates(MeshBuilder trim, float drop, float protrude)
    {
        float yF = Bottom(_zF) - 0.5f * EndInset(_zF) - drop + 0.1f;
        float yR = Bottom(_zR) - 0.5f * EndInset(_zR) - drop + 0.12f;
        // Half of the plate's thickness of 0.012 is added to the protrusion, so its back rests on
        // the front bumper's face instead of cutting into it.
        trim.Box(new Vector3(0, yF, EndZ(0, true) + protrude + 0.006f), new Vector3(0.46f, 0.1f, 0.012f), PlateWhite);
        trim.Box(new Vector3(0, yR, EndZ(0, false) - protrude - 0.006f), new Vector3(0.46f, 0.11f, 0.012f), PlateWhite);
    }

    void Intakes(MeshBuilder trim, float drop, float protrude, int kit)
    {
        float hw = EndHalf(true);
        float y = Bottom(_zF) - 0.5f * EndInset(_zF) - drop + 0.05f;
        // Measured at 0.7 of the half width, near the outer intakes, because the nose already
        // curves back there. The centre lies 0.01 behind the bumper's face and the block is 0.03
        // deep, so 0.005 stands out.
        float z = EndZ(hw * 0.7f, true) + protrude - 0.01f;
        float w = kit == 0 ? 0.18f : kit == 1 ? 0.24f : 0.3f;
        foreach (var sx in new[] { -1f, 1f })
            trim.BeveledBox(new Vector3(sx * hw * 0.68f, y, z), new Vector3(w, 0.06f + kit * 0.015f, 0.03f), 0.01f, Quaternion.Identity, Black);
        if (kit > 0)
            trim.BeveledBox(new Vector3(0, y, EndZ(0, true) + protrude - 0.01f), new Vector3(0.6f, 0.05f, 0.03f), 0.01f, Quaternion.Identity, Black);
    }
}
