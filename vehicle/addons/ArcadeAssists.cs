using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// Makes a car forgiving: yaw recovery, extra anti-roll, low-speed traction, drift grip that grows with the
/// rear slide, and a torque splitter away from the spinning axle. Works only through the vehicle's public state.
/// Assumes at least two axles (0 front, 1 rear).
/// </summary>
public class ArcadeAssists : Behaviour
{
    public Vehicle? Vehicle;

    public bool EnableRecoverAssists;
    public float UnderSteerRecoverPower;
    public float OverSteerRecoverPower;
    public float MinRecoverAssistSpeed = 5f;
    public float FullRecoverAssistSpeed = 50f;

    public bool EnableAntiRollBars;
    public float FrontAntiRollPower;
    public float RearAntiRollPower;

    public bool EnableTractionAssist;
    public float TractionAssistRatio;
    public float TractionAssistMaxSpeed = 15f;

    public bool EnableDriftAssist;
    public float DriftAssistFrontRatio;
    public float DriftAssistRearRatio;
    /// <summary>Rear slip angle (degrees) at which the drift ratios apply in full; 90 spreads them over the whole slide.</summary>
    public float DriftAssistFullAngle = 90f;
    /// <summary>
    /// Rear slip angle (degrees) past which the drift ratios fade back to nothing at 90; 90 keeps them. A slide
    /// going past a drift's angle gets its base grip back, which stops it turning into a spin.
    /// </summary>
    public float DriftAssistFadeAngle = 90f;

    public bool EnableTorqueSplitter;
    public float TorqueSplitterRatio;
    public float TorqueSplitterResponseTime = 100f;

    Transform? mTrans;
    Rigidbody? mBody;
    Wheel? mFlw, mFrw, mRlw, mRrw;
    float[] mFrictionCoeffs = Array.Empty<float>();
    float[] mTorqueShares = Array.Empty<float>();
    bool mReady;
    bool mReported;

    /// <summary>Last yaw torque of each recovery (body up axis, N·m), for the HUD and tests.</summary>
    public float LastUnderSteerTorque { get; private set; }
    public float LastOverSteerTorque { get; private set; }

    protected override void Start() => Cache();

    /// <summary>
    /// Scales an axle's base side grip (a fitted part): once the base values are taken, the assists work from the
    /// scaled value; before that, the caller's change to the wheel options is what they will take.
    /// </summary>
    public void ScaleBaseLateralGrip(int axle, float factor)
    {
        if (mReady && 2 * axle + 1 < mFrictionCoeffs.Length) mFrictionCoeffs[2 * axle + 1] *= factor;
    }

    /// <summary>
    /// Takes the base grip and torque values the assists work from, so they never compound. Only the first
    /// successful call takes them: a later one would read values the assists have already raised.
    /// </summary>
    public void Cache()
    {
        if (mReady)
            return;
        Vehicle ??= GetComponent<Vehicle>();
        if (Vehicle == null || Vehicle.getAxleCount() < 2 || Vehicle.getBody() == null)
        {
            if (!mReported)
            {
                Log.Error($"ArcadeAssists on '{name}': needs a Vehicle with a rigid body and at least two axles; assists are off");
                mReported = true;
            }
            mReady = false;
            return;
        }
        mTrans = Vehicle.transform;
        mBody = Vehicle.getBody();
        mFlw = Vehicle.getAxle(0).getLeftWheel();
        mFrw = Vehicle.getAxle(0).getRightWheel();
        mRlw = Vehicle.getAxle(1).getLeftWheel();
        mRrw = Vehicle.getAxle(1).getRightWheel();
        int n = Vehicle.getAxleCount();
        mFrictionCoeffs = new float[2 * n];
        mTorqueShares = new float[n];
        for (int i = 0; i < n; i++)
        {
            var ax = Vehicle.getAxle(i);
            mFrictionCoeffs[2 * i] = ax.mWheelOptions.mLongitudinalFriction;
            mFrictionCoeffs[2 * i + 1] = ax.mWheelOptions.mLateralFriction;
            mTorqueShares[i] = ax.mTorqueShare;
        }
        mReady = true;
        Vehicle.physicsStepStarting += onPhysicsStep;
    }

