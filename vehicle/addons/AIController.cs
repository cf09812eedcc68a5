using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// A computer driver: every frame it finds the car's place on a <see cref="SplineTool"/> path, steers at a point
/// ahead (further at speed, shifted aside when short probe rays see another car), takes full throttle or a graded
/// brake from a target speed set by how far the path turns ahead, and puts the car back on the path once it has
/// gathered more than five seconds below 10 km/h. It writes to the engine, gearbox and vehicle directly, as the
/// player's input does, so the car's own StandardInput must be disabled.
/// </summary>
public class AIController : Behaviour
{
    public bool Active;
    public Vehicle? Vehicle;
    public SplineTool? Spline;
    /// <summary>Target speed (km/h) by the angle (degrees) between the car's heading and the path's direction ahead.</summary>
    public AnimationCurve SpeedCurve = new();

    public Rigidbody? mBody;
    public int mThrottleState;
    public float mEngineInput;
    public float mBrakeInput;
    public float mSteeringInput;
    public float mNoVelocityTime;
    public float mLateralDelta;
    public float mCurrentSplineParam = -1f;

    public const float SlowKmh = 10f;
    public const float StuckSeconds = 5f;

    // Hits of one probe ray: the car's own colliders may lie on it and are passed over.
    readonly RaycastHit[] mHits = new RaycastHit[8];

    protected override void Awake()
    {
        if (Vehicle != null) mBody = Vehicle.getBody() ?? Vehicle.GetComponent<Rigidbody>();
        if (SpeedCurve == null || SpeedCurve.length < 2) SpeedCurve = AnimationCurve.Constant(0f, 1f, 20f);
    }

    protected override void Update()
    {
        if (!Active || Spline == null || Vehicle == null) return;
        mBody ??= Vehicle.getBody();
        if (mBody == null) return;
        updateInputs(Time.deltaTime);
        applyInputs(Time.deltaTime);
    }

    public bool isActive() => Active;
    public void setActive(bool b) => Active = b;
    public float getCurrentSplineParam() => mCurrentSplineParam;

    /// <summary>Works out this frame's throttle, brake, steering and gearbox request.</summary>
    public void updateInputs(float dt)
    {
        mEngineInput = mBrakeInput = mSteeringInput = 0f;
        mThrottleState = 0;
        var spline = Spline!;
        var body = mBody!.transform;
        float v = Vehicle!.getKMHSpeed();
        var pos = body.position;
        var forward = body.forward;
        var right = body.right;

        mCurrentSplineParam = spline.getClosestParam(pos);
        float c = MathF.Max(v / 40f, 1f);

        float p = mCurrentSplineParam;
        var aim = spline.moveParam(ref p, c * 10f, true);
        updateRaycasts(c, dt);

        var d = aim + mLateralDelta * right - pos;
        d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        float g = Angle(d, forward);
        if (d.X * forward.Z - d.Z * forward.X < 0f) g = -g;
        // Not limited to ±1: a target behind asks for up to twice full lock.
        mSteeringInput = g / 90f;

        p = mCurrentSplineParam;
        spline.moveParam(ref p, c * 14.5f + 1f, true);
        var tangent = spline.getTangent(p);
        tangent = tangent.Length() > 1e-5f ? Vector3.Normalize(tangent) : Vector3.Zero;
        // A quarter turn clockwise seen from above: the path's right-hand side.
        var pathRight = new Vector3(tangent.Z, tangent.Y, -tangent.X);
        float a = Angle(right, pathRight);

        float e = SpeedCurve.Evaluate(a) - v;
        float b = 0f;
        if (e < -10f) b = MathF.Min((-10f - e) / 10f, 1f);
        mThrottleState = b == 0f ? 1 : 0;
        mEngineInput = e > 0f ? 1f : 0f;
        mBrakeInput = b;
    }

    /// <summary>Hands the decisions to the car; a car slow for long enough in all is put back on the path.</summary>
    public void applyInputs(float dt)
    {
        var vehicle = Vehicle!;
        vehicle.mEngine.setThrottle(mEngineInput);
        vehicle.mTransmission.mThrottleState = mThrottleState;
        vehicle.setBraking(mBrakeInput, false);
        vehicle.setSteering(mSteeringInput);

        // Never cleared while the car is faster: slow moments add up.
        if (vehicle.getKMHSpeed() < SlowKmh) mNoVelocityTime += dt;
        if (mNoVelocityTime > StuckSeconds)
        {
            mNoVelocityTime = 0f;
            var p0 = Spline!.getPoint(mCurrentSplineParam);
            var p1 = Spline.getPoint(mCurrentSplineParam + 0.1f);
            vehicle.reset(p0, Quat.LookRotation(p1 - p0, Vector3.UnitY));
        }
    }

    /// <summary>Front and side probes: another car ahead or to the left shifts the aim 5 m right, one only on the right 5 m left.</summary>
    public void updateRaycasts(float c, float dt)
    {
        var body = mBody!.transform;
        var origin = body.position + Vector3.UnitY * 0.5f;
        var f = body.forward;
        var r = body.right;

        Probe(origin, f, 2.5f * c + 2.5f, out bool front);
        bool left = Side(origin, f, -r);
        bool rightBlocked = Side(origin, f, r);

        float target = front || left ? 5f : rightBlocked ? -5f : 0f;
        float rate = Math.Clamp(dt * (front || left || rightBlocked ? 1.5f : 0.5f), 0f, 1f);
        mLateralDelta += (target - mLateralDelta) * rate;
    }

    bool Side(Vector3 origin, Vector3 f, Vector3 side)
    {
        if (Probe(origin, side, 2.5f, out bool blocked)) return blocked;
        var diagonal = Vector3.Normalize(1.5f * f + side);
        Probe(origin, diagonal, 3.5f, out blocked);
        return blocked;
    }

    /// <summary>Whether the ray hit anything but this car; <paramref name="blocked"/> when what it hit moves (another car).</summary>
    bool Probe(Vector3 origin, Vector3 direction, float length, out bool blocked)
    {
        blocked = false;
        int n = Physics.RaycastNonAlloc(origin, direction, mHits, length, Physics.DefaultRaycastLayers);
        for (int i = 0; i < n; i++)
        {
            var rb = mHits[i].rigidbody;
            if (rb != null && ReferenceEquals(rb, mBody)) continue;
            blocked = rb != null;
            return true;
        }
        return false;
    }

    static float Angle(Vector3 a, Vector3 b)
    {
        float l = a.Length() * b.Length();
        if (l < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / l, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
