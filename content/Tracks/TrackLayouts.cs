/*
 * Holds the fixed data for five closed driving tracks and derives geometry from it on demand. The
 * table is built once, on first access to the list, and each entry then builds its own centre line
 * the first time its line, length or bounds are read. Four tracks are level and get one width
 * throughout, and two of those start as plain polygons whose corners are rounded into knots.
 * Mountain Pass is the one with heights.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Tracks;

public enum TrackTheme { Arena, Circuit, Mountain, Harbour, City }

/// <summary>A track's centre line (closed loop of knots; y is the road height) and what the builder needs to dress it.</summary>
public sealed class TrackLayout
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required TrackTheme Theme { get; init; }
    public required string Description { get; init; }
    public required IReadOnlyList<Vector3> Knots { get; init; }
    /// <summary>
    /// Runs parallel to the knots, one width per knot, so adding a knot means adding a width.
    /// </summary>
    public required IReadOnlyList<float> Widths { get; init; }
    public bool Closed => true;
    /// <summary>Driven after dark: cars run with their headlights on.</summary>
    public bool Night => Theme == TrackTheme.City;

    TrackLine? _line;
    public TrackLine Line => _line ??= new TrackLine(Knots, Widths);

    /// <summary>
    /// A negative value means not measured yet, since a real length cannot be below zero.
    /// </summary>
    float _length = -1;
    /// <summary>Centre-line length in metres.</summary>
    public float Length
    {
        get
        {
            if (_length < 0) _length = Line.Length;
            return _length;
        }
    }

    /// <summary>XZ bounds of the centre line plus <paramref name="margin"/>.</summary>
    public (Vector2 min, Vector2 max) Bounds(float margin = 0f)
    {
        // Starting from the opposite extremes lets the first sample replace both corners.
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var s in Line.Sample(4f))
        {
            // World Z becomes the Y of the 2D result. Road width is not counted, so a caller
            // wanting the road edges inside must cover it with the margin.
            var p = new Vector2(s.Position.X, s.Position.Z);
            mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p);
        }
        return (mn - new Vector2(margin), mx + new Vector2(margin));
    }
}

/// <summary>The five tracks, by track index.</summary>
public static class TrackLayouts
{
    /// <summary>
    /// Must equal the number of entries built below, because lookups clamp against it: -3 gives
    /// track 0 and 9 gives track 4. Each entry's index must also match its position.
    /// </summary>
    public const int Count = 5;

    static TrackLayout[]? _all;
    public static IReadOnlyList<TrackLayout> All => _all ??= Make();

    /// <summary>Track <paramref name="trackIndex"/>, clamped into the list.</summary>
    public static TrackLayout Get(int trackIndex) => All[Math.Clamp(trackIndex, 0, Count - 1)];

    /// <summary>
    /// Takes height last, unlike the vector's own order, so level tracks can leave it out and stay
    /// at 0.
    /// </summary>
    static Vector3 P(float x, float z, float y = 0) => new(x, y, z);

    static TrackLayout[] Make() => new[]
    {
        Flat(0, "Drift Arena", TrackTheme.Arena, "An open asphalt pad with cones and painted circles, and a fast loop round it.", 14f,
            new[]
            {
                P(-85, -30), P(-85, 30), P(-72, 54), P(-42, 63), P(0, 65), P(42, 63), P(72, 54), P(85, 30),
                P(85, -30), P(72, -54), P(42, -63), P(0, -65), P(-42, -63), P(-72, -54),
            }),
        Flat(1, "Sweeper Circuit", TrackTheme.Circuit, "A grand-prix circuit of long, fast sweepers with gravel traps and grandstands.", 13f,
            new[]
            {
                P(0, -150), P(0, -50), P(0, 50), P(0, 150), P(30, 230), P(110, 262), P(190, 232), P(232, 160), P(222, 84),
                P(172, 34), P(152, -40), P(190, -110), P(252, -150), P(272, -230), P(222, -300), P(130, -312), P(60, -272), P(18, -212),
            }),
        new TrackLayout
        {
            Index = 2, Name = "Mountain Pass", Theme = TrackTheme.Mountain,
            Description = "A narrow pass climbing thirty metres over the hillside, guard rails over the drops.",
            Knots = new[]
            {
                P(0, 0, 2), P(70, 20, 3.5f), P(140, 0, 6), P(190, -50, 9.5f), P(200, -120, 13), P(160, -180, 16.5f), P(100, -200, 19.5f),
                P(60, -250, 23), P(0, -280, 26), P(-70, -260, 27.5f), P(-110, -200, 26), P(-90, -140, 23), P(-130, -90, 18.5f),
                P(-120, -30, 13.5f), P(-70, 10, 8),
            },
            Widths = Enumerable.Repeat(9.5f, 15).ToArray(),
        },
        Flat(3, "Harbour Docks", TrackTheme.Harbour, "Tight right angles between stacked containers, cranes and warehouses.", 11f,
            Rounded(new[]
            {
                P(0, -40), P(0, 160), P(60, 160), P(60, 100), P(140, 100), P(140, 200), P(220, 200), P(220, -40),
                P(100, -40), P(100, 40), P(40, 40), P(40, -40),
            }, 13f)),
        Flat(4, "Night City", TrackTheme.City, "A city block at dusk: lit windows, street lights, ninety-degree corners.", 12f,
            Rounded(new[]
            {
                P(0, 0), P(0, 200), P(120, 200), P(120, 120), P(200, 120), P(200, -60), P(80, -60), P(80, 0),
            }, 14f)),
    };

    static TrackLayout Flat(int index, string name, TrackTheme theme, string description, float width, Vector3[] knots) => new()
    {
        Index = index, Name = name, Theme = theme, Description = description, Knots = knots,
        Widths = Enumerable.Repeat(width, knots.Length).ToArray(),
    };

    /// <summary>
    /// Turns a polygon into knots with rounded corners of about <paramref name="radius"/>, and extra knots on long
    /// straights so they stay straight.
    /// </summary>
    static Vector3[] Rounded(Vector3[] poly, float radius)
    {
        // Each corner adds three knots, then any mid-straight ones, in driving order. The loop is
        // closed, so the first knot is not repeated at the end.
        var o = new List<Vector3>();
        int n = poly.Length;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            var prev = poly[(i - 1 + n) % n];
            var next = poly[(i + 1) % n];
            // Unit directions from the corner back along both edges; neighbouring corners must
            // differ, or there is no direction to normalise.
            var dp = Vector3.Normalize(prev - p);
            var dn = Vector3.Normalize(next - p);
            o.Add(p + dp * radius);
            // Pulls the middle knot in from the corner onto the arc. At a right angle a true arc
            // passes 1 - 1/√2, about 0.293, of the radius along each edge. With radius 14, corner
            // (0, 0) of Night City gives (14, 0), (4.06, 4.06) and (0, 14).
            o.Add(p + (dp + dn) * radius * 0.29f);
            o.Add(p + dn * radius);
            // Straight to the next corner.
            var a = p + dn * radius;
            // This is the next corner's first knot, so it is only measured to here, not added. An
            // edge must be longer than twice the radius, or the two ends would cross.
            var b = next + Vector3.Normalize(p - next) * radius;
            float len = Vector3.Distance(a, b);
            // Rounds down, which keeps the gaps under 45: a 200 edge with radius 14 leaves 172,
            // giving 3 extra knots 43 apart. Straights shorter than 45 get none.
            int mids = (int)(len / 45f);
            for (int k = 1; k <= mids; k++) o.Add(Vector3.Lerp(a, b, k / (mids + 1f)));
        }
        return o.ToArray();
    }
}
