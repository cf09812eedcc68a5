using System.Numerics;
using Platform;

namespace Plugins.Scripts.Content.Cars;

/// <summary>A signed distance (negative inside) from a point in picture coordinates -1..1, y up.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// A square picture built up in layers from signed distances: every layer's edge is anti-aliased by its distance, so
/// decals stay smooth at any size they are stamped at.
/// </summary>
public sealed class DecalCanvas
{
    readonly float[] _px; // premultiplied RGBA
    public int Size { get; }
    float Pixel => 2f / Size;

    public DecalCanvas(int size)
    {
        Size = size;
        _px = new float[size * size * 4];
    }

    /// <summary>Paints <paramref name="shape"/> in one colour over what is there.</summary>
    public void Fill(Sdf shape, Color color, Vector2? min = null, Vector2? max = null) =>
        Run(min, max, p => Coverage(shape(p)), _ => color);

    /// <summary>Paints <paramref name="shape"/> with a colour that varies across the picture (gradients).</summary>
    public void Fill(Sdf shape, Func<Vector2, Color> paint, Vector2? min = null, Vector2? max = null) =>
        Run(min, max, p => Coverage(shape(p)), paint);

    /// <summary>
    /// Paints nested outlines of one shape from a single distance per pixel: each band is the shape grown by its amount
    /// (negative shrinks), painted from the first band to the last; list the outermost first.
    /// </summary>
    public void Bands(Sdf shape, params (float grow, Color color)[] bands) => Bands(shape, null, null, bands);

    public void Bands(Sdf shape, Vector2? min, Vector2? max, params (float grow, Color color)[] bands)
    {
        var (x0, y0, x1, y1) = PixelRange(min, max, bands.Length > 0 ? bands.Max(b => b.grow) : 0f);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = At(x, y);
                float d = shape(p);
                foreach (var (grow, color) in bands) Over(x, y, color, Coverage(d - grow));
            }
    }

    void Run(Vector2? min, Vector2? max, Func<Vector2, float> coverage, Func<Vector2, Color> paint)
    {
        var (x0, y0, x1, y1) = PixelRange(min, max, 0f);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = At(x, y);
                float c = coverage(p);
                if (c > 0f) Over(x, y, paint(p), c);
            }
    }

    (int, int, int, int) PixelRange(Vector2? min, Vector2? max, float grow)
    {
        var lo = (min ?? new Vector2(-1, -1)) - new Vector2(grow + 2 * Pixel);
        var hi = (max ?? new Vector2(1, 1)) + new Vector2(grow + 2 * Pixel);
        int x0 = Math.Clamp((int)MathF.Floor((lo.X + 1f) / Pixel), 0, Size), x1 = Math.Clamp((int)MathF.Ceiling((hi.X + 1f) / Pixel), 0, Size);
        int y0 = Math.Clamp((int)MathF.Floor((lo.Y + 1f) / Pixel), 0, Size), y1 = Math.Clamp((int)MathF.Ceiling((hi.Y + 1f) / Pixel), 0, Size);
        return (x0, y0, x1, y1);
    }

    Vector2 At(int x, int y) => new((x + 0.5f) * Pixel - 1f, (y + 0.5f) * Pixel - 1f);

    float Coverage(float d) => MathUtil.Clamp01(0.5f - d / Pixel);

    void Over(int x, int y, Color c, float coverage)
    {
        float a = c.a * coverage;
        if (a <= 0f) return;
        int i = (y * Size + x) * 4;
        float k = 1f - a;
        _px[i] = c.r * a + _px[i] * k;
        _px[i + 1] = c.g * a + _px[i + 1] * k;
        _px[i + 2] = c.b * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>
    /// The picture with straight alpha. Fully clear pixels next to the picture take its colour, so filtering at the
    /// edges does not pull in a dark fringe.
    /// </summary>
    public Texture2D ToTexture(string name)
    {
        int n = Size * Size;
        var rgb = new float[n * 3];
        var known = new bool[n];
        for (int i = 0; i < n; i++)
        {
            float a = _px[i * 4 + 3];
            if (a <= 1f / 512f) continue;
            rgb[i * 3] = _px[i * 4] / a; rgb[i * 3 + 1] = _px[i * 4 + 1] / a; rgb[i * 3 + 2] = _px[i * 4 + 2] / a;
            known[i] = true;
        }
        for (int pass = 0; pass < 3; pass++) Bleed(rgb, known);
        var tex = new Texture2D(Size, Size) { name = name, wrapMode = TextureWrapMode.Clamp };
        var raw = tex.GetRawTextureData();
        for (int i = 0; i < n; i++)
        {
            raw[i * 4] = ToByte(rgb[i * 3]); raw[i * 4 + 1] = ToByte(rgb[i * 3 + 1]); raw[i * 4 + 2] = ToByte(rgb[i * 3 + 2]);
            raw[i * 4 + 3] = ToByte(_px[i * 4 + 3]);
        }
        tex.Apply();
        return tex;
    }

    void Bleed(float[] rgb, bool[] known)
    {
        var grown = (bool[])known.Clone();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                if (known[i]) continue;
                float r = 0, g = 0, b = 0; int count = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if ((uint)xx >= (uint)Size || (uint)yy >= (uint)Size) continue;
                        int j = yy * Size + xx;
                        if (!known[j]) continue;
                        r += rgb[j * 3]; g += rgb[j * 3 + 1]; b += rgb[j * 3 + 2]; count++;
                    }
                if (count == 0) continue;
                rgb[i * 3] = r / count; rgb[i * 3 + 1] = g / count; rgb[i * 3 + 2] = b / count;
                grown[i] = true;
            }
        Array.Copy(grown, known, known.Length);
    }

    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
}

