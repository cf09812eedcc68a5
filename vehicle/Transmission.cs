using Platform;

namespace Kavrel;

/// <summary>Gearbox and clutch with automatic shifting and reverse.</summary>
public partial class Transmission : TelemetryDrawer
{
    public float[] mGearRatios = null!;
    public float mFinalGearRatio = 3f;
    public bool mAutoChange = true;
    public bool mAutoReverse = true;
    public bool mAutoClutch = true;
    public float mChangeTime = 100f;
    public float mClutchTime = 100f;
    public float mGearUpRatio = 90f;
    public float mGearDownRatio = 80f;
    public AnimationCurve mClutchEngagement = null!;
    public float mClutchScale = 100f;
    /// <summary>
    /// Backward road speed (km/h) above which the fuel is cut in reverse, as a reverse limiter does; 0 for none.
    /// A reverse ratio alone would let a powerful car reverse at a third of its top speed.
    /// </summary>
    public float mReverseSpeedLimit = 0f;

    public Vehicle mVehicle = null!;
    public float[] mMaxSpeeds = Array.Empty<float>();
    public int mCurGear;
    public int mNextGear;
    public int mMaxGear;
    public int mThrottleState;
    public float mPauseTime;
    public float mUpSpeed;
    public float mDownSpeed;
    public float mClutchState = 1f;

    public void init(Vehicle v)
    {
        mGearRatios ??= new float[] { 5f, 3f };
        mClutchEngagement ??= new AnimationCurve();
        if (mClutchEngagement.length <= 1)
            mClutchEngagement = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        if (mAutoChange)
        {
            mCurGear = 1;
            mNextGear = 1;
        }
        mVehicle = v;
        refreshParameters(null);
        initTelemetryWindow();
    }

    /// <summary>Recomputes the top forward gear and each gear's road speed at the rev limit.</summary>
    public void refreshParameters(Vehicle? v)
    {
        var ratios = mGearRatios ?? Array.Empty<float>();
        mMaxGear = ratios.Length - 1;
        mMaxSpeeds = new float[ratios.Length];
        var car = mVehicle ?? v;
        if (car == null)
            return;
        float limit = car.mEngine != null ? car.mEngine.mLimitRpm : 5000f;
        float k = car.getMaxWheelRPMToKMH();
        for (int i = 0; i < ratios.Length; i++)
        {
            int gear = i == ratios.Length - 1 ? -1 : i + 1;
            mMaxSpeeds[i] = limit / (getGearRatio(gear) * mFinalGearRatio) * k;
        }
    }

    public void myFixedUpdate(float dt)
    {
        float v = mVehicle != null ? mVehicle.getKMHSpeed() : 0f;
        limitReverse(v);
        if (!advance(dt))
            return;
        float w = mVehicle != null ? mVehicle.getMinWheelKMHSpeed() : 0f;
        autoShift(v, w);
    }

    /// <summary>The same sub-step with the car's forward speed and slowest wheel speed (km/h) given.</summary>
    internal void myFixedUpdate(float dt, float kmh, float minWheelKmh)
    {
        limitReverse(kmh);
        if (advance(dt))
            autoShift(kmh, minWheelKmh);
    }

    // In reverse past the limit the fuel is cut (until the driver's next frame sets the throttle again), so the
    // engine brakes the car back under it.
    void limitReverse(float kmh)
    {
        var engine = mVehicle?.mEngine;
        if (mReverseSpeedLimit > 0f && mCurGear == -1 && engine != null && -kmh > mReverseSpeedLimit)
            engine.mThrottle = 0f;
    }

    // Pause, gear engagement and clutch; true when the automatic shifting is to be looked at.
    bool advance(float dt)
    {
        if (mPauseTime > 0f)
        {
            mPauseTime = MathF.Max(mPauseTime - dt, 0f);
            return false;
        }
        if (mCurGear != mNextGear)
            mCurGear = mNextGear;
        if (!mAutoChange && !mAutoClutch)
            return false;

        if (mClutchState < 1f)
            mClutchState = MathF.Min(mClutchState + dt / (mClutchTime * 0.001f), 1f);
        if (!mAutoChange)
            return false;

        // The automatic box never rests in neutral.
        if (mPauseTime == 0f && mCurGear == 0)
        {
            gearUp(true);
            return false;
        }
        return true;
    }

