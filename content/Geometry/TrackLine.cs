using System.Numerics;
using Kavrel;

namespace Plugins.Scripts.Content.Geometry;

/// <summary>
/// The track's centre line: the closed Bézier path through its knots that the AI's <see cref="SplineTool"/> builds
/// from the same knots, so the road we build and the line the AI and the minimap follow are one curve. Adds a
/// per-knot value (road width) eased between knots, and arc-length sampling for the builder.
/// </summary>
public sealed class TrackLine
{
    readonly CubicBezierPath _path;
    readonly float[] _width;
    public readonly int Segments;

    public TrackLine(IReadOnlyList<Vector3> knots, IReadOnlyList<float> widths)
    {
        int n = knots.Count;
        if (n < 3) throw new ArgumentException("a closed track needs at least three knots", nameof(knots));
        if (widths.Count != n) throw new ArgumentException("one width per knot", nameof(widths));
        Segments = n;
        _path = new CubicBezierPath(knots, CubicBezierPath.Type.Closed);
        _width = widths.ToArray();
    }

    /// <summary>The path itself (shared: read it, do not change it).</summary>
    public CubicBezierPath Path => _path;

    public IReadOnlyList<Vector3> ControlVertices => _path.controlVerts;

    float Wrap(float t)
    {
        t %= Segments;
        if (t < 0) t += Segments;
        return t;
    }

    public Vector3 GetPoint(float t) => _path.GetPoint(t);

    /// <summary>Unit direction of travel at parameter t.</summary>
    public Vector3 GetTangent(float t)
    {
        var d = _path.GetTangent(t);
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