/// <summary>Signed distances of the shapes the decals are made of (negative inside).</summary>
public static class Sd
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        // Scaled circle: close to exact for mild ellipses, which is all the decals use.
        var q = (p - c) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius, radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length();
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r) => Segment(p, a, b) - r;

    /// <summary>A capsule whose radius goes from <paramref name="ra"/> at a to <paramref name="rb"/> at b.</summary>
    public static float TaperedCapsule(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        p -= a; b -= a;
        float h = Vector2.Dot(b, b);
        if (h < 1e-12f) return p.Length() - MathF.Max(ra, rb);
        var q = new Vector2(Vector2.Dot(p, new Vector2(b.Y, -b.X)), Vector2.Dot(p, b)) / h;
        q.X = MathF.Abs(q.X);
        float bb = (ra - rb);
        float cx2 = h - bb * bb;
        if (cx2 <= 0f) return MathF.Min(p.Length() - ra, (p - b).Length() - rb);
        var c = new Vector2(MathF.Sqrt(cx2), bb);
        float k = c.X * q.Y - c.Y * q.X;
        float m = Vector2.Dot(c, q);
        float n = Vector2.Dot(q, q);
        if (k < 0f) return MathF.Sqrt(h * n) - ra;
        if (k > c.X) return MathF.Sqrt(MathF.Max(0f, h * (n + 1f - 2f * q.Y))) - rb;
        return m - ra;
    }

    /// <summary>Distance to a circle arc's centre line: <paramref name="startDeg"/> anticlockwise from +x, sweeping
    /// <paramref name="sweepDeg"/> (negative: clockwise).</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float startDeg, float sweepDeg)
    {
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        float rel = sweepDeg >= 0 ? ang - startDeg : startDeg - ang;
        rel = ((rel % 360f) + 360f) % 360f;
        if (rel <= MathF.Abs(sweepDeg)) return MathF.Abs(d.Length() - r);
        var e0 = c + Dir(startDeg) * r;
        var e1 = c + Dir(startDeg + sweepDeg) * r;
        return MathF.Min((p - e0).Length(), (p - e1).Length());
    }

    public static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathUtil.Deg2Rad), MathF.Sin(deg * MathUtil.Deg2Rad));

    /// <summary>Any simple polygon, either winding.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * MathUtil.Clamp01(Vector2.Dot(w, e) / MathF.Max(1e-12f, Vector2.Dot(e, e)));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>The corners of an n-pointed star, first point at <paramref name="rotDeg"/> from straight up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float rotDeg = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float ang = 90f + rotDeg - i * 180f / points;
            v[i] = c + Dir(ang) * (i % 2 == 0 ? outer : inner);
        }
        return v;
    }

    /// <summary>Union with a rounded join of width about <paramref name="k"/>.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = MathUtil.Clamp01(0.5f + 0.5f * (b - a) / k);
        return MathUtil.LerpUnclamped(b, a, h) - k * h * (1f - h);
    }

    /// <summary>Rotates a point about <paramref name="c"/> by -deg (so a shape drawn at the rotated point turns by +deg).</summary>
    public static Vector2 Rotate(Vector2 p, Vector2 c, float deg)
    {
        float s = MathF.Sin(-deg * MathUtil.Deg2Rad), co = MathF.Cos(-deg * MathUtil.Deg2Rad);
        var d = p - c;
        return c + new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co);
    }
}