    void autoShift(float v, float w)
    {
        mUpSpeed = float.PositiveInfinity;
        mDownSpeed = 0f;
        bool canDown = false;
        int g = mCurGear;
        if (g > 0)
        {
            if (g < mMaxGear && g - 1 < mMaxSpeeds.Length)
                mUpSpeed = mMaxSpeeds[g - 1] * mGearUpRatio * 0.01f;
            if (g >= 2 && g - 2 < mMaxSpeeds.Length)
            {
                mDownSpeed = mMaxSpeeds[g - 2] * mGearDownRatio * 0.01f;
                canDown = true;
            }
        }
        else if (g == -1)
        {
            mUpSpeed = 0f;
            mDownSpeed = float.NegativeInfinity;
        }

        if (mAutoReverse)
        {
            if (v > -1f && w > -1f && g == -1)
            {
                if (mThrottleState >= 1)
                {
                    gearUp(true);
                    return;
                }
            }
            else if (v < 1f && w < 1f && g == 1 && mThrottleState < 0)
            {
                gearDown(true);
                return;
            }
        }

        if (g > 0 && v > mUpSpeed)
            gearUp(true);
        else if (canDown && v < mDownSpeed)
            gearDown(true);
    }

    // A manual box with the clutch pedal up takes no shift.
    bool refusesShift() => !mAutoChange && !mAutoClutch && mClutchState >= 1f;

    public void gearUp(bool skipN)
    {
        if (refusesShift())
            return;
        if (skipN && mCurGear == -1)
            mNextGear = 0;
        mNextGear += 1;
        if (mNextGear > mMaxGear)
        {
            mNextGear = mMaxGear;
            return;
        }
        startShift(mNextGear >= 2);
    }

    public void gearDown(bool skipN)
    {
        if (refusesShift())
            return;
        if (skipN && mCurGear == 1)
            mNextGear = 0;
        mNextGear -= 1;
        if (mNextGear <= -2)
        {
            mNextGear = -1;
            return;
        }
        startShift(mNextGear >= 0);
    }

    // The box sits in neutral for the change time; the fuel is cut meanwhile unless the shift
    // is a launch into first or reverse.
    void startShift(bool cutFuel)
    {
        float t = mChangeTime / 1000f;
        mCurGear = 0;
        mClutchState = 0f;
        mPauseTime = t;
        if (cutFuel && mVehicle?.mEngine != null)
            mVehicle.mEngine.mLimiter = t;
    }

    /// <summary>Selects a gear directly: 7 is reverse, a gear the box does not have is neutral.</summary>
    public void setCurrentGear(int gear, bool force)
    {
        int target = gear == 7 ? -1 : gear > mMaxGear || gear < -1 ? 0 : gear;
        if (force)
        {
            mCurGear = target;
            mNextGear = target;
            return;
        }
        // Compared after the mapping, so that a held reverse gate does not reopen the clutch every frame.
        if (target == mCurGear)
            return;
        if (mAutoClutch)
            mClutchState = 0f;
        else if (mClutchState >= 1f)
            return;
        mNextGear = target;
    }

    public float getTransmissionRatio() => mFinalGearRatio * getGearRatio(mCurGear);

    public float getGearRatio(int gear)
    {
        var ratios = mGearRatios;
        if (gear == 0 || ratios == null)
            return 0f;
        int i = gear == -1 ? mMaxGear : gear - 1;
        if ((uint)i >= (uint)ratios.Length)
            return 0f;
        return gear == -1 ? -ratios[i] : ratios[i];
    }

    public float getClutchPower() => mClutchEngagement != null ? mClutchEngagement.Evaluate(mClutchState) : mClutchState;
    public bool isChanging() => mPauseTime > 0f;
    public void setGearCount(int size) => mGearRatios = new float[Math.Max(size, 0)];

    public void setGearRatio(int gear, float ratio)
    {
        if (mGearRatios != null && (uint)gear < (uint)mGearRatios.Length)
            mGearRatios[gear] = ratio;
    }

    public void setThrottleState(int ts) => mThrottleState = ts;
    public void setClutchState(float cs) => mClutchState = cs;
    public void setPauseTime(float f) => mPauseTime = f;
    public bool isAutoChange() => mAutoChange;
    public bool isAutoReverse() => mAutoReverse;
    public bool isAutoClutch() => mAutoClutch;
    public float getClutchScale() => mClutchScale;
    public float[] getMaxSpeeds() => mMaxSpeeds;
    public int getCurGear() => mCurGear;
    public int getMaxGear() => mMaxGear;
    public int getThrottleState() => mThrottleState;

}
