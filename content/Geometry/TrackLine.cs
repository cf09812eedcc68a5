using System.Numerics;

namespace Plugins.Scripts.Content.Geometry;

/// <summary>
/// A closed cubic Bézier loop through knots, with the handles set the way the AI's track line sets them
/// (direction from the neighbours, length an eighth of the two neighbour distances), so the road we build
/// and the line the AI and the minimap follow are the same curve. Also carries a per-knot value (road width)
/// that is eased between knots.
/// </summary>
public sealed class TrackLine
{
    readonly Vector3[] _cv;
    readonly float[] _width;
    public readonly int Segments;

    public TrackLine(IReadOnlyList<Vector3> knots, IReadOnlyList<float> widths)
    {
        int n = knots.Count;
        if (n < 3) throw new ArgumentException("a closed track needs at least three knots", nameof(knots));
        if (widths.Count != n) throw new ArgumentException("one width per knot", nameof(widths));
        Segments = n;
        _cv = new Vector3[3 * n + 1];
        for (int i = 0; i < n; i++) _cv[3 * i] = knots[i];
        _cv[3 * n] = knots[0];
        for (int i = 0; i < n; i++)
        {
            var k = knots[i];
            var a = knots[(i - 1 + n) % n] - k;
            var b = knots[(i + 1) % n] - k;
            float la = a.Length(), lb = b.Length();
            Vector3 before = k, after = k;
            if (la > 0 && lb > 0)
            {
                var d = b / lb - a / la;
                d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
                float h = (la + lb) * 0.125f;
                before = k - d * h;
                after = k + d * h;
            }
            _cv[3 * i + 1] = after;
            int prevHandle = 3 * i - 1;
            if (prevHandle < 0) prevHandle = 3 * n - 1;
            _cv[prevHandle] = before;
        }
        _width = widths.ToArray();
    }

    public IReadOnlyList<Vector3> ControlVertices => _cv;

    float Wrap(float t)
    {
        t %= Segments;
        if (t < 0) t += Segments;
        return t;
    }

    public Vector3 GetPoint(float t)
    {
        t = Wrap(t);
        int s = Math.Min((int)t, Segments - 1);
        float u = t - s, v = 1 - u;
        var p0 = _cv[3 * s]; var p1 = _cv[3 * s + 1]; var p2 = _cv[3 * s + 2]; var p3 = _cv[3 * s + 3];
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }

    /// <summary>Unit direction of travel at parameter t.</summary>
    public Vector3 GetTangent(float t)
    {
        t = Wrap(t);
        int s = Math.Min((int)t, Segments - 1);
        float u = t - s, v = 1 - u;
        var p0 = _cv[3 * s]; var p1 = _cv[3 * s + 1]; var p2 = _cv[3 * s + 2]; var p3 = _cv[3 * s + 3];
        var d = 3 * v * v * (p1 - p0) + 6 * v * u * (p2 - p1) + 3 * u * u * (p3 - p2);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Road width at t, eased between knots.</summary>
    public float GetWidth(float t)
    {
        t = Wrap(t);
        int s = Math.Min((int)t, Segments - 1);
        float u = t - s;
        u = u * u * (3 - 2 * u);
        return _width[s] + (_width[(s + 1) % Segments] - _width[s]) * u;
    }

    /// <summary>Evenly spaced samples (by arc length) round the loop; the first sample is at t = 0 and none repeats it.</summary>
    public List<TrackSample> Sample(float spacing)
    {
        // Dense pass for arc length.
        int dense = Segments * 64;
        var ts = new float[dense + 1];
        var acc = new float[dense + 1];
        var prev = GetPoint(0);
        for (int i = 1; i <= dense; i++)
        {
            float t = i * Segments / (float)dense;
            var p = GetPoint(t);
            acc[i] = acc[i - 1] + Vector3.Distance(prev, p);
            ts[i] = t;
            prev = p;
        }
        float length = acc[dense];
        int count = Math.Max(8, (int)MathF.Round(length / spacing));
        float step = length / count;
        var result = new List<TrackSample>(count);
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            float s = i * step;
            while (k < dense - 1 && acc[k + 1] < s) k++;
            float f = acc[k + 1] > acc[k] ? (s - acc[k]) / (acc[k + 1] - acc[k]) : 0f;
            float t = ts[k] + (ts[k + 1] - ts[k]) * f;
            result.Add(Make(t, s));
        }
        return result;
    }

    TrackSample Make(float t, float distance)
    {
        var p = GetPoint(t);
        var fwd = GetTangent(t);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        // Left-handed: right of forward +Z is +X, i.e. (z, 0, -x).
        var right = new Vector3(flat.Z, 0, -flat.X);
        var up = Vector3.Normalize(Vector3.Cross(fwd, right));
        return new TrackSample(t, distance, p, fwd, right, up, GetWidth(t));
    }

    /// <summary>Arc length of the loop, metres.</summary>
    public float Length
    {
        get
        {
            float L = 0;
            var prev = GetPoint(0);
            int n = Segments * 64;
            for (int i = 1; i <= n; i++) { var p = GetPoint(i * Segments / (float)n); L += Vector3.Distance(prev, p); prev = p; }
            return L;
        }
    }
}

/// <summary>One point on the centre line with its frame: the road is level across (right is horizontal).</summary>
public readonly record struct TrackSample(float Param, float Distance, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float Width);