/// <summary>
/// A bold rounded stroke font for decal lettering: each glyph is lines and arcs on a box one unit high, drawn with a
/// round pen, so any word comes out as one distance function.
/// </summary>
public static class StrokeFont
{
    readonly struct Stroke
    {
        public readonly bool IsArc;
        public readonly Vector2 A, B;
        public readonly float R, Start, Sweep;
        Stroke(bool arc, Vector2 a, Vector2 b, float r, float start, float sweep) { IsArc = arc; A = a; B = b; R = r; Start = start; Sweep = sweep; }
        public static Stroke L(float ax, float ay, float bx, float by) => new(false, new(ax, ay), new(bx, by), 0, 0, 0);
        public static Stroke C(float cx, float cy, float r, float start, float sweep) => new(true, new(cx, cy), default, r, start, sweep);
        public float Distance(Vector2 p) => IsArc ? Sd.Arc(p, A, R, Start, Sweep) : Sd.Segment(p, A, B);
    }

    sealed record Glyph(float Width, Stroke[] Strokes);

    static Stroke L(float ax, float ay, float bx, float by) => Stroke.L(ax, ay, bx, by);
    static Stroke C(float cx, float cy, float r, float start, float sweep) => Stroke.C(cx, cy, r, start, sweep);

    static readonly Dictionary<char, Glyph> Glyphs = new()
    {
        ['0'] = new(0.6f, [C(0.3f, 0.7f, 0.3f, 0, 180), C(0.3f, 0.3f, 0.3f, 180, 180), L(0, 0.3f, 0, 0.7f), L(0.6f, 0.3f, 0.6f, 0.7f)]),
        ['1'] = new(0.34f, [L(0.3f, 0, 0.3f, 1), L(0.3f, 1, 0.02f, 0.8f)]),
        ['2'] = new(0.6f, [C(0.3f, 0.7f, 0.3f, 160, -200), L(0.53f, 0.507f, 0.02f, 0), L(0.02f, 0, 0.62f, 0)]),
        ['3'] = new(0.58f, [C(0.29f, 0.76f, 0.24f, 155, -245), C(0.29f, 0.26f, 0.26f, 90, -250)]),
        ['4'] = new(0.62f, [L(0.46f, 0, 0.46f, 1), L(0.46f, 1, 0, 0.3f), L(0, 0.3f, 0.64f, 0.3f)]),
        ['5'] = new(0.6f, [L(0.56f, 1, 0.08f, 1), L(0.08f, 1, 0.05f, 0.57f), C(0.3f, 0.32f, 0.3f, 125, -290)]),
        ['6'] = new(0.6f, [C(0.3f, 0.3f, 0.3f, 0, 360), L(0.03f, 0.42f, 0.4f, 1)]),
        ['7'] = new(0.6f, [L(0, 1, 0.6f, 1), L(0.6f, 1, 0.18f, 0)]),
        ['8'] = new(0.6f, [C(0.3f, 0.77f, 0.23f, 0, 360), C(0.3f, 0.27f, 0.28f, 0, 360)]),
        ['9'] = new(0.6f, [C(0.3f, 0.7f, 0.3f, 0, 360), L(0.57f, 0.58f, 0.2f, 0)]),
        ['A'] = new(0.64f, [L(0, 0, 0.32f, 1), L(0.32f, 1, 0.64f, 0), L(0.13f, 0.36f, 0.51f, 0.36f)]),
        ['B'] = new(0.6f, [L(0, 0, 0, 1), L(0, 1, 0.34f, 1), C(0.34f, 0.76f, 0.24f, 90, -180), L(0.34f, 0.52f, 0, 0.52f),
                           L(0, 0.52f, 0.34f, 0.52f), C(0.34f, 0.26f, 0.26f, 90, -180), L(0.34f, 0, 0, 0)]),
        ['C'] = new(0.62f, [C(0.32f, 0.68f, 0.32f, 25, 155), L(0, 0.68f, 0, 0.32f), C(0.32f, 0.32f, 0.32f, 180, 155)]),
        ['D'] = new(0.6f, [L(0, 0, 0, 1), L(0, 1, 0.2f, 1), C(0.2f, 0.6f, 0.4f, 90, -90), L(0.6f, 0.6f, 0.6f, 0.4f),
                           C(0.2f, 0.4f, 0.4f, 0, -90), L(0.2f, 0, 0, 0)]),
        ['E'] = new(0.52f, [L(0.54f, 1, 0, 1), L(0, 1, 0, 0), L(0, 0, 0.54f, 0), L(0, 0.52f, 0.44f, 0.52f)]),
        ['F'] = new(0.5f, [L(0.52f, 1, 0, 1), L(0, 1, 0, 0), L(0, 0.52f, 0.42f, 0.52f)]),
        ['G'] = new(0.64f, [C(0.32f, 0.68f, 0.32f, 25, 155), L(0, 0.68f, 0, 0.32f), C(0.32f, 0.32f, 0.32f, 180, 180),
                            L(0.64f, 0.32f, 0.64f, 0.46f), L(0.64f, 0.46f, 0.36f, 0.46f)]),
        ['H'] = new(0.6f, [L(0, 0, 0, 1), L(0.6f, 0, 0.6f, 1), L(0, 0.52f, 0.6f, 0.52f)]),
        ['I'] = new(0f, [L(0, 0, 0, 1)]),
        ['J'] = new(0.5f, [L(0.5f, 1, 0.5f, 0.28f), C(0.25f, 0.28f, 0.25f, 0, -180)]),
        ['K'] = new(0.58f, [L(0, 0, 0, 1), L(0.58f, 1, 0, 0.4f), L(0.2f, 0.6f, 0.6f, 0)]),
        ['L'] = new(0.5f, [L(0, 1, 0, 0), L(0, 0, 0.52f, 0)]),
        ['M'] = new(0.74f, [L(0, 0, 0, 1), L(0, 1, 0.37f, 0.36f), L(0.37f, 0.36f, 0.74f, 1), L(0.74f, 1, 0.74f, 0)]),
        ['N'] = new(0.6f, [L(0, 0, 0, 1), L(0, 1, 0.6f, 0), L(0.6f, 0, 0.6f, 1)]),
        ['O'] = new(0.68f, [C(0.34f, 0.66f, 0.34f, 0, 180), C(0.34f, 0.34f, 0.34f, 180, 180), L(0, 0.34f, 0, 0.66f), L(0.68f, 0.34f, 0.68f, 0.66f)]),
        ['P'] = new(0.58f, [L(0, 0, 0, 1), L(0, 1, 0.32f, 1), C(0.32f, 0.74f, 0.26f, 90, -180), L(0.32f, 0.48f, 0, 0.48f)]),
        ['Q'] = new(0.72f, [C(0.34f, 0.66f, 0.34f, 0, 180), C(0.34f, 0.34f, 0.34f, 180, 180), L(0, 0.34f, 0, 0.66f), L(0.68f, 0.34f, 0.68f, 0.66f),
                            L(0.44f, 0.22f, 0.72f, -0.04f)]),
        ['R'] = new(0.6f, [L(0, 0, 0, 1), L(0, 1, 0.32f, 1), C(0.32f, 0.74f, 0.26f, 90, -180), L(0.32f, 0.48f, 0, 0.48f), L(0.3f, 0.48f, 0.6f, 0)]),
        ['S'] = new(0.58f, [C(0.29f, 0.75f, 0.25f, 15, 255), C(0.29f, 0.25f, 0.25f, 90, -255)]),
        ['T'] = new(0.6f, [L(0, 1, 0.6f, 1), L(0.3f, 1, 0.3f, 0)]),
        ['U'] = new(0.6f, [L(0, 1, 0, 0.3f), C(0.3f, 0.3f, 0.3f, 180, 180), L(0.6f, 0.3f, 0.6f, 1)]),
        ['V'] = new(0.64f, [L(0, 1, 0.32f, 0), L(0.32f, 0, 0.64f, 1)]),
        ['W'] = new(0.86f, [L(0, 1, 0.2f, 0), L(0.2f, 0, 0.43f, 0.72f), L(0.43f, 0.72f, 0.66f, 0), L(0.66f, 0, 0.86f, 1)]),
        ['X'] = new(0.6f, [L(0, 1, 0.6f, 0), L(0, 0, 0.6f, 1)]),
        ['Y'] = new(0.62f, [L(0, 1, 0.31f, 0.5f), L(0.62f, 1, 0.31f, 0.5f), L(0.31f, 0.5f, 0.31f, 0)]),
        ['Z'] = new(0.58f, [L(0, 1, 0.58f, 1), L(0.58f, 1, 0, 0), L(0, 0, 0.6f, 0)]),
        ['-'] = new(0.36f, [L(0, 0.5f, 0.36f, 0.5f)]),
        ['.'] = new(0f, [L(0, 0, 0, 0.001f)]),
        [' '] = new(0.3f, []),
    };

