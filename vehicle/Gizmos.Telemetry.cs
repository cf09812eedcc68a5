using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// Scene-view drawings as plain polylines (points in world space, a colour, closed or open) that any
/// renderer can show; the package's gizmos fill one of these instead of drawing themselves.
/// </summary>
public sealed class DebugLines
{
    public struct Line
    {
        public Vector3[] points;
        public int count;
        public Color color;
        public bool loop;
    }

    Line[] mLines = new Line[32];
    int mCount;

    public int count => mCount;
    public ref Line this[int i] => ref mLines[i];

    public void Clear() => mCount = 0;

    /// <summary>A new polyline of n points whose point array is reused between frames.</summary>
    public Vector3[] Begin(int n, Color color, bool loop = false)
    {
        if (mCount == mLines.Length)
            Array.Resize(ref mLines, mLines.Length * 2);
        ref var l = ref mLines[mCount++];
        if (l.points == null || l.points.Length < n)
            l.points = new Vector3[n];
        l.count = n;
        l.color = color;
        l.loop = loop;
        return l.points;
    }

    public void Segment(Vector3 a, Vector3 b, Color color)
    {
        var p = Begin(2, color);
        p[0] = a;
        p[1] = b;
    }
}

public partial class Vehicle
{
    public static readonly Color GizmoRayColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    const float TireOutlineStep = 0.31415927f;

    /// <summary>
    /// The editor drawings: for each axle whose two wheels have wheel objects a white line between them; per
    /// active wheel its tire outline (green, both sides), the suspension (red, hub to wheel) and, for the RAY
    /// cast, the ray fan (yellow, each ray suspension length plus radius long).
    /// </summary>
    public void drawGizmos(DebugLines lines)
    {
        if (mAxleList == null)
            return;
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var axle = mAxleList[i];
            var l = axle?.mWheelLeft;
            var r = axle?.mWheelRight;
            if (l?.mWheelTransform == null || r?.mWheelTransform == null)
                continue;
            lines.Segment(l.mWheelTransform.position, r.mWheelTransform.position, Color.White);
            l.drawGizmos(lines);
            r.drawGizmos(lines);
        }
    }
}

public partial class Wheel
{
    internal void drawGizmos(DebugLines lines)
    {
        var wheel = mWheelTransform;
        if (wheel == null || !mIsActive)
            return;
        float radius = mVehicle != null ? mRadius : 0.25f;
        var center = wheel.position;
        var right = wheel.right;
        var up = wheel.up;
        var forward = wheel.forward;
        int segments = (int)MathF.Ceiling(Utility.pi2 / 0.31415927f);
        for (int side = -1; side <= 1; side += 2)
        {
            var c = center + right * (mWidth * 0.5f * side);
            var p = lines.Begin(segments, Color.Green, loop: true);
            for (int s = 0; s < segments; s++)
            {
                float a = s * 0.31415927f;
                p[s] = c + (up * MathF.Cos(a) + forward * MathF.Sin(a)) * radius;
            }
        }
        var anchor = mHubTransform != null ? mHubTransform.position : center;
        lines.Segment(anchor, center, Color.Red);

        if (mVehicle == null || mHubTransform == null || mVehicle.mCastType != CastType.RAY)
            return;
        var hub = mHubTransform;
        float L = mSuspensionUpTravel + mSuspensionDownTravel;
        var u = hub.up;
        int N = mVehicle.mRays, M = mVehicle.mLateralRays;
        var q = Quat.AngleAxis(mToeAngle + mCurrentSteer, u);
        var d0 = Vector3.Transform(-u, q);
        var f0 = Vector3.Transform(hub.forward, q);
        float h = N >= 2 ? 90f - MathF.Atan2(L, mRadius) * 57.29578f : 0f;
        float step = N >= 2 ? 2f * h / (N - 1) : 1f;
        float lo = M >= 2 ? -mWidth / 2f : 0f;
        float lateralStep = M >= 2 ? mWidth / (M - 1) : 1f;
        var R = wheel.right;
        for (int li = 0; li < (M >= 2 ? M : 1); li++)
        {
            var origin = hub.position + R * (lo + li * lateralStep);
            for (int ai = 0; ai < (N >= 2 ? N : 1); ai++)
            {
                float a = (-h + ai * step) * MathUtil.Deg2Rad;
                var dir = d0 * MathF.Cos(a) + f0 * MathF.Sin(a);
                lines.Segment(origin, origin + dir * (L + mRadius), Vehicle.GizmoRayColor);
            }
        }
    }
}
