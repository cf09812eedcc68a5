/*
 * Holds a fixed table of 34 decals, each a category, a name and a delegate that paints on a
 * DecalCanvas, and serves them as cached textures. Static initialisers run Build, wrap each entry
 * in a Lazy and cut the table into tabs. Get, or the WarmUp thread, forces a Lazy, which runs
 * Draw: new canvas, the entry's painter, then ToTexture. Painters work in -1..1 coordinates with y
 * up and lay Fill and Bands calls back to front, so the order of calls decides what covers what.
 * Shapes combine as distances: min joins, max intersects, max with a negated distance cuts away,
 * subtracting a number grows and adding one shrinks.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts.Content.Cars;

/// <summary>One tab of the decal screen: its decals are the indexes First .. First + Count - 1.</summary>
public sealed record DecalCategory(string Name, int First, int Count);

/// <summary>
/// The decals the garage sells, drawn in code: racing numbers, stripes, flames, shapes and made-up sponsors. Decals
/// are numbered across the categories in the order listed; a picture is drawn the first time it is asked for.
/// </summary>
public static class DecalPictures
{
    public const int Size = 256;

    /// <summary>
    /// Static initialisers run from top to bottom, so Build runs before the palette fields further
    /// down have their values. It works because the painters read those colours only when they are
    /// called; a colour read directly in Build would still be unset. Pictures and Categories read
    /// All, so they have to stay below it.
    /// </summary>
    static readonly (string category, string name, Action<DecalCanvas> draw)[] All = Build();
    /// <summary>
    /// One Lazy per decal, at the same index as in All. In this mode a single thread draws while
    /// others asking for the same picture wait for it, and an exception thrown while drawing is
    /// kept and thrown again on later reads.
    /// </summary>
    static readonly Lazy<Texture2D>[] Pictures = All.Select((_, i) => new Lazy<Texture2D>(() => Draw(i), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();
    /// <summary>
    /// 0 until the first WarmUp call, then 1 for the life of the process.
    /// </summary>
    static int _warming;

    public static int Count => All.Length;

    public static IReadOnlyList<DecalCategory> Categories { get; } = MakeCategories();

    /// <summary>
    /// Unlike IsReady, which answers false for a bad index, this and CategoryOf index the table
    /// directly and throw when it is out of range.
    /// </summary>
    public static string NameOf(int index) => All[index].name;

    public static string CategoryOf(int index) => All[index].category;

    /// <summary>The picture of decal <paramref name="index"/> (RGBA, clear around the design), drawn the first time.</summary>
    public static Texture2D Get(int index)
    {
        // The cast to uint turns a negative index into a huge one, so one comparison rejects both
        // ends: -1 becomes 4294967295.
        if ((uint)index >= (uint)All.Length) throw new ArgumentOutOfRangeException(nameof(index), $"no decal {index}");
        return Pictures[index].Value;
    }

    /// <summary>Whether decal <paramref name="index"/> has been drawn already.</summary>
    public static bool IsReady(int index) => (uint)index < (uint)All.Length && Pictures[index].IsValueCreated;

    /// <summary>
    /// Draws every picture on a background thread, once: the whole set takes about a second of one core, too long
    /// for the frame that builds the garage or opens the decal screen. <see cref="Get"/> waits for one still drawing.
    /// </summary>
    public static void WarmUp()
    {
        // Exchange sets the flag and hands back its previous value in one atomic step, so of
        // several simultaneous callers just one sees 0 and starts the thread.
        if (Interlocked.Exchange(ref _warming, 1) != 0) return;
        // Reading Value draws a picture or, if Get has already drawn it, returns at once, so the
        // two can overlap without drawing anything twice.
        var t = new Thread(() => { for (int i = 0; i < All.Length; i++) _ = Pictures[i].Value; })
        {
            // A background thread does not keep the process alive at exit, and the lower priority
            // lets busier threads go first.
            IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Decal pictures",
        };
        t.Start();
    }

    /// <summary>A freshly drawn picture, for callers that change it.</summary>
    public static Texture2D Draw(int index, int size = Size)
    {
        // Bypasses the Lazy cache, so each call pays for a full drawing and the caller gets a
        // texture that Get never hands out. Painters use -1..1 coordinates, so the same design
        // comes out at any size, with edges about one pixel soft.
        var c = new DecalCanvas(size);
        All[index].draw(c);
        return c.ToTexture("Decal " + All[index].name);
    }

    /// <summary>
    /// Turns each run of neighbouring entries with the same category into one tab. The table gives
    /// Numbers 0-11, Stripes 12-17, Flames 18-21, Shapes 22-27 and Sponsors 28-33. An entry listed
    /// away from the rest of its category would open a second tab of the same name.
    /// </summary>
    static List<DecalCategory> MakeCategories()
    {
        var list = new List<DecalCategory>();
        for (int i = 0; i < All.Length;)
        {
            int first = i;
            while (i < All.Length && All[i].category == All[first].category) i++;
            list.Add(new DecalCategory(All[first].category, first, i - first));
        }
        return list;
    }

    // ---- Palette ----

    static readonly Color Ink = new(0.06f, 0.06f, 0.07f);
    static readonly Color Paper = new(0.97f, 0.97f, 0.95f);
    static readonly Color Red = new(0.88f, 0.09f, 0.11f);
    static readonly Color DeepRed = new(0.45f, 0.02f, 0.03f);
    static readonly Color Orange = new(1f, 0.48f, 0.04f);
    static readonly Color Yellow = new(1f, 0.84f, 0.1f);
    static readonly Color Blue = new(0.08f, 0.34f, 0.92f);
    static readonly Color Navy = new(0.03f, 0.08f, 0.3f);
    static readonly Color Cyan = new(0.15f, 0.82f, 0.98f);
    static readonly Color Lime = new(0.55f, 0.92f, 0.12f);
    static readonly Color Pink = new(1f, 0.62f, 0.76f);
    static readonly Color Magenta = new(0.9f, 0.16f, 0.55f);

    /// <summary>
    /// The accent of each roundel, indexed by its digit, so it needs ten entries. It copies the
    /// colours above and must stay below them, or it would copy unset values.
    /// </summary>
    static readonly Color[] RoundelAccents = { Red, Blue, Orange, Lime, Magenta, Cyan, Yellow, Red, Blue, Orange };

    /// <summary>
    /// The position in this list is the decal's index everywhere else, so inserting or reordering
    /// entries renumbers those after them. Keep a category's entries together for MakeCategories.
    /// </summary>
    static (string, string, Action<DecalCanvas>)[] Build()
    {
        var all = new List<(string, string, Action<DecalCanvas>)>();
        for (int n = 0; n <= 9; n++)
        {
            // The lambda runs long after the loop and captures the variable, not its value.
            // Capturing n would leave all ten roundels reading 10, past the end of RoundelAccents;
            // a copy per turn keeps each digit.
            int digit = n;
            all.Add(("Numbers", $"Roundel {digit}", c => Roundel(c, digit.ToString(), RoundelAccents[digit])));
        }
        all.Add(("Numbers", "Plate 21", c => Plate(c, "21", Yellow, Ink)));
        all.Add(("Numbers", "Plate 86", c => Plate(c, "86", Ink, Paper)));

        all.Add(("Stripes", "Twin stripes", TwinStripes));
        all.Add(("Stripes", "Side stripe", SideStripe));
        all.Add(("Stripes", "Chevrons", Chevrons));
        all.Add(("Stripes", "Checker fade", CheckerFade));
        all.Add(("Stripes", "Slashes", Slashes));
        all.Add(("Stripes", "Halftone", Halftone));

        // Each flame decal differs by its seed, outline colour and gradient stops, listed from
        // base to tip; the last colour is the glowing core, which the tribal one leaves out.
        all.Add(("Flames", "Hot rod flames", c => Flames(c, 11, DeepRed, new[] { Yellow, Orange, Red, Red }, new Color(1f, 0.97f, 0.7f))));
        all.Add(("Flames", "Blue flames", c => Flames(c, 23, Navy, new[] { Color.White, Cyan, Blue, Blue }, Color.White)));
        all.Add(("Flames", "Tribal flames", c => Flames(c, 37, Paper, new[] { Ink }, sharp: true)));
        all.Add(("Flames", "Toxic flames", c => Flames(c, 51, Ink, new[] { new Color(0.9f, 1f, 0.5f), Lime, new Color(0.12f, 0.55f, 0.08f) }, new Color(0.95f, 1f, 0.8f))));

        all.Add(("Shapes", "Star", Star));
        all.Add(("Shapes", "Star trio", StarTrio));
        all.Add(("Shapes", "Shooting star", ShootingStar));
        all.Add(("Shapes", "Lightning", Bolt));
        all.Add(("Shapes", "Blossom", Blossom));
        all.Add(("Shapes", "Leaf mark", LeafMark));

        all.Add(("Sponsors", "Korvex", Korvex));
        all.Add(("Sponsors", "Novalube", Novalube));
        all.Add(("Sponsors", "Voltrix", Voltrix));
        all.Add(("Sponsors", "Gripz", Gripz));
        all.Add(("Sponsors", "Sideways Club", SidewaysClub));
        all.Add(("Sponsors", "Torqhaus", Torqhaus));
        return all.ToArray();
    }

    static Vector2 V(float x, float y) => new(x, y);

    // ---- Numbers ----

    static void Roundel(DecalCanvas c, string number, Color accent)
    {
        // The ink disc reaches 0.96 and the paper covers it up to 0.9, which leaves a 0.06 rim.
        c.Bands(p => Sd.Circle(p, Vector2.Zero, 0.9f), (0.06f, Ink), (0f, Paper));
        c.Fill(p => Sd.Ring(p, Vector2.Zero, 0.8f, 0.035f), accent);
        var digit = StrokeFont.Text(number, V(0.02f, 0f), 0.98f, pen: 0.11f, slant: 0.14f);
        // The two corners limit which pixels are evaluated. With its pen the digit is 0.98 * 1.22
        // = 1.2 high, so it and its outline reach about 0.63 from the centre and fit inside 0.7; a
        // taller digit needs a larger box or it is cut off.
        c.Bands(digit, V(-0.7f, -0.7f), V(0.7f, 0.7f), (0.035f, accent), (0f, Ink));
    }

    static void Plate(DecalCanvas c, string number, Color plate, Color ink)
    {
        c.Bands(p => Sd.Box(p, Vector2.Zero, V(0.9f, 0.66f), 0.18f), (0.06f, ink), (0f, plate));
        c.Fill(p => MathF.Abs(Sd.Box(p, Vector2.Zero, V(0.8f, 0.56f), 0.12f)) - 0.02f, ink);
        // Fits the number to 1.4 wide but no taller than 0.82: "21" would come out at 0.95 and is
        // capped, while "86" gets 0.80 from its width. The pen and tracking given here must equal
        // those given to Text, or the measured width is not the drawn one.
        float h = MathF.Min(0.82f, StrokeFont.HeightForWidth(number, 1.4f, 0.11f, 0.1f));
        c.Fill(StrokeFont.Text(number, V(0.02f, 0f), h, pen: 0.11f, slant: 0.16f, tracking: 0.1f), ink, V(-0.8f, -0.6f), V(0.8f, 0.6f));
    }

    // ---- Stripes: they run off the picture's edges, so stamps in a row join up ----

    static void TwinStripes(DecalCanvas c)
    {
        foreach (float x in new[] { -0.38f, 0.38f })
        {
            // The distance ignores y, so the stripe runs the full height. Ink 0.22 to each side
            // under paper 0.18 leaves dark edges 0.04 wide.
            c.Fill(p => MathF.Abs(p.X - x) - 0.22f, Ink);
            c.Fill(p => MathF.Abs(p.X - x) - 0.18f, Paper);
            // The nested absolute values fold the plane twice, giving a pair of red pinstripes
            // 0.29 to either side of the stripe's centre, each 0.036 wide.
            c.Fill(p => MathF.Abs(MathF.Abs(p.X - x) - 0.29f) - 0.018f, Red);
        }
    }

    static void SideStripe(DecalCanvas c)
    {
        // A band that breaks into ever shorter slanted blocks: speed.
        Sdf band = p =>
        {
            // The long block starts at -1.2, beyond the left edge, so no end cap or outline shows
            // there.
            float d = Block(p, -1.2f, 0.05f);
            float x = 0.14f;
            for (int i = 0; i < 4; i++)
            {
                float len = 0.34f - i * 0.08f;
                d = MathF.Min(d, Block(p, x, x + len));
                // The 0.07 gap is twice the 0.035 ink outline, so the outlines of neighbouring
                // blocks just meet and the gap reads as a solid dark line. The blocks start at
                // 0.14, 0.55 and 0.88 as their lengths drop from 0.34 to 0.26 to 0.18.
                x += len + 0.07f;
            }
            return d;
        };
        // The negative band is the shape shrunk by 0.07, which puts an orange core inside the red.
        c.Bands(band, (0.035f, Ink), (0f, Red), (-0.07f, Orange));
        static float Block(Vector2 p, float x0, float x1)
        {
            // Shifts both ends of the block left as y rises, by 0.044 at its top edge, so they
            // stay parallel.
            float slant = 0.22f * p.Y;
            return MathF.Max(MathF.Abs(p.Y) - 0.2f, MathF.Max(x0 - slant - p.X, p.X + slant - x1));
        }
    }

    static void Chevrons(DecalCanvas c)
    {
        Sdf chevrons = p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                // Chevrons sit 0.5 apart and are 0.24 thick, leaving 0.26 between them vertically.
                // The top one's point reaches 0.38 + 0.74 = 1.12 and runs off the picture.
                float y = -0.62f + i * 0.5f;
                var v = new[] { V(-0.82f, y), V(0f, y + 0.5f), V(0.82f, y), V(0.82f, y + 0.24f), V(0f, y + 0.74f), V(-0.82f, y + 0.24f) };
                d = MathF.Min(d, Sd.Polygon(p, v));
            }
            return d;
        };
        c.Bands(chevrons, (0.045f, Ink), (0f, Yellow));
    }

    static void CheckerFade(DecalCanvas c)
    {
        // Three rows of checks that shrink away to the right.
        const float cell = 0.2f;
        Sdf checks = p =>
        {
            float d = float.MaxValue;
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 10; col++)
                {
                    // Skipping odd sums of row and column leaves the alternate cells of a
                    // checkerboard.
                    if ((row + col) % 2 == 1) continue;
                    float t = col / 9f;
                    // The square of t keeps the first columns nearly full size and shrinks the
                    // last ones fast: half a side is 0.1 in column 0 and 0.025 in column 9.
                    float half = cell * 0.5f * (1f - 0.75f * t * t);
                    var centre = V(-0.9f + col * cell, (row - 1) * cell);
                    d = MathF.Min(d, Sd.Box(p, centre, V(half, half), 0.01f));
                }
            return d;
        };
        // The backing goes down before the checks. Its alpha falls from 1 at x = -1 to 0 at x =
        // 0.9, exactly the box's right end, so no hard edge shows there.
        c.Fill(p => Sd.Box(p, V(-0.05f, 0), V(0.95f, cell * 1.5f + 0.04f), 0.02f),
            p => Paper.WithAlpha(MathUtil.Clamp01(1f - (p.X + 1f) / 1.9f)), V(-1f, -0.4f), V(1f, 0.4f));
        c.Fill(checks, Ink, V(-1f, -0.35f), V(1f, 0.35f));
    }

    static void Slashes(DecalCanvas c)
    {
        var colours = new[] { Blue, Paper, Red };
        // Returns a distance function for slash i. As a parameter, i is separate for each call, so
        // each function keeps its own offset of 0.44 per slash.
        Sdf Slash(int i) => p => Sd.Polygon(p, new[]
        {
            V(-0.78f + i * 0.44f, -0.7f), V(-0.5f + i * 0.44f, -0.7f), V(-0.02f + i * 0.44f, 0.7f), V(-0.3f + i * 0.44f, 0.7f),
        });
        for (int i = 0; i < 3; i++) c.Bands(Slash(i), (0.035f, Ink), (0f, colours[i]));
    }

    static void Halftone(DecalCanvas c)
    {
        // Dots on a slanted grid, big at the left, fading to nothing at the right.
        const float step = 0.125f;
        Sdf dots = p =>
        {
            float d = float.MaxValue;
            // Finds the column nearest the pixel; the loops then test only that column and row and
            // their neighbours, at most nine dots instead of the whole grid.
            int col = (int)MathF.Round((p.X + 1f) / step);
            for (int cc = col - 1; cc <= col + 1; cc++)
            {
                float x = -1f + cc * step;
                // Odd columns move up half a step. The bitwise test also gives 1 for column -1,
                // which is visited at the left edge, where a remainder would give -1 and shift
                // that column down.
                float yOff = (cc & 1) * step * 0.5f;
                int row = (int)MathF.Round((p.Y - yOff) / step);
                float t = MathUtil.Clamp01((x + 1f) / 2f);
                // The radius is 0.066 at the left edge, slightly over half the step so that dots
                // in a column touch, 0.033 in the middle and 0 at the right.
                float r = step * 0.5f * (1f - t) * 1.05f;
                // Drops dots too small to matter, those beyond about x = 0.88. Where no dot is
                // near, d stays at float.MaxValue, which gives no coverage.
                if (r < 0.004f) continue;
                for (int rr = row - 1; rr <= row + 1; rr++)
                {
                    var centre = V(x, rr * step + yOff);
                    if (MathF.Abs(centre.Y) > 0.6f) continue;
                    d = MathF.Min(d, Sd.Circle(p, centre, r));
                }
            }
            return d;
        };
        c.Fill(dots, Ink);
    }

    // ---- Flames: tongues licking to the right from a base at the left ----

    static void Flames(DecalCanvas c, int seed, Color outline, Color[] along, Color? core = null, bool sharp = false)
    {
        // Tongues swept back by the wind: they share a base at the left and curl at the tips, all the same way, so
        // they never cross. The colour runs from the base to the tips.
        var rng = new Random(seed);
        // Each lick is a chain of tapered capsules, worked out once here so that the per-pixel
        // function below only measures distances.
        var tongues = new List<List<(Vector2 a, Vector2 b, float ra, float rb)>>();
        const int count = 6;
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 for the lowest lick to 1 for the highest, spreading y0 from -0.56 to
            // 0.56.
            float s = i / (float)(count - 1);
            float y0 = -0.56f + s * 1.12f;
            // Long and short licks in turn, the longest near the middle.
            float length = (i % 2 == 0 ? 1.55f : 1.15f) - MathF.Abs(s - 0.5f) * 0.45f + (float)rng.NextDouble() * 0.2f;
            // The fixed seed makes a decal look the same each time it is drawn. Every draw from
            // rng feeds the next, so adding, removing or reordering these calls reshapes the
            // flames of every seed.
            float wave = 0.08f + (float)rng.NextDouble() * 0.06f;
            float phase = (float)rng.NextDouble() * 0.6f + (i % 2) * 1.6f;
            float r0 = 0.14f + (float)rng.NextDouble() * 0.05f;
            const int n = 18;
            var pieces = new List<(Vector2 a, Vector2 b, float ra, float rb)>();
            tongues.Add(pieces);
            // The same point the formulas below give at t = 0, where the wave term is zero, so the
            // first capsule starts without a kink.
            Vector2 prev = V(-0.9f, y0 * 0.85f);
            float prevR = r0;
            for (int k = 1; k <= n; k++)
            {
                float t = k / (float)n;
                float x = -0.9f + t * length;
                // An S that grows toward the tip, so the licks flicker rather than fan out.
                float y = y0 * (0.85f + 0.1f * t) + wave * MathF.Sin(MathF.PI * (1.5f * t + phase)) * MathF.Pow(t, 0.8f);
                // Both tapers go from 1 at the base to 0 at the tip; the sharp one thins quickly,
                // the other stays fuller along the middle.
                float taper = sharp ? MathF.Pow(1f - t, 1.5f) : (1f - t) * (1f + 0.8f * t * (1f - t));
                // The floor keeps the tip a tiny round point instead of a zero radius.
                float r = MathF.Max(0.003f, r0 * taper);
                var pt = V(x, y);
                pieces.Add((prev, pt, prevR, r));
                prev = pt; prevR = r;
            }
        }
        Sdf flame = p =>
        {
            // A tall ellipse, mostly off the left edge, is the body that the licks grow out of.
            float d = Sd.Ellipse(p, V(-0.98f, 0f), V(0.24f, 0.64f));
            foreach (var pieces in tongues)
            {
                // Hard joins along a lick (a smooth one bulges at every joint), smooth ones between licks.
                float t = float.MaxValue;
                foreach (var (a, b, ra, rb) in pieces)
                {
                    // A cheap box test skips capsules too far away to affect the pixel. The 0.08
                    // margin has to exceed the 0.035 outline painted below, or the outline would
                    // be cut off in straight lines.
                    float reach = MathF.Max(ra, rb) + 0.08f;
                    if (p.X < MathF.Min(a.X, b.X) - reach || p.X > MathF.Max(a.X, b.X) + reach ||
                        p.Y < MathF.Min(a.Y, b.Y) - reach || p.Y > MathF.Max(a.Y, b.Y) + reach) continue;
                    t = MathF.Min(t, Sd.TaperedCapsule(p, a, b, ra, rb));
                }
                // When every capsule was skipped there is nothing to blend, and mixing in
                // float.MaxValue could lose d to rounding.
                if (t < float.MaxValue) d = Sd.SmoothUnion(d, t, 0.05f);
            }
            return d;
        };
        c.Fill(p => flame(p) - 0.035f, outline);
        // The gradient starts at x = -0.85 and reaches its last colour at x = 0.75.
        c.Fill(flame, p => Gradient(along, MathUtil.Clamp01((p.X + 0.85f) / 1.6f)));
        // Shrinking by 0.06 keeps the core to the thicker parts of the flame, and its alpha falls
        // from 0.9 at x = -0.9 to 0 at x = 0.1. A null core paints nothing.
        if (core is { } inner) c.Fill(p => flame(p) + 0.06f, p => inner.WithAlpha(MathUtil.Clamp01(0.9f - (p.X + 0.9f) * 0.9f)));
    }

    /// <summary>
    /// Blends evenly spaced stops; t must be in 0..1 and there must be at least one stop. With four
    /// stops, t = 0.5 gives f = 1.5, halfway between stops 1 and 2.
    /// </summary>
    static Color Gradient(Color[] stops, float t)
    {
        if (stops.Length == 1) return stops[0];
        float f = t * (stops.Length - 1);
        // Without the cap, t = 1 would pick the last stop as the start and read past the end;
        // capped, it blends fully to the last stop.
        int i = Math.Min((int)f, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], f - i);
    }

    // ---- Shapes ----

    static void Star(DecalCanvas c)
    {
        var pts = Sd.StarPoints(V(0, -0.04f), 0.92f, 0.38f, 5);
        // Growing the polygon by 0.02 rounds its points.
        Sdf star = p => Sd.Polygon(p, pts) - 0.02f;
        c.Bands(star, (0.05f, Ink), (0f, Yellow));
        // A highlight facet on the upper left arm.
        c.Fill(p => MathF.Max(star(p) + 0.1f, Vector2.Dot(p - V(0, -0.04f), Vector2.Normalize(V(1, -0.4f)))), new Color(1f, 0.95f, 0.6f));
    }

    static void StarTrio(DecalCanvas c)
    {
        // Centre, outer radius and turn in degrees, positive being anticlockwise.
        var stars = new[] { (V(-0.3f, -0.22f), 0.62f, -8f), (V(0.5f, 0.38f), 0.38f, 12f), (V(0.52f, -0.52f), 0.26f, 20f) };
        foreach (var (centre, r, rot) in stars)
        {
            var pts = Sd.StarPoints(centre, r, r * 0.42f, 5, rot);
            c.Bands(p => Sd.Polygon(p, pts) - 0.015f, (0.045f, Ink), (0f, Paper));
        }
    }

    static void ShootingStar(DecalCanvas c)
    {
        var head = V(0.42f, 0.36f);
        Sdf tails = p =>
        {
            float d = float.MaxValue;
            for (int i = -1; i <= 1; i++)
            {
                var dir = Vector2.Normalize(V(-1f, -0.62f + i * 0.18f));
                // The middle tail is 1.25 long and the outer two 0.95; they also start thinner, at
                // 0.08 against 0.11.
                float len = 1.25f - MathF.Abs(i) * 0.3f;
                d = MathF.Min(d, Sd.TaperedCapsule(p, head, head + dir * len, 0.11f - MathF.Abs(i) * 0.03f, 0.005f));
            }
            return d;
        };
        c.Fill(p => tails(p) - 0.04f, Ink);
        c.Fill(tails, p => Color.Lerp(Orange, Yellow, MathUtil.Clamp01((p.X + 0.9f) / 1.3f)));
        // The star is painted last because it hides the blunt ends where the three tails start.
        var pts = Sd.StarPoints(head, 0.46f, 0.2f, 5, -18f);
        c.Bands(p => Sd.Polygon(p, pts) - 0.02f, (0.05f, Ink), (0f, Yellow));
    }

    static void Bolt(DecalCanvas c)
    {
        var v = new[] { V(0.28f, 0.95f), V(-0.5f, -0.06f), V(-0.02f, -0.06f), V(-0.3f, -0.95f), V(0.52f, 0.16f), V(0.04f, 0.16f) };
        Sdf bolt = p => Sd.Polygon(p, v) - 0.02f;
        c.Bands(bolt, (0.055f, Ink), (0f, Yellow));
        // Intersects the shrunken bolt with a slanted half-plane, so the highlight stays on the
        // left side and clear of the outline.
        c.Fill(p => MathF.Max(bolt(p) + 0.09f, p.X + 0.3f * p.Y - 0.02f), new Color(1f, 0.96f, 0.7f));
    }

    static void Blossom(DecalCanvas c)
    {
        // Five notched petals round a dark heart.
        Sdf petals = p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < 5; i++)
            {
                float ang = 90f + i * 72f;
                // Turns the pixel instead of the petal, so a single upright petal and notch serve
                // for all five at steps of 72 degrees.
                var q = Sd.Rotate(p, Vector2.Zero, -(ang - 90f));
                float petal = Sd.Ellipse(q, V(0, 0.48f), V(0.3f, 0.44f));
                float notch = Sd.Polygon(q, new[] { V(-0.09f, 0.95f), V(0.09f, 0.95f), V(0f, 0.78f) });
                // Cuts the notch out of the petal's tip, then joins the petal to the others.
                d = MathF.Min(d, MathF.Max(petal, -notch));
            }
            return d;
        };
        c.Fill(p => petals(p) - 0.035f, Magenta);
        c.Fill(petals, p => Color.Lerp(Color.White, Pink, MathUtil.Clamp01(p.Length() * 1.3f)));
        c.Fill(p => Sd.Circle(p, Vector2.Zero, 0.13f), Magenta);
        for (int i = 0; i < 5; i++)
        {
            // The extra 36 degrees puts each stamen midway between two petals.
            var tip = Sd.Dir(90f + 36f + i * 72f) * 0.24f;
            c.Fill(p => Sd.Capsule(p, Vector2.Zero, tip, 0.018f), Magenta);
            c.Fill(p => Sd.Circle(p, tip, 0.045f), Yellow);
        }
    }

    static void LeafMark(DecalCanvas c)
    {
        // The learner's leaf: yellow and green halves meeting in a point at the bottom.
        Sdf left = p => Sd.Polygon(p, new[] { V(0f, -0.9f), V(0f, 0.6f), V(-0.5f, 0.9f), V(-0.5f, -0.45f) }) - 0.04f;
        Sdf right = p => Sd.Polygon(p, new[] { V(0f, -0.9f), V(0.5f, -0.45f), V(0.5f, 0.9f), V(0f, 0.6f) }) - 0.04f;
        // Joining the halves before growing them gives one outline round the whole leaf, not one
        // per half.
        c.Fill(p => MathF.Min(left(p), right(p)) - 0.06f, Paper);
        c.Fill(p => MathF.Min(left(p), right(p)) - 0.02f, Ink);
        // Each half is clipped 0.02 short of the middle, so a 0.04 line of the ink beneath shows
        // between yellow and green.
        c.Fill(p => MathF.Max(left(p), p.X + 0.02f), Yellow);
        c.Fill(p => MathF.Max(right(p), -p.X + 0.02f), new Color(0.1f, 0.62f, 0.22f));
    }

    // ---- Sponsors (made up) ----

    static void Korvex(DecalCanvas c)
    {
        Sdf banner = p => Sd.Polygon(p, new[] { V(-0.92f, -0.3f), V(0.8f, -0.3f), V(0.98f, 0.3f), V(-0.74f, 0.3f) });
        c.Bands(banner, (0.04f, Paper), (0f, Ink));
        c.Fill(p => Sd.Polygon(p, new[] { V(-0.86f, -0.3f), V(-0.62f, -0.3f), V(-0.44f, 0.3f), V(-0.68f, 0.3f) }), Red);
        // The slant of 0.3 matches the banner, whose ends lean 0.18 over a height of 0.6. KORVEX
        // is 5.17 glyph heights wide at this pen and tracking, so a width of 1.18 gives letters
        // about 0.23 high.
        var text = StrokeFont.Text("KORVEX", V(0.14f, 0f), StrokeFont.HeightForWidth("KORVEX", 1.18f, 0.1f, 0.07f), pen: 0.1f, slant: 0.3f, tracking: 0.07f);
        c.Fill(text, Paper, V(-0.6f, -0.3f), V(0.9f, 0.3f));
        c.Fill(p => Sd.Box(p, V(0.05f, -0.44f), V(0.78f, 0.025f)), Red);
    }

    static void Novalube(DecalCanvas c)
    {
        // An oil drop with a shine, the name under it.
        Sdf drop = p => Sd.SmoothUnion(Sd.Circle(p, V(0, 0.22f), 0.34f),
            Sd.Polygon(p, new[] { V(-0.26f, 0.36f), V(0f, 0.92f), V(0.26f, 0.36f) }), 0.05f);
        // Outline, gradient and shine all build on the same drop, so the order matters: each call
        // covers part of the one before.
        c.Fill(p => drop(p) - 0.05f, Ink);
        c.Fill(drop, p => Color.Lerp(Orange, Yellow, MathUtil.Clamp01((p.Y + 0.1f) / 0.9f)));
        c.Fill(p => Sd.Arc(p, V(0, 0.22f), 0.22f, 120f, 60f) - 0.04f, new Color(1f, 0.97f, 0.85f));
        float h = StrokeFont.HeightForWidth("NOVALUBE", 1.7f, 0.11f, 0.06f);
        c.Bands(StrokeFont.Text("NOVALUBE", V(0, -0.36f), h, pen: 0.11f, slant: 0.12f, tracking: 0.06f), V(-1, -0.6f), V(1, -0.1f), (0.04f, Paper), (0f, Ink));
        float h2 = StrokeFont.HeightForWidth("MOTOR OIL", 0.9f, 0.09f, 0.12f);
        c.Fill(StrokeFont.Text("MOTOR OIL", V(0, -0.68f), h2, pen: 0.09f, slant: 0.12f, tracking: 0.12f), Orange, V(-1, -0.85f), V(1, -0.5f));
    }

    static void Voltrix(DecalCanvas c)
    {
        c.Bands(p => Sd.Circle(p, V(-0.6f, 0f), 0.36f), (0.04f, Paper), (0f, Ink));
        var v = new[] { V(-0.54f, 0.3f), V(-0.78f, -0.03f), V(-0.62f, -0.03f), V(-0.7f, -0.3f), V(-0.42f, 0.06f), V(-0.58f, 0.06f) };
        c.Fill(p => Sd.Polygon(p, v) - 0.01f, Yellow);
        float h = StrokeFont.HeightForWidth("VOLTRIX", 1.18f, 0.1f, 0.05f);
        // Painted after the badge, so the first letter's outline lies on top where the two come
        // close.
        c.Bands(StrokeFont.Text("VOLTRIX", V(0.36f, 0.02f), h, pen: 0.1f, slant: 0.2f, tracking: 0.05f), V(-0.3f, -0.4f), V(1f, 0.4f), (0.045f, Ink), (0f, Yellow));
        c.Fill(p => Sd.Box(p, V(0.36f, -0.3f), V(0.58f, 0.03f)), Yellow);
        c.Fill(p => MathF.Abs(Sd.Box(p, V(0.36f, -0.3f), V(0.58f, 0.03f))) - 0.012f, Ink);
    }

    static void Gripz(DecalCanvas c)
    {
        // A tyre seen side on with tread blocks, then the name.
        var hub = V(0, 0.3f);
        Sdf tyre = p =>
        {
            float d = Sd.Ring(p, hub, 0.44f, 0.13f);
            float a = MathF.Atan2(p.Y - hub.Y, p.X - hub.X) * MathUtil.Rad2Deg;
            // Folds the angle into repeating sectors of 22.5 degrees, 16 round the tyre, with 0 at
            // the middle of each.
            float seg = MathUtil.Repeat(a, 22.5f) - 11.25f;
            // Angle in radians times radius is the length along the arc, so a groove stays 0.05
            // wide at any radius. The second term limits it to beyond 0.5; the tyre ends at 0.57,
            // so the cuts are 0.07 deep.
            float groove = MathF.Max(MathF.Abs(seg) * MathUtil.Deg2Rad * (p - hub).Length() - 0.025f, 0.5f - (p - hub).Length());
            return MathF.Max(d, -groove);
        };
        c.Bands(tyre, (0.04f, Paper), (0f, Ink));
        c.Fill(p => Sd.Ring(p, hub, 0.2f, 0.05f), Yellow);
        float h = StrokeFont.HeightForWidth("GRIPZ", 1.4f, 0.12f, 0.06f);
        c.Bands(StrokeFont.Text("GRIPZ", V(0, -0.42f), MathF.Min(h, 0.42f), pen: 0.12f, slant: 0.22f, tracking: 0.06f), V(-1, -0.75f), V(1, -0.1f),
            (0.05f, Ink), (0f, Yellow));
        float h2 = StrokeFont.HeightForWidth("TYRES", 0.8f, 0.1f, 0.18f);
        c.Bands(StrokeFont.Text("TYRES", V(0, -0.8f), h2, pen: 0.1f, slant: 0.22f, tracking: 0.18f), V(-1, -1f), V(1, -0.6f), (0.035f, Paper), (0f, Ink));
    }

    static void SidewaysClub(DecalCanvas c)
    {
        Sdf top = p => Sd.Polygon(p, new[] { V(-0.95f, -0.02f), V(0.85f, -0.02f), V(0.95f, 0.42f), V(-0.85f, 0.42f) });
        c.Bands(top, (0.035f, Paper), (0f, Ink));
        float h = StrokeFont.HeightForWidth("SIDEWAYS", 1.5f, 0.1f, 0.05f);
        // The 0.3 is an upper limit on letter height; fitting the word to 1.5 wide gives about
        // 0.24, so the width decides here.
        c.Fill(StrokeFont.Text("SIDEWAYS", V(0.01f, 0.2f), MathF.Min(h, 0.3f), pen: 0.1f, slant: 0.22f, tracking: 0.05f), Paper, V(-1, -0.1f), V(1, 0.5f));
        Sdf bottom = p => Sd.Polygon(p, new[] { V(-0.42f, -0.4f), V(0.46f, -0.4f), V(0.56f, -0.08f), V(-0.32f, -0.08f) });
        c.Bands(bottom, (0.035f, Paper), (0f, Red));
        float h2 = StrokeFont.HeightForWidth("CLUB", 0.6f, 0.1f, 0.12f);
        c.Fill(StrokeFont.Text("CLUB", V(0.07f, -0.24f), MathF.Min(h2, 0.2f), pen: 0.1f, slant: 0.22f, tracking: 0.12f), Paper, V(-0.5f, -0.45f), V(0.6f, 0f));
    }

    static void Torqhaus(DecalCanvas c)
    {
        var hub = V(-0.56f, 0.04f);
        Sdf gear = p =>
        {
            var d = p - hub;
            float a = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            float seg = MathUtil.Repeat(a, 40f) - 20f;
            // Rebuilds the point at its own radius but with the folded angle, so the one tooth
            // below repeats every 40 degrees, nine in all. The tooth starts at 0.28, inside the
            // 0.31 disc, so no gap opens between them.
            var local = Sd.Dir(seg) * d.Length();
            float tooth = Sd.Box(local, V(0.36f, 0), V(0.08f, 0.08f), 0.025f);
            return MathF.Max(MathF.Min(Sd.Circle(p, hub, 0.31f), tooth), -Sd.Circle(p, hub, 0.12f));
        };
        c.Bands(gear, (0.045f, Paper), (0f, Blue));
        c.Fill(p => Sd.Ring(p, hub, 0.2f, 0.025f), Paper);
        // Measured on TORQ and used for HAUS as well, so both words have letters of equal height;
        // HAUS comes out slightly narrower.
        float h = MathF.Min(0.3f, StrokeFont.HeightForWidth("TORQ", 0.95f, 0.11f, 0.06f));
        c.Bands(StrokeFont.Text("TORQ", V(0.42f, 0.22f), h, pen: 0.11f, slant: 0.15f, tracking: 0.06f), V(-0.1f, 0f), V(1f, 0.45f), (0.045f, Paper), (0f, Navy));
        c.Bands(StrokeFont.Text("HAUS", V(0.42f, -0.14f), h, pen: 0.11f, slant: 0.15f, tracking: 0.06f), V(-0.1f, -0.35f), V(1f, 0.1f), (0.045f, Paper), (0f, Navy));
        float h2 = StrokeFont.HeightForWidth("RACING", 0.8f, 0.1f, 0.2f);
        c.Bands(StrokeFont.Text("RACING", V(0.4f, -0.44f), h2, pen: 0.1f, slant: 0.15f, tracking: 0.2f), V(-0.1f, -0.6f), V(1f, -0.3f), (0.035f, Navy), (0f, Paper));
    }
}