    /// <summary>The width of <paramref name="text"/> in glyph heights, pen included (pen = radius / height).</summary>
    public static float Width(string text, float pen, float tracking)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += Get(text[i]).Width + 2 * pen;
            if (i < text.Length - 1) w += tracking;
        }
        return w;
    }

    static Glyph Get(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Glyphs[' '];

    /// <summary>
    /// The distance to <paramref name="text"/> centred on <paramref name="centre"/>, glyphs <paramref name="height"/>
    /// high. <paramref name="pen"/> is the pen's radius and <paramref name="tracking"/> the gap, both in glyph heights;
    /// <paramref name="slant"/> leans the letters (0.2 = a sporty italic).
    /// </summary>
    public static Sdf Text(string text, Vector2 centre, float height, float pen = 0.1f, float slant = 0.18f, float tracking = 0.08f)
    {
        var glyphs = new Glyph[text.Length];
        var offsets = new float[text.Length];
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            glyphs[i] = Get(text[i]);
            offsets[i] = x + pen;
            x += glyphs[i].Width + 2 * pen + tracking;
        }
        float total = Width(text, pen, tracking);
        // The glyph box is 0..1 high; its pen sticks out by pen above and below.
        var origin = new Vector2(-total * 0.5f, -0.5f);
        return p =>
        {
            var q = (p - centre) / height - origin;
            q.X -= slant * (q.Y - 0.5f);
            float best = float.MaxValue;
            for (int i = 0; i < glyphs.Length; i++)
            {
                float lx = q.X - offsets[i];
                if (lx < -pen - best || lx > glyphs[i].Width + pen + best) continue;
                var local = new Vector2(lx, q.Y);
                foreach (var s in glyphs[i].Strokes) best = MathF.Min(best, s.Distance(local));
            }
            return (best - pen) * height;
        };
    }

    /// <summary>The glyph height at which <paramref name="text"/> is <paramref name="width"/> wide.</summary>
    public static float HeightForWidth(string text, float width, float pen = 0.1f, float tracking = 0.08f) =>
        width / Width(text, pen, tracking);
}
