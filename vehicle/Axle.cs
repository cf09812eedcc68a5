/*
 * Turns steering input and engine torque into a steer angle and a drive torque for each of an
 * axle's two wheels. init must run first, as it supplies the wheels, engine and gearbox used by
 * the rest. setTargetSteer stores an angle, preWheelupdate passes it to the wheels and splits the
 * torque by differential type, and getTorque hands out each wheel's part. After the wheels have
 * moved, postWheelupdate ties their speeds together on a locked axle. The rpm and feedback getters
 * use the gearbox ratio to convert between engine and axle.
 */
using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// Selects the torque split in updateTorque; DF_LOCKED is also the one type that makes
/// postWheelupdate equalise wheel speeds.
/// </summary>
public enum DifferentialType : int
{
    DF_OPEN = 0,
    DF_LOCKED = 1,
    DF_LSD = 2,
}

/// <summary>A left and a right wheel with steering and a differential.</summary>
public partial class Axle : TelemetryDrawer
{
    public DifferentialType mDifferentialType = DifferentialType.DF_OPEN;
    public WheelOptions mWheelOptions = null!;
    public Wheel mWheelLeft = null!;
    public Wheel mWheelRight = null!;
    /// <summary>
    /// Fraction of the geared engine torque this axle receives; 0 makes it undriven, so its rpm and
    /// feedback getters return 0 too.
    /// </summary>
    public float mTorqueShare = 0.5f;
    /// <summary>
    /// Degrees at full lock. 0 means the axle does not steer, and a negative value steers it
    /// opposite to the input.
    /// </summary>
    public float mMaxSteerAngle = 0f;
    /// <summary>
    /// Blend from parallel wheels (0) to the full Ackermann angle (1), clamped to that range when
    /// used.
    /// </summary>
    public float mAckermanCoeff = 1f;
    public int mAckermanReferenceIndex = 1;
    public bool mHasHandbrake = false;
    /// <summary>
    /// Used by DF_LSD only: 0 acts like the open split and 1 like the locked one, clamped when
    /// used.
    /// </summary>
    public float mDiffStrength = DefaultDiffStrength;
    public float mCamberAngle = 0f;
    public float mToeAngle = 0f;

    public int mIndex;
    public Vehicle mVehicle = null!;
    public Engine mEngine = null!;
    public Transmission mTransmission = null!;
    /// <summary>
    /// Signed torque after ratio, clutch and share. The differential methods read it, so
    /// updateTorque sets it before calling them.
    /// </summary>
    public float mAxleTorque;
    public float mLeftTorque;
    public float mRightTorque;
    public float mCurrentSteerLeft;
    public float mCurrentSteerRight;
    public float mTargetSteer;

    const float DefaultDiffStrength = 0.35f;
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    public WheelOptions getWheelOptions() => mWheelOptions;
    public Wheel getLeftWheel() => mWheelLeft;
    public Wheel getRightWheel() => mWheelRight;
    public float getTorqueShare() => mTorqueShare;
    public float getMaxSteerAngle() => mMaxSteerAngle;
    public bool hasHandBrake() => mHasHandbrake;
    public float getDiffStrength() => mDiffStrength;
    public float getCamberAngle() => mCamberAngle;
    public float getToeAngle() => mToeAngle;
    public int getIndex() => mIndex;
    public void setTorqueShare(float f) => mTorqueShare = f;
    public void setMaxSteerAngle(float f) => mMaxSteerAngle = f;
    public void setDiffStrength(float f) => mDiffStrength = f;
    public void setCamberAngle(float f) => mCamberAngle = f;

    /// <summary>Back to a new axle's defaults; the differential type is kept.</summary>
    public void reset()
    {
        mWheelOptions ??= new WheelOptions();
        mWheelOptions.reset();
        mHasHandbrake = false;
        mAckermanCoeff = 1f;
        mAckermanReferenceIndex = 1;
        mTorqueShare = 0.5f;
        mMaxSteerAngle = 0f;
        mDiffStrength = DefaultDiffStrength;
        mCamberAngle = 0f;
        mToeAngle = 0f;
    }

    public void init(Vehicle v, int index)
    {
        // Only newly made options are reset; options already set on the axle keep their values.
        if (mWheelOptions == null)
        {
            mWheelOptions = new WheelOptions();
            mWheelOptions.reset();
        }
        mWheelLeft ??= new Wheel();
        mWheelRight ??= new Wheel();
        mVehicle = v;
        mIndex = index;
        // The references are copied here, so the vehicle's engine and gearbox must exist by now,
        // and replacing them later needs another init.
        mEngine = v.mEngine;
        mTransmission = v.mTransmission;
        mWheelOptions.checkNoTireState();
        mWheelLeft.init(v, this);
        mWheelRight.init(v, this);
        initTelemetryWindow();
    }

    public void preWheelupdate(bool firstStep)
    {
        // Steering is worked out on the first step only and the wheels keep that angle, while
        // torque is recomputed on every call.
        if (firstStep)
            updateSteering();
        updateTorque();
    }

