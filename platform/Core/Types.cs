/*
 * Supplies value types for colours, rectangles and layer sets, which compare field by field, and a
 * mutable keyframed curve. Colour text and bytes become floats on the way in and are clamped and
 * rounded to bytes only when written as hex. AnimationCurve keeps its Keyframe structs in a
 * private array sorted by time; its constructors, the keys setter, AddKey and MoveKey all pass
 * through Sorted, because the binary search in Evaluate needs that order. Changing a key leaves
 * the neighbouring tangents as they were, so a curve meant to stay smooth needs SmoothTangents
 * again on the keys around the change.
 */
using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>RGBA colour, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// Channels are stored as given, without clamping, so sums and products may leave 0..1.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Clamping t means the result stays between x and y and never extrapolates.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    /// <summary>
    /// Alpha is scaled along with the colour: opaque white times 0.5 has alpha 0.5. Follow with
    /// WithAlpha to dim a colour but keep it opaque.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Clamps before the cast, since a float outside 0..255 has no dependable byte value. 0.5
    /// becomes 127.5 and rounds to 128 (80 in hex).
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    /// <summary>"#RRGGBB" (alpha 1), "#RRGGBBAA", also "#RGB" and "#RGBA".</summary>
    public static bool TryParseHtml(string? s, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(s)) return false;
        var t = s.AsSpan().Trim();
        // The leading # is optional; the digit count alone decides the format from here on.
        if (t.Length > 0 && t[0] == '#') t = t[1..];
        if (t.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[t.Length * 2];
            // Short forms double each digit, so "F80" is read as "FF8800" and "F808" as
            // "FF880088".
            for (int i = 0; i < t.Length; i++) { wide[2 * i] = t[i]; wide[2 * i + 1] = t[i]; }
            return TryParseHex(wide, out color);
        }
        return TryParseHex(t, out color);
    }

    static bool TryParseHex(ReadOnlySpan<char> t, out Color color)
    {
        color = default;
        // The length must be checked before parsing, because uint.TryParse would also accept other
        // digit counts and the shifts below would then put channels in the wrong bytes.
        if (t.Length != 6 && t.Length != 8) return false;
        if (!uint.TryParse(t, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits move up one byte to make room for full alpha, giving both forms the same
        // RRGGBBAA layout: FF8800 becomes FF8800FF.
        if (t.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public readonly string ToHtmlRGB() => $"#{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}";
    public readonly string ToHtmlRGBA() => $"#{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}";

    /// <summary>Hue, saturation, value each 0..1 to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Hue is spread over six sectors: i picks the sector and f is the position inside it. With
        // h = 0.5, s = 1, v = 1 the scaled hue is 3, so i = 3, f = 0, p = 0 and q = 1, which gives
        // cyan (0, 1, 1).
        h = MathUtil.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), u = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, u, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, u),
            3 => new Color(p, q, v),
            4 => new Color(u, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Alpha is not part of the result, so a round trip through HSVToRGB comes back opaque.
    /// </summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max;
        float d = max - min;
        // Black has a maximum of 0; the test avoids dividing by it and reports saturation 0.
        s = max > 0 ? d / max : 0;
        // Greys have no hue, and the divisions below would be by zero, so hue is reported as 0.
        if (d <= 0) { h = 0; return; }
        // The largest channel chooses the third of the colour wheel, and the difference of the
        // other two shifts the hue around it.
        if (max == c.r) h = (c.g - c.b) / d / 6f;
        else if (max == c.g) h = ((c.b - c.r) / d + 2f) / 6f;
        else h = ((c.r - c.g) / d + 4f) / 6f;
        // Reds leaning to blue come out negative and wrap: (1, 0, 0.5) gives -0.083, then 0.917.
        if (h < 0) h += 1f;
    }
}

/// <summary>Axis-aligned rectangle: x, y, width, height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    /// <summary>
    /// The left and top edges are inside, the right and bottom edges outside, so a point on the
    /// border of two adjoining rectangles belongs to one of them only.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch, such as x 0..10 and 10..20, do
    /// not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})";
}