    protected override void OnDestroy()
    {
        if (Vehicle != null)
            Vehicle.physicsStepStarting -= onPhysicsStep;
    }

    // Runs with the car's physics step, just before it: the grip set here is the grip of that step.
    void onPhysicsStep(Vehicle v, float dt)
    {
        if (enabled && gameObject.activeInHierarchy)
            myFixedUpdate(dt);
    }

    /// <summary>One physics step of every enabled assist, in order.</summary>
    public void myFixedUpdate(float dt)
    {
        if (!mReady) return;
        if (EnableRecoverAssists) updateRecoverAssists();
        if (EnableAntiRollBars) updateAntiRollBars();
        if (EnableTractionAssist) updateTractionAssist();
        if (EnableDriftAssist) updateDriftAssist();
        if (EnableTorqueSplitter) updateTorqueSplitter(dt);
    }

    public void updateRecoverAssists()
    {
        var v = Vehicle!;
        LastUnderSteerTorque = 0f;
        LastOverSteerTorque = 0f;
        var fwd = v.getForwardDir();
        float s = Vector3.Dot(fwd, mBody!.velocity * Utility.ms2kmh);
        if (s < MinRecoverAssistSpeed) return;
        float k = 1f;
        float d = FullRecoverAssistSpeed - MinRecoverAssistSpeed;
        if (FullRecoverAssistSpeed > 0f && d > 0f) k = MathF.Min((v.getKMHSpeed() - MinRecoverAssistSpeed) / d, 1f);

        if (mFlw!.mHasContact && mFrw!.mHasContact)
        {
            var u = (mFlw.getGlobalForward() + mFrw.getGlobalForward()) * 0.5f;
            float a = VecUtil.Angle(u, fwd);
            if (Vector3.Dot(Vector3.Cross(u, fwd), Vector3.UnitY) < 0f) a = -a;
            float t = (a * 0.5f - a) * (k * 10f) * UnderSteerRecoverPower;
            LastUnderSteerTorque = t;
            if (t != 0f) mBody.AddRelativeTorque(new Vector3(0f, t, 0f));
        }
        if (mRlw!.mHasContact && mRrw!.mHasContact)
        {
            float f = MathF.Min(MathF.Abs(v.getSteerDeltaAngle(false) / 90f), 1f);
            float w = mBody.angularVelocity.Y;
            float t = f * w * k * -20f * OverSteerRecoverPower;
            LastOverSteerTorque = t;
            if (t != 0f) mBody.AddRelativeTorque(new Vector3(0f, t, 0f));
        }
    }

    public void updateAntiRollBars()
    {
        float cFL = mFlw!.mCompressRatio, cFR = mFrw!.mCompressRatio;
        float cRL = mRlw!.mCompressRatio, cRR = mRrw!.mCompressRatio;
        // The front force is sized by the rear axle's difference and the rear one by the front's.
        if (cFL != cFR)
        {
            var src = cFL > cFR ? mFlw : mFrw;
            var dst = cFL > cFR ? mFrw : mFlw;
            float f = src.getSuspensionTotalLength() * -1000f * (MathF.Abs(cRL - cRR) * 0.01f * RearAntiRollPower) * src.mSuspensionSpring;
            if (f != 0f) dst.applyVerticalForce(f);
        }
        if (cRL != cRR)
        {
            var src = cRL > cRR ? mRlw : mRrw;
            var dst = cRL > cRR ? mRrw : mRlw;
            float f = src.getSuspensionTotalLength() * 1000f * (MathF.Abs(cFL - cFR) * -0.01f * FrontAntiRollPower) * src.mSuspensionSpring;
            if (f != 0f) dst.applyVerticalForce(f);
        }
    }

