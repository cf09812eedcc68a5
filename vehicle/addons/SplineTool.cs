using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// A track line for the AI drivers, the ranking and the minimap: a Bézier path through the world positions of
/// this object's direct children (in child order), built once when the component is created. The marker parent is
/// then deactivated; the queries stay usable.
/// </summary>
public class SplineTool : Behaviour
{
    public CubicBezierPath.Type Type = CubicBezierPath.Type.Open;
    public int DrawSteps = 100;

    public CubicBezierPath? mPath;
    public float mLength;
    public float mThreshold;
    public readonly List<float> mLengthList = new();

    protected override void Awake()
    {
        updatePoints();
        calculateLengthList();
        gameObject.SetActive(false);
        Log.Info("Spline Length:" + mLength);
    }

    public void updatePoints()
    {
        var t = transform;
        int n = t.childCount;
        if (n < 2)
        {
            mPath = null;
            return;
        }
        var knots = new Vector3[n];
        for (int i = 0; i < n; i++) knots[i] = t.GetChild(i).position;
        mPath = new CubicBezierPath(knots, Type);
        mLength = mPath.ComputeApproxLength();
        mThreshold = 0f;
    }

    public void calculateLengthList()
    {
        mLengthList.Clear();
        if (mPath == null) return;
        int m = (int)mPath.GetMaxParam();
        for (int k = 1; k <= m; k++)
            mLengthList.Add(Vector3.Distance(mPath.GetPoint(k - 1), mPath.GetPoint(k)));
    }

    public CubicBezierPath? getPath() => mPath;

    public float getClosestParam(Vector3 p)
    {
        if (mPath == null) return 0f;
        if (mThreshold <= 0f) mThreshold = mPath.ComputeApproxParamPerUnitLength() * 0.1f;
        return mPath.ComputeClosestParam(p, mThreshold);
    }

    /// <summary>
    /// Advances <paramref name="p"/> by <paramref name="distance"/> metres along the path and returns the point
    /// there. Within a segment the parameter moves in proportion to distance, against the segment's chord length.
    /// <paramref name="forward"/> has no effect.
    /// </summary>
    public Vector3 moveParam(ref float p, float distance, bool forward = true)
    {
        if (mPath == null) return Vector3.Zero;
        int m = mLengthList.Count;
        if (distance > 0f && m > 0 && float.IsFinite(p))
        {
            bool closed = mPath.type == CubicBezierPath.Type.Closed;
            int k = SegmentOf((int)MathF.Floor(p), m, closed);
            float c = MathF.Ceiling(p + 0.00001f) - p;
            float l = mLengthList[k] * c;
            // Every segment is crossed at most once per lap: a path of no length ends the walk.
            int guard = 0, limit = m * (1 + (int)MathF.Min(distance / MathF.Max(mLength, 1e-3f), 1e6f)) + 2;
            while (true)
            {
                if (distance <= l)
                {
                    p += c * (distance / l);
                    break;
                }
                p += c;
                k += 1;
                if (k >= m) k = closed ? k - m : m - 1;
                distance -= l;
                c = 1f;
                l = mLengthList[k];
                if (distance <= 0f || ++guard > limit) break;
            }
        }
        return mPath.GetPoint(p);
    }

    // A parameter outside the path (past the end of an open one, laps on a closed one) still finds a segment.
    static int SegmentOf(int k, int m, bool closed)
    {
        if (closed)
        {
            k %= m;
            return k < 0 ? k + m : k;
        }
        return Math.Clamp(k, 0, m - 1);
    }

    public Vector3 getPoint(float p) => mPath?.GetPoint(p) ?? Vector3.Zero;

    public Vector3 getTangent(float p) => mPath?.GetTangent(p) ?? Vector3.Zero;
}