/// <summary>A 32-bit set of physics layers; bit i stands for layer i.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;
    public LayerMask(int value) { this.value = value; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    /// <summary>
    /// -1 has all 32 bits set in two's complement.
    /// </summary>
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);
    /// <summary>
    /// The range test matters because C# uses only the low five bits of an int shift count: layer
    /// 32 would otherwise test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (value & (1 << layer)) != 0;
    /// <summary>
    /// Combines one bit per layer: Of(0, 3) is 1 | 8 = 9, and no arguments give an empty mask.
    /// </summary>
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (int l in layers) v |= 1 << l;
        return new LayerMask(v);
    }
    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>One key of a keyframed curve: time, value and the slopes on either side.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    /// <summary>
    /// Zero tangents make the curve flat at this key, so it eases in and out of it.
    /// </summary>
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0; outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>
/// Keyframed float curve. Between keys it is a cubic Hermite through the keys with their tangents;
/// outside the keys it holds the first or last value.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Sorted by ascending time after each change, and never handed out directly.
    /// </summary>
    Keyframe[] _keys;

    public AnimationCurve() { _keys = Array.Empty<Keyframe>(); }
    public AnimationCurve(params Keyframe[] keys) { _keys = Sorted(keys); }

    /// <summary>Keys with tangents that make the curve smooth (each tangent the slope between its neighbours).</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        var c = new AnimationCurve(keys);
        // Tangents are set only after the constructor has sorted the keys, so the neighbours are
        // right even when the points arrive out of order.
        for (int i = 0; i < c._keys.Length; i++) c.SmoothTangents(i);
        return c;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Both facing tangents get the line's slope, which reduces the cubic to a straight line;
        // (0, 0) to (2, 10) gives 5. Equal times would divide by zero, so the slope is 0 there.
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }

    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>
    /// Zero tangents at both ends produce the S-shape: a quarter of the way along, the value has
    /// covered only about 0.156 of the distance.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>
    /// Sorts a copy, leaving the caller's array untouched. Array.Sort is not stable, so the order
    /// of keys with equal times is not defined.
    /// </summary>
    static Keyframe[] Sorted(Keyframe[] keys)
    {
        var k = (Keyframe[])keys.Clone();
        Array.Sort(k, (a, b) => a.time.CompareTo(b.time));
        return k;
    }

    /// <summary>
    /// Reading returns a copy, so editing its elements has no effect until the array is assigned
    /// back. Assigning null empties the curve.
    /// </summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Returns the new key's index, or -1 with nothing changed if a key already has exactly that
    /// time. The index is looked up after sorting: adding time 1 between 0 and 2 returns 1.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].time == key.time) return -1;
        var list = new List<Keyframe>(_keys) { key };
        _keys = Sorted(list.ToArray());
        return Array.FindIndex(_keys, k => k.time == key.time);
    }

    /// <summary>
    /// A new time can shift this key and others to different indices, so look indices up again
    /// afterwards.
    /// </summary>
    public void MoveKey(int index, Keyframe key)
    {
        _keys[index] = key;
        _keys = Sorted(_keys);
    }

    /// <summary>
    /// Removing an element keeps the rest in order, so no sort is needed.
    /// </summary>
    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    /// <summary>Sets the tangents of key i to the slope between its neighbours.</summary>
    public void SmoothTangents(int i)
    {
        if (_keys.Length < 2) return;
        // At either end the missing neighbour is replaced by the key itself, giving a one-sided
        // slope. For (0, 0), (1, 4), (2, 2) the slopes are 4, 1 and -2.
        int a = Math.Max(0, i - 1), b = Math.Min(_keys.Length - 1, i + 1);
        float dt = _keys[b].time - _keys[a].time;
        float s = dt != 0 ? (_keys[b].value - _keys[a].value) / dt : 0f;
        _keys[i].inTangent = s;
        _keys[i].outTangent = s;
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        // Binary search for the segment.
        int lo = 0, hi = n - 1;
        // Keeps k[lo].time <= t < k[hi].time, which the end checks above establish, and stops when
        // the two keys are adjacent.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        ref readonly var k0 = ref k[lo];
        ref readonly var k1 = ref k[hi];
        float dt = k1.time - k0.time;
        if (dt <= 0f) return k0.value;
        // An infinite tangent marks a step: the earlier value holds until the next key, and
        // infinity stays out of the polynomial.
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return k0.value;
        float u = (t - k0.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        // Hermite weights for u in 0..1. Tangents are slopes per unit of time, so they are
        // multiplied by dt to match u. On the line (0, 0) to (2, 10) at t = 1 the terms are 0 +
        // 1.25 + 5 - 1.25 = 5.
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }

    /// <summary>
    /// The constructor copies the array, so the two curves can be edited independently.
    /// </summary>
    public AnimationCurve Clone() => new(_keys);
}