    public void updateTractionAssist()
    {
        if (DriftAssistFrontRatio != 0f || DriftAssistRearRatio != 0f) return;
        var v = Vehicle!;
        int n = v.getAxleCount();
        float speed = MathF.Abs(v.getKMHSpeed());
        float c = 1f;
        if (TractionAssistRatio != 0f && speed < TractionAssistMaxSpeed)
            c = 1f + (TractionAssistMaxSpeed - speed) / TractionAssistMaxSpeed * TractionAssistRatio * 0.01f;
        for (int i = 0; i < n; i++)
        {
            var o = v.getAxle(i).mWheelOptions;
            o.mLongitudinalFriction = mFrictionCoeffs[2 * i] * c;
            o.mLateralFriction = mFrictionCoeffs[2 * i + 1] * c;
        }
        for (int i = 0; i < n; i++) v.getAxle(i).applyWheelOptions();
    }

    public void updateDriftAssist()
    {
        if (TractionAssistRatio != 0f) return;
        var v = Vehicle!;
        int n = v.getAxleCount();
        for (int i = 0; i < n; i++) v.getAxle(i).mWheelOptions.mLateralFriction = mFrictionCoeffs[2 * i + 1];
        if (v.getForwardSpeed() < 1f) return;
        if (DriftAssistFrontRatio != 0f || DriftAssistRearRatio != 0f)
        {
            float full = DriftAssistFullAngle > 0f ? DriftAssistFullAngle : 90f;
            float angle = MathF.Abs(v.getSteerDeltaAngle(false));
            float f = MathF.Min(angle / full, 1f);
            if (DriftAssistFadeAngle < 90f && angle > DriftAssistFadeAngle)
                f *= MathF.Max(0f, (90f - angle) / (90f - DriftAssistFadeAngle));
            v.getAxle(0).mWheelOptions.mLateralFriction = mFrictionCoeffs[1] * (1f + f * DriftAssistFrontRatio * 0.01f);
            v.getAxle(1).mWheelOptions.mLateralFriction = mFrictionCoeffs[3] * (1f + f * DriftAssistRearRatio * 0.01f);
        }
        for (int i = 0; i < n; i++) v.getAxle(i).applyWheelOptions();
    }

    public void updateTorqueSplitter(float dt)
    {
        if (TorqueSplitterRatio == 0f) return;
        var v = Vehicle!;
        var front = v.getAxle(0);
        var rear = v.getAxle(1);
        float rF = MathF.Abs(front.getRPM()), rR = MathF.Abs(rear.getRPM());
        float bF = mTorqueShares[0], bR = mTorqueShares[1];
        float p = TorqueSplitterRatio / 100f;
        float tF, tR;
        if (rF > rR)
        {
            tF = bF - p * (1f - rR / rF) * bF;
            tR = 1f - tF;
        }
        else if (rR > rF)
        {
            tR = bR - p * (1f - rF / rR) * bR;
            tF = 1f - tR;
        }
        else
        {
            tF = bF;
            tR = bR;
        }
        float t = MathUtil.Clamp(dt / (TorqueSplitterResponseTime * 0.001f), 0f, 1f);
        front.mTorqueShare += (tF - front.mTorqueShare) * t;
        rear.mTorqueShare += (tR - rear.mTorqueShare) * t;
    }

    /// <summary>Sets the car moving at a speed in a gear at once, with the engine at the matching rpm.</summary>
    public void setCruiseSpeed(float kmhSpeed, int gear)
    {
        var v = Vehicle ?? GetComponent<Vehicle>();
        if (v == null) return;
        var body = v.getBody();
        if (body == null) return;
        body.velocity = v.getForwardDir() * kmhSpeed * Utility.kmh2ms;
        var tr = v.getTransmission();
        if (gear >= -1 && gear <= tr.mMaxGear) tr.setCurrentGear(gear, true);
        float perRpm = v.getMaxWheelRPMToKMH();
        // Forward speed in reverse gear (or the other way round) still turns the crank forwards.
        if (perRpm != 0f) v.getEngine().mRpm = MathF.Abs(kmhSpeed / perRpm * tr.getTransmissionRatio());
    }
}