    /// <summary>A locked differential makes both wheels turn at the speed of the one with more grip.</summary>
    public void postWheelupdate()
    {
        if (mDifferentialType != DifferentialType.DF_LOCKED)
            return;
        float l = mWheelLeft.getFeedbackTorque();
        float r = mWheelRight.getFeedbackTorque();
        if (l > r)
            mWheelRight.mRealSpeed = mWheelLeft.mRealSpeed;
        else if (r > l)
            mWheelLeft.mRealSpeed = mWheelRight.mRealSpeed;
    }

    public void applyWheelOptions()
    {
        mWheelLeft.refreshParameters(null);
        mWheelRight.refreshParameters(null);
    }

    public void setTargetSteer(float s)
    {
        if (mMaxSteerAngle != 0f)
            mTargetSteer = mMaxSteerAngle * s;
    }

    public bool hasSteering() => mMaxSteerAngle != 0f;

    /// <summary>
    /// Returns the split left by the last updateTorque, or 0 for a wheel that is not on this axle.
    /// </summary>
    public float getTorque(Wheel w)
    {
        if (w == mWheelLeft) return mLeftTorque;
        if (w == mWheelRight) return mRightTorque;
        return 0f;
    }

    // Overall ratio of the gearbox as this axle sees it; 0 for an undriven axle or in neutral.
    float drivenRatio()
    {
        if (mTorqueShare == 0f || mTransmission == null)
            return 0f;
        return mTransmission.getTransmissionRatio();
    }

    /// <summary>
    /// Engine rpm brought to the axle: 3000 rpm at a ratio of 10 gives 300. The zero ratio is
    /// caught so that nothing divides by it.
    /// </summary>
    public float getCurRpm()
    {
        float ratio = drivenRatio();
        return ratio == 0f ? 0f : mEngine.mRpm / ratio;
    }

    public float getMaxRpm()
    {
        float ratio = drivenRatio();
        return ratio == 0f ? 0f : mEngine.mLimitRpm / ratio;
    }

    /// <summary>
    /// Wheel reaction brought back to the engine side, the reverse of the multiplication in
    /// updateTorque: 400 + 400 Nm at a ratio of 10 gives 80 Nm. The torque share plays no part.
    /// </summary>
    public float getFeedbackTorque()
    {
        float ratio = drivenRatio();
        return ratio == 0f ? 0f : (mWheelLeft.getFeedbackTorque() + mWheelRight.getFeedbackTorque()) / ratio;
    }

    /// <summary>
    /// Averages two active wheels and otherwise takes the active one; with neither active it falls
    /// back to the left.
    /// </summary>
    public float getRPM()
    {
        bool left = mWheelLeft.mIsActive, right = mWheelRight.mIsActive;
        if (!left && right) return mWheelRight.getRpm();
        if (left && right) return (mWheelLeft.getRpm() + mWheelRight.getRpm()) * 0.5f;
        return mWheelLeft.getRpm();
    }

    public float getWheelRPMToKMH() => (mWheelLeft.mWheelRPMToKMH + mWheelRight.mWheelRPMToKMH) * 0.5f;

    /// <summary>The inner wheel's angle as a fraction of full lock; 0 on an axle that does not steer.</summary>
    public float getNormalizedSteering()
    {
        if (mMaxSteerAngle == 0f)
            return 0f;
        float inner = mCurrentSteerLeft + mCurrentSteerRight > 0f ? mCurrentSteerRight : mCurrentSteerLeft;
        return inner / mMaxSteerAngle;
    }

    public Vector3 getLocalCenter() => (mWheelLeft.getLocalHubPosition() + mWheelRight.getLocalHubPosition()) * 0.5f;
    public Vector3 getGlobalCenter() => (mWheelLeft.getHubPosition() + mWheelRight.getHubPosition()) * 0.5f;
    /// <summary>
    /// Sideways distance in the car's frame; a fore-aft or height offset between the hubs does not
    /// count.
    /// </summary>
    public float getTrackWidth() => MathF.Abs(mWheelLeft.getLocalHubPosition().X - mWheelRight.getLocalHubPosition().X);

    /// <summary>
    /// Zero counts as positive, so a hub on the centreline still belongs to a side.
    /// </summary>
    static float signOf(float v) => v >= 0f ? 1f : -1f;

