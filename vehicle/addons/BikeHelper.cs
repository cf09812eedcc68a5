using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// Keeps a two-wheeler upright and leans it into turns with torques on its body: a lean that follows the
/// steering and grows with speed, a spring back to upright, and in the air a spring that levels the pitch.
/// Reads axle 0 and axle 1; every step it applies one torque in the body's own axes.
/// </summary>
public class BikeHelper : Behaviour
{
    public Vehicle? Vehicle;
    public float LeanSpring = 1000f;
    public float AntiRollSpring = 5000f;
    public float AntiPitchSpring = 1000f;
    /// <summary>Degrees of lean at which the steering's lean has faded out.</summary>
    public float MaxLeanAngle = 60f;
    public bool LeanInAir = true;

    public Rigidbody? mBody;
    public Transform? mTrans;

    /// <summary>The torque of the last step in the body's axes (x right, y up, z forward), N·m.</summary>
    public Vector3 LastTorque { get; private set; }

    protected override void Start()
    {
        Vehicle ??= GetComponent<Vehicle>();
        mBody = Vehicle?.getBody();
        mTrans = mBody?.transform;
    }

    /// <summary>An angle read from a transform (0..360) as -180..180.</summary>
    public static float signedAngle(float a) => a > 180f ? a - 360f : a;

    protected override void FixedUpdate()
    {
        if (Vehicle == null || mBody == null || mTrans == null || !Vehicle.isSimulated() || Vehicle.getAxleCount() < 2)
            return;
        bool grounded = Vehicle.mAxleList[0].mWheelLeft.mHasContact && Vehicle.mAxleList[1].mWheelLeft.mHasContact;
        var angles = mTrans.localEulerAngles;
        var torque = computeTorque(signedAngle(angles.Z), signedAngle(angles.X), mBody.localAngularVelocity, mBody.inertiaTensor,
            Time.fixedDeltaTime, grounded, Vehicle.getNormalizedSteering(), Vehicle.getKMHSpeed());
        LastTorque = torque;
        if (torque != Vector3.Zero)
            mBody.AddRelativeTorque(torque);
    }

    /// <summary>
    /// The step's torque from roll and pitch (degrees, -180..180), the body's angular velocity and inertia in its
    /// own axes, the step length, ground contact, normalised steering and forward speed in km/h.
    /// </summary>
    public Vector3 computeTorque(float roll, float pitch, Vector3 w, Vector3 inertia, float dt, bool grounded, float steering, float kmh)
    {
        float lean = 0f;
        if (grounded || LeanInAir)
        {
            lean = steering * (MathF.Max(kmh, 0f) / 5f) * LeanSpring;
            // Leaning the way the steering asks already: less push the further it leans.
            if (MathUtil.Sign(roll) != MathUtil.Sign(lean))
                lean *= 1f - MathF.Min(MathF.Abs(roll) / MaxLeanAngle, 1f);
        }
        float p = 0f, d = 0f;
        if (!grounded)
        {
            p = AntiPitchSpring * pitch / 90f;
            d = w.X / dt * inertia.X;
        }
        // Near upright the roll rate is only partly cancelled, so small wobbles settle without a jolt.
        float rollTorque = AntiRollSpring * (roll / -90f) - lean - MathF.Min(MathF.Abs(roll / 3f), 1f) * (w.Z / dt) * inertia.Z;
        return new Vector3(-p - d, 0f, rollTorque);
    }
}

/// <summary>
/// The second design of the two-wheeler's balance: one spring toward a target lean that follows the steering
/// up to <see cref="MinLeanSpeed"/>, rolling a bike that lies on its side the short way up, and a pitch damper
/// for wild flips in the air. Publishes its roll error in the debug window's second and third test values.
/// </summary>
public class BikeHelper2 : Behaviour
{
    public Vehicle? Vehicle;
    public float AntiRollSpring = 12500f;
    /// <summary>Degrees of error below which the roll and pitch damping fade in.</summary>
    public float DamperSmooth = 5f;
    /// <summary>Speed (km/h) at which the lean follows the steering in full.</summary>
    public float MinLeanSpeed = 20f;
    public float MaxLeanAngle = 50f;
    public float MaxPitchAngle = 75f;
    public bool LeanInAir = true;

    public Rigidbody? mBody;
    public Transform? mTrans;
    public float mLastPitch;

    /// <summary>The torque of the last step in the body's axes, N·m.</summary>
    public Vector3 LastTorque { get; private set; }

    protected override void Start()
    {
        Vehicle ??= GetComponent<Vehicle>();
        mBody = Vehicle?.getBody();
        mTrans = mBody?.transform;
        if (MinLeanSpeed <= 0f)
            MinLeanSpeed = 0.01f;
    }

    protected override void FixedUpdate()
    {
        if (Vehicle == null || mBody == null || mTrans == null || !Vehicle.isSimulated() || Vehicle.getAxleCount() < 2)
            return;
        var front = Vehicle.mAxleList[0];
        var rear = Vehicle.mAxleList[1];
        bool frontGrounded = front.mWheelLeft.mHasContact && front.mWheelRight.mHasContact;
        bool rearGrounded = rear.mWheelLeft.mHasContact && rear.mWheelRight.mHasContact;
        var angles = mTrans.localEulerAngles;
        var torque = computeTorque(angles.Z, BikeHelper.signedAngle(angles.X), mBody.localAngularVelocity, mBody.inertiaTensor,
            Time.fixedDeltaTime, frontGrounded, rearGrounded, Vehicle.getNormalizedSteering(), Vehicle.getKMHSpeed());
        LastTorque = torque;
        if (torque != Vector3.Zero)
            mBody.AddRelativeTorque(torque);
    }

    /// <summary>
    /// The step's torque from the roll as read (0..360), the pitch (-180..180), the body's angular velocity and
    /// inertia in its own axes, the step length, ground contact of each end, steering and speed in km/h.
    /// </summary>
    public Vector3 computeTorque(float roll, float pitch, Vector3 w, Vector3 inertia, float dt,
        bool frontGrounded, bool rearGrounded, float steering, float kmh)
    {
        bool grounded = frontGrounded && rearGrounded;
        float e = roll;
        if (grounded || LeanInAir)
            e += MathUtil.Clamp(kmh / MinLeanSpeed, 0f, 1f) * steering * MaxLeanAngle;
        Samples.MyDebug.test2 = e;
        e = BikeHelper.signedAngle(e);
        // Past 90 degrees with a wheel down the error is taken from the nearer of upright and upside down, so the
        // spring does not try to lever the body through the ground.
        if (MathF.Abs(e) >= 90f && (frontGrounded || rearGrounded))
            e = BikeHelper.signedAngle(e + 180f);
        Samples.MyDebug.test3 = e;

        float pitchTerm = 0f;
        if (!grounded)
        {
            mLastPitch = 0f;
            if (MathF.Abs(pitch) > MaxPitchAngle)
                pitchTerm = MathF.Min(MathF.Abs(pitch / DamperSmooth), 1f) * (w.X / dt) * inertia.X;
        }
        float rollTorque = -AntiRollSpring * e / 90f - MathF.Min(MathF.Abs(e / DamperSmooth), 1f) * (w.Z / dt) * inertia.Z;
        return new Vector3(-pitchTerm, 0f, rollTorque);
    }
}
