using Platform;

namespace Kavrel;

/// <summary>The engine as one rotating mass with a torque curve, friction and a rev limiter.</summary>
public partial class Engine : TelemetryDrawer
{
    public AnimationCurve mTorqueCurve = null!;
    public float mTorqueScale = 1f;
    public float mIdleRpm = 1000f;
    public float mLimitRpm = 6500f;
    public float mLimiterTime = 100f;
    public float mEngineInertia = 0.25f;
    public float mFrictionTorque = 50f;

    public Transmission mTransmission = null!;
    public bool mRunning = true;
    public float mRpm;
    public float mThrottle;
    public float mLimiter;
    public float mTorque;
    public float mFeedbackRpm;

    /// <summary>Full-throttle torque of a car whose template gives none: rpm to Nm.</summary>
    public static AnimationCurve DefaultTorqueCurve() => new(
        new Keyframe(0f, 0f), new Keyframe(1000f, 75f), new Keyframe(4000f, 150f), new Keyframe(6000f, 100f));

    public void init(Transmission t)
    {
        mTorqueCurve ??= DefaultTorqueCurve();
        mTransmission = t;
        mRpm = mIdleRpm;
        initTelemetryWindow();
    }

    public void myFixedUpdate(float dt)
    {
        float friction = (mRunning ? mRpm / mLimitRpm : 1f) * mFrictionTorque;

        // During a fuel cut the crank only slows down by friction.
        float accel = mLimiter > 0f ? -friction : mTorque;
        float delta = accel / mEngineInertia * Utility.rads2Rpm * dt;
        float before = mRpm;
        mRpm += delta;
        if (mRunning && delta < 0f && mRpm < mIdleRpm)
            mRpm = before;

        if (mRpm > mLimitRpm)
        {
            mRpm = mLimitRpm;
            mLimiter = mLimiterTime / 1000f;
        }
        else if (mRpm < 0f)
        {
            mRpm = 0f;
        }
        if (mLimiter > 0f)
            mLimiter -= dt;

        updateTorque(friction);
    }

    // The torque the next sub-step integrates; recomputed after a snapshot load as well.
    void updateTorque(float friction)
    {
        float throttleTorque = mThrottle > 0f ? mThrottle * mTorqueCurve.Evaluate(mRpm) : 0f;
        mTorque = throttleTorque - friction;

        // Off throttle and coupled to the wheels, engine braking fades out as the wheels near standstill.
        if (mTorque == -friction && mTransmission != null && mTransmission.mCurGear != 0
            && mTransmission.getClutchPower() != 0f && mFeedbackRpm != 0f)
            mTorque *= MathUtil.Clamp(mFeedbackRpm / mIdleRpm, -1f, 1f);

        mTorque *= mTorqueScale;
    }

    /// <summary>Pulls the rpm toward the speed the driven wheels imply, as fast as their reaction torque allows.</summary>
    public void setFeedback(float dt, float rpm, float torque)
    {
        float clutch = mTransmission != null ? mTransmission.getClutchPower() : 1f;
        float lo = mRunning ? mIdleRpm : 0f;
        float target = rpm < lo ? lo : MathF.Min(rpm, mLimitRpm);
        float diff = target - mRpm;
        float s = diff > 0f ? 1f : diff < 0f ? -1f : 0f;
        float rate = mLimiter > 0f ? 0f : MathF.Abs(clutch * torque) * s / mEngineInertia * Utility.rads2Rpm;
        float gap = MathF.Abs(target - mRpm);
        if (MathF.Abs(rate) * dt > gap)
            mRpm += clutch * gap * s;
        else
            mRpm += rate * dt;
        mFeedbackRpm = target;
    }

    public void setThrottle(float pedal) => mThrottle = mRunning ? pedal : 0f;

    public void setEngineRunning(bool b)
    {
        mRunning = b;
        mThrottle = 0f;
    }

    public void setLimiter(float l) => mLimiter = l;
    public void setRpm(float r) => mRpm = r;
    public void resetRpm() => mRpm = mIdleRpm;
    public void setTorqueScale(float f) => mTorqueScale = f;
    public void setLimitRpm(float f) => mLimitRpm = f;
    public void setLimiterTime(float f) => mLimiterTime = f;
    public void setEngineInertia(float f) => mEngineInertia = f;
    public float getLimitRpm() => mLimitRpm;
    public float getLimiterTime() => mLimiterTime;
    public float getEngineInertia() => mEngineInertia;
    public float getRpm() => mRpm;
    public float getThrottle() => mThrottle;
    public float getTorque() => mTorque;
    public float getRpmRatio() => mRpm / mLimitRpm;
    public bool isRunning() => mRunning;
    public bool isLimiterOn() => mLimiter > 0f;

    /// <summary>Peak power in kW and its rpm, scanned in 1 rpm steps from idle to the rev limit.</summary>
    public void calculateMaxPower(out float maxPower, out float maxPowerRpm)
    {
        maxPower = 0f;
        maxPowerRpm = 0f;
        var curve = mTorqueCurve ?? DefaultTorqueCurve();
        // Counting whole steps keeps the scan exact where a float accumulator would stall at large rpm.
        long steps = mIdleRpm <= mLimitRpm ? (long)MathF.Floor(mLimitRpm - mIdleRpm) : -1;
        for (long i = 0; i <= steps; i++)
        {
            float rpm = mIdleRpm + i;
            float p = rpm * (mTorqueScale * curve.Evaluate(rpm)) / 9548.8f;
            if (p > maxPower)
            {
                maxPower = p;
                maxPowerRpm = rpm;
            }
        }
    }
}