    void updateSteering()
    {
        if (mMaxSteerAngle == 0f)
            return;
        mCurrentSteerLeft = mTargetSteer;
        mCurrentSteerRight = mTargetSteer;

        bool leftOuter = false, rightOuter = false;
        // Driving straight leaves both flags false, which also keeps the tangent below away from
        // zero.
        if (mTargetSteer != 0f)
        {
            float s = signOf(mTargetSteer);
            leftOuter = signOf(mWheelLeft.getLocalHubPosition().X) != s;
            rightOuter = signOf(mWheelRight.getLocalHubPosition().X) != s;
        }

        if (mAckermanCoeff != 0f && (leftOuter || rightOuter) && hasReferenceAxle())
        {
            // A counter-steering axle turns about a centre on the other side, so its geometric outer wheel
            // is the one the hub-side test calls inner.
            bool correctLeft = mMaxSteerAngle > 0f ? leftOuter : !leftOuter;
            float delta = mTargetSteer;
            float w = getTrackWidth();
            float L = mVehicle.getAxleDistance(mIndex, mAckermanReferenceIndex);
            // Angle for the wheel on the wider arc. With L = 2.5, w = 1.5 and a 30 degree target,
            // L / tan is 4.33, so atan2(2.5, 5.83) gives about 23.2 degrees. It is computed from
            // the absolute angle, hence the sign is restored afterwards.
            float a = MathF.Abs(MathF.Atan2(L, w + L / MathF.Tan(MathF.Abs(delta) * Deg2Rad)) * Rad2Deg);
            if (delta < 0f) a = -a;
            float corrected = mTargetSteer + (a - mTargetSteer) * MathUtil.Clamp(mAckermanCoeff, 0f, 1f);
            if (correctLeft) mCurrentSteerLeft = corrected;
            else mCurrentSteerRight = corrected;
        }

        mWheelLeft.mCurrentSteer = mCurrentSteerLeft;
        mWheelRight.mCurrentSteer = mCurrentSteerRight;
    }

    // A reference index naming no axle of the car (a one-axle build, a typo in a template) leaves the
    // wheels parallel instead of failing every step.
    bool hasReferenceAxle()
    {
        var axles = mVehicle?.mAxleList;
        return axles != null && mAckermanReferenceIndex >= 0 && mAckermanReferenceIndex < axles.Length
            && mIndex >= 0 && mIndex < axles.Length;
    }

    void updateTorque()
    {
        float ratio = mTransmission != null ? mTransmission.getTransmissionRatio() : 0f;
        float clutch = ratio != 0f ? mTransmission!.getClutchPower() : 0f;
        float engineTorque = mEngine != null ? mEngine.mTorque : 0f;
        // For example, 200 Nm at ratio 10 with the clutch at 1 and a share of 0.5 gives 1000 Nm.
        // Both wheel torques are cleared before the early return so that neutral does not leave
        // the previous step's drive in place.
        mAxleTorque = mTorqueShare * (engineTorque * (ratio * clutch));
        mLeftTorque = 0f;
        mRightTorque = 0f;
        if (mAxleTorque == 0f)
            return;

        switch (mDifferentialType)
        {
            case DifferentialType.DF_OPEN:
                mLeftTorque = mRightTorque = getOpenDiffTorque();
                break;
            case DifferentialType.DF_LOCKED:
                mLeftTorque = getLockedDiffTorque(mWheelLeft);
                mRightTorque = getLockedDiffTorque(mWheelRight);
                break;
            case DifferentialType.DF_LSD:
            {
                // Moves each wheel from the open result toward the locked one. With 1000 Nm on the
                // axle, grips of 600 left and 200 right, and the right wheel spinning faster, open
                // gives 200 each and locked gives 600 and 200; at strength 0.35 the left gets 340
                // and the right 200.
                float o = getOpenDiffTorque();
                float s = MathUtil.Clamp(mDiffStrength, 0f, 1f);
                mLeftTorque = o + (getLockedDiffTorque(mWheelLeft) - o) * s;
                mRightTorque = o + (getLockedDiffTorque(mWheelRight) - o) * s;
                break;
            }
        }
    }

    // How much torque a wheel can put down: its tire reaction on the ground, 1 Nm in the air.
    static float gripLimit(Wheel w) => w.mHasContact ? w.getFeedbackTorque() : 1f;

    /// <summary>Half the axle torque to each wheel, capped by the grip of the faster-spinning wheel.</summary>
    public float getOpenDiffTorque()
    {
        float h = mAxleTorque * 0.5f;
        float l = MathF.Abs(mWheelLeft.mRealSpeed), r = MathF.Abs(mWheelRight.mRealSpeed);
        float limit;
        if (l > r) limit = gripLimit(mWheelLeft);
        else if (r > l) limit = gripLimit(mWheelRight);
        else return h;
        // The cap follows the torque's sign, so reverse drive and engine braking are limited by
        // the same magnitude.
        return mAxleTorque > 0f ? MathF.Min(limit, h) : MathF.Max(-limit, h);
    }

    /// <summary>The wheel's share of the axle torque in proportion to its grip, capped by that grip.</summary>
    public float getLockedDiffTorque(Wheel w)
    {
        if (mAxleTorque == 0f || (w != mWheelLeft && w != mWheelRight))
            return 0f;
        float tl = gripLimit(mWheelLeft), tr = gripLimit(mWheelRight);
        float sum = tl + tr;
        float own = w == mWheelLeft ? tl : tr;
        // Two wheels with zero grip would give 0/0; the even split avoids that, and the cap below
        // still brings the result to zero.
        float share = sum != 0f ? own / sum : 0.5f;
        float raw = share * mAxleTorque;
        return mAxleTorque > 0f ? MathF.Min(own, raw) : MathF.Max(-own, raw);
    }
}
