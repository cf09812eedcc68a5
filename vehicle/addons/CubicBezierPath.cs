using System.Numerics;

namespace Kavrel;

/// <summary>One cubic Bézier curve of four control vertices.</summary>
public sealed class CubicBezierCurve
{
    public readonly Vector3[] controlVerts = new Vector3[4];

    public CubicBezierCurve() { }

    public CubicBezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) => Set(p0, p1, p2, p3);

    public void Set(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        controlVerts[0] = p0; controlVerts[1] = p1; controlVerts[2] = p2; controlVerts[3] = p3;
    }

    public Vector3 GetPoint(float t) => Point(controlVerts[0], controlVerts[1], controlVerts[2], controlVerts[3], t);

    /// <summary>The derivative divided by three (the difference of the two second-level de Casteljau points); not normalised.</summary>
    public Vector3 GetTangent(float t) => Tangent(controlVerts[0], controlVerts[1], controlVerts[2], controlVerts[3], t);

    public float GetClosestParam(Vector3 pos, float paramThreshold = 0.000001f) => GetClosestParamRec(pos, 0f, 1f, paramThreshold);

    /// <summary>
    /// Bisection toward the nearer quarter point: a local search that gives one candidate for the segment (on a
    /// segment that bends back on itself it may settle on a local minimum).
    /// </summary>
    public float GetClosestParamRec(Vector3 pos, float begin, float end, float thresholdParam) =>
        ClosestRec(controlVerts[0], controlVerts[1], controlVerts[2], controlVerts[3], pos, begin, end, thresholdParam);

    internal static float ClosestRec(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 pos, float begin, float end, float thresholdParam)
    {
        // A threshold of 0 (or NaN) would never end the loop; the float's own resolution is the finest there is.
        if (!(thresholdParam > 1e-7f)) thresholdParam = 1e-7f;
        float mid = (begin + end) * 0.5f;
        while (end - begin >= thresholdParam)
        {
            float a = Vector3.DistanceSquared(Point(p0, p1, p2, p3, (begin + mid) * 0.5f), pos);
            float b = Vector3.DistanceSquared(Point(p0, p1, p2, p3, (mid + end) * 0.5f), pos);
            if (b > a) end = mid;
            else begin = mid;
            float next = (begin + end) * 0.5f;
            if (next == mid) break; // the halves no longer shrink in float
            mid = next;
        }
        return mid;
    }

    internal static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float v = 1 - u;
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }

    internal static Vector3 Tangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        var a = Vector3.Lerp(p0, p1, u);
        var b = Vector3.Lerp(p1, p2, u);
        var c = Vector3.Lerp(p2, p3, u);
        return Vector3.Lerp(b, c, u) - Vector3.Lerp(a, b, u);
    }
}

/// <summary>
/// A chain of cubic Bézier segments through knots, open or closed. Parameter p: the integer part is the segment,
/// the fraction the place within it; the path runs from 0 to <see cref="numCurveSegments"/>. Handles follow the
/// neighbours: their direction is the bisector of the directions to the two neighbour knots, their length an
/// eighth of the two neighbour distances.
/// </summary>
public sealed class CubicBezierPath
{
    public enum Type { Open = 0, Closed = 1 }

    public Type type;
    public int numCurveSegments;
    public int numControlVerts;
    public Vector3[] controlVerts = Array.Empty<Vector3>();

    public CubicBezierPath(IReadOnlyList<Vector3> knots, Type t) => InterpolatePoints(knots, t);

    public void InterpolatePoints(IReadOnlyList<Vector3> knots, Type t)
    {
        int n = knots.Count;
        if (n < 2) throw new ArgumentException("a path needs at least two knots", nameof(knots));
        type = t;
        numCurveSegments = t == Type.Open ? n - 1 : n;
        numControlVerts = t == Type.Open ? 3 * n - 2 : 3 * n + 1;
        controlVerts = new Vector3[numControlVerts];

        for (int i = 0; i < n; i++) controlVerts[3 * i] = knots[i];
        if (t == Type.Closed) controlVerts[3 * n] = knots[0];

        int first = 0, last = n - 1;
        if (t == Type.Open)
        {
            controlVerts[1] = knots[0] + (knots[1] - knots[0]) * 0.25f;
            controlVerts[3 * (n - 1) - 1] = knots[n - 1] + (knots[n - 2] - knots[n - 1]) * 0.25f;
            first = 1; last = n - 2;
        }

        for (int i = first; i <= last; i++)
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
            // Knot 0 of a closed path: the handle before it belongs to the last segment.
            int beforeIndex = 3 * i - 1;
            if (beforeIndex < 0) beforeIndex = 3 * n - 1;
            controlVerts[beforeIndex] = before;
            controlVerts[3 * i + 1] = after;
        }
    }

    public float GetMaxParam() => numCurveSegments;

    /// <summary>Knot-to-knot distances summed: shorter than the curve, enough for sizing searches and walks.</summary>
    public float ComputeApproxLength()
    {
        float length = 0f;
        for (int s = 0; s < numCurveSegments; s++)
            length += Vector3.Distance(controlVerts[3 * s], controlVerts[3 * s + 3]);
        return length;
    }

    public float ComputeApproxParamPerUnitLength() => numCurveSegments / ComputeApproxLength();

    /// <summary>The segment and the place within it of parameter t: wrapped round a closed path, clamped on an open one.</summary>
    void Locate(float t, out int s, out float u)
    {
        float m = numCurveSegments;
        if (type == Type.Closed)
        {
            // The same as adding or taking away whole loops, in one step for any distance.
            t %= m;
            if (t < 0) t += m;
        }
        else t = Math.Clamp(t, 0f, m);
        if (float.IsNaN(t)) t = 0f;
        s = Math.Min((int)t, numCurveSegments - 1);
        u = t - s;
    }

    public Vector3 GetPoint(float t)
    {
        Locate(t, out int s, out float u);
        int i = 3 * s;
        return CubicBezierCurve.Point(controlVerts[i], controlVerts[i + 1], controlVerts[i + 2], controlVerts[i + 3], u);
    }

    /// <summary>The derivative divided by three at t; callers normalise it.</summary>
    public Vector3 GetTangent(float t)
    {
        Locate(t, out int s, out float u);
        int i = 3 * s;
        return CubicBezierCurve.Tangent(controlVerts[i], controlVerts[i + 1], controlVerts[i + 2], controlVerts[i + 3], u);
    }

    /// <summary>The parameter of the path point nearest to <paramref name="pos"/>; the earlier segment wins a tie.</summary>
    public float ComputeClosestParam(Vector3 pos, float paramThreshold)
    {
        float best = float.MaxValue, result = 0f;
        var cv = controlVerts;
        for (int s = 0; s < numCurveSegments; s++)
        {
            int i = 3 * s;
            float t = CubicBezierCurve.ClosestRec(cv[i], cv[i + 1], cv[i + 2], cv[i + 3], pos, 0f, 1f, paramThreshold);
            float d = Vector3.DistanceSquared(CubicBezierCurve.Point(cv[i], cv[i + 1], cv[i + 2], cv[i + 3], t), pos);
            if (d < best)
            {
                best = d;
                result = s + t;
            }
        }
        return result;
    }
}
