/*
 * Sorts and thins the points and fixes a slope at each one in the constructor, so that evaluation
 * only has to find the interval and blend its two ends with a cubic Hermite.
 */
namespace Plugins.Scripts.Content.Geometry;

/// <summary>A smooth curve y(x) through points, monotone between them (no overshoot above a bonnet or below a sill).</summary>
public sealed class Curve1D
{
    readonly float[] _x, _y, _m;

    public Curve1D(IEnumerable<(float x, float y)> points)
    {
        var p = points.OrderBy(q => q.x).ToList();
        // Points closer than 1 cm collapse into the first.
        var xs = new List<float>(); var ys = new List<float>();
        foreach (var (x, y) in p)
        {
            // The gap is measured from the last kept point, so the divisions by x spacing below
            // never meet zero.
            if (xs.Count > 0 && x - xs[^1] < 0.01f) continue;
            xs.Add(x); ys.Add(y);
        }
        if (xs.Count == 0) { xs.Add(0); ys.Add(0); }
        _x = xs.ToArray(); _y = ys.ToArray();
        int n = _x.Length;
        _m = new float[n];
        var d = new float[Math.Max(1, n - 1)];
        for (int i = 0; i < n - 1; i++) d[i] = (_y[i + 1] - _y[i]) / (_x[i + 1] - _x[i]);
        for (int i = 0; i < n; i++)
        {
            if (i == 0) _m[i] = n > 1 ? d[0] : 0;
            else if (i == n - 1) _m[i] = d[n - 2];
            else _m[i] = d[i - 1] * d[i] <= 0 ? 0 : 2f / (1f / d[i - 1] + 1f / d[i]);
        }
    }

    public float this[float x] => Evaluate(x);

    public float Evaluate(float x)
    {
        int n = _x.Length;
        if (n == 1 || x <= _x[0]) return _y[0];
        if (x >= _x[n - 1]) return _y[n - 1];
        int i = Array.BinarySearch(_x, x);
        if (i >= 0) return _y[i];
        // A miss returns the complement of the next larger index: for x = 3 in {0, 2, 5}, ~2
        // becomes 1.
        i = ~i - 1;
        float h = _x[i + 1] - _x[i], t = (x - _x[i]) / h;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * _y[i] + (t3 - 2 * t2 + t) * h * _m[i] + (-2 * t3 + 3 * t2) * _y[i + 1] + (t3 - t2) * h * _m[i + 1];
    }
}
