using System.Numerics;
using Platform;

namespace Kavrel;

public enum ControllerType : int
{
    KEYBOARD = 0,
    JOYSTICK = 1,
    WHEEL = 2,
}

public enum ShifterType : int
{
    AUTO = 0,
    SEQUENTIAL = 1,
    MANUAL = 2,
}

/// <summary>Reads and filters the driver's controls and hands them to the drivetrain.</summary>
public partial class StandardInput : TelemetryDrawer
{
    public bool mEnabled = true;
    public ControllerType mControllerType = ControllerType.KEYBOARD;
    public ShifterType mShifterType = ShifterType.AUTO;
    public bool mUseRawAxis = true;
    public bool mCombinedAxis = true;
    public string mVerticalAxis = "Vertical";
    public string mHorizontalAxis = "Horizontal";
    public string mThrottleAxis = "Vertical";
    public string mBrakeAxis = "Vertical";
    public string mLeftAxis = "Horizontal";
    public string mRightAxis = "Horizontal";
    public string mClutchAxis = "Fire1";
    public string mHandbrakeAxis = "Fire2";
    public string mShiftAxis = "Fire3";
    public string mShift1Axis = "";
    public string mShift2Axis = "";
    public string mShift3Axis = "";
    public string mShift4Axis = "";
    public string mShift5Axis = "";
    public string mShift6Axis = "";
    public string mShiftRAxis = "";
    public float mSteerSensivity = 5f;
    public AnimationCurve mSteerSpeedCurve = null!;
    public AnimationCurve mSteerLimitCurve = null!;
    public float mSteerInputGravity = 1.5f;
    public float mSteerRange = 100f;
    public float mSteerDeadzone = 0.01f;
    public float mThrottleSensivity = 3f;
    public float mBrakingSensivity = 3f;
    public float mClutchSensivity = 3f;
    public float mThrottleRange = 100f;
    public float mBrakingRange = 100f;
    public float mClutchRange = 100f;
    public float mThrottleDeadzone = 0.01f;
    public float mBrakingDeadzone = 0.01f;
    public float mClutchDeadzone = 0.01f;
    public float mSteeringAssist = 0f;
    public float mSteeringAssistThresholdAngle = 1f;
    /// <summary>
    /// The counter-steer of the assist goes on top of the driver's ramped, speed-limited steering instead of into its
    /// target: the wheels follow a slide at once and as far as the lock allows, like a wheel let go that self-aligns,
    /// while the speed limit bounds only what the driver adds. An on/off key then means "more angle" when held, "let
    /// the car straighten" when released, and no speed limit swallows the counter-steer a slide needs.
    /// </summary>
    public bool mCounterSteerOverLimit = false;
    /// <summary>
    /// With the counter-steer over the limit: the most of the lock (percent) the driver may add against the
    /// counter-steer once the car slides 10 degrees past the assist's threshold. Full lock held into a slide at low
    /// speed would otherwise cancel the counter-steer and drag the car to a standstill. 100 leaves the speed limit.
    /// </summary>
    public float mSlideSteerLimit = 100f;
    /// <summary>
    /// The speed limit scales the steering target instead of clipping it: a key (±1) gets the same lock either way,
    /// while a stick keeps its whole travel for the lock the speed allows instead of reaching it at a third of the way.
    /// </summary>
    public bool mSteerLimitScales = false;
    public bool mReadInputs = true;

    public Vehicle mVehicle = null!;
    public Wheel? mFLW, mFRW, mRLW, mRRW;
    public float mForward, mBackward, mHorizontal, mClutch;
    public int mGearboxInput;
    public int mLastGearboxInput;
    public bool mHandBrakeInput;
    public int mThrottleState;
    public float mEngineValue, mBrakeValue, mClutchValue;
    public float mTargetSteeringInput, mCurrentSteeringInput;
    public float mCurrentSteeringLimit;
    public float mEngineInput, mBrakeInput, mClutchInput, mSteerInput;
    public bool mSteerAssistActive;
    /// <summary>Counter-steer of this frame as a share of full lock, when it goes over the limit.</summary>
    public float mCounterSteerInput;
    public bool mStartGridMode;

    public void init(Vehicle v)
    {
        mSteerSpeedCurve ??= new AnimationCurve();
        mSteerLimitCurve ??= new AnimationCurve();
        mVehicle = v;
        if (mSteerSpeedCurve.length <= 1)
            mSteerSpeedCurve = AnimationCurve.Constant(0f, 1f, 2f);
        if (mSteerLimitCurve.length <= 1)
            mSteerLimitCurve = AnimationCurve.Constant(0f, 1f, 100f);
        initTelemetryWindow();
        if (mEnabled)
        {
            var names = Input.GetJoystickNames();
            for (int i = 0; i < names.Length; i++)
                Log.Info("StandardInput Device" + i + ":" + names[i]);
        }
    }

    /// <summary>The frame update: read, shape and (if <paramref name="apply"/>) hand over the driver's controls.</summary>
    public void myUpdate(float dt, bool apply)
    {
        if (!mEnabled)
            return;
        if (mReadInputs)
            getInputs();
        updateAxisInputs(dt);
        modifyInputs(dt);
        filterInputs();
        if (apply)
            applyInputs(mEngineInput, mThrottleState, mBrakeInput, mGearboxInput, mClutchInput, mHandBrakeInput, mSteerInput);
    }

    /// <summary>Raw values pushed by another component (touch controls, network) in place of the devices.</summary>
    public void setInputs(float throttle, float brake, float steer, float clutch, int gear, bool hb)
    {
        mHandBrakeInput = hb;
        mForward = throttle;
        mBackward = brake;
        mHorizontal = steer;
        mClutch = clutch;
        mGearboxInput = 0;
        if (mShifterType == ShifterType.MANUAL)
        {
            mGearboxInput = gear;
        }
        else
        {
            if (gear != mLastGearboxInput)
                mGearboxInput = gear;
            mLastGearboxInput = gear;
        }
    }

    public void applyInputs(float e, int ts, float b, int gi, float c, bool hb, float s)
    {
        var engine = mVehicle?.mEngine;
        var gearbox = mVehicle?.mTransmission;

        // On the grid the car is held braked in neutral while the engine may rev.
        if (mStartGridMode)
        {
            if (engine != null)
                engine.mThrottle = engine.mRunning ? e : 0f;
            mVehicle?.setBraking(1f, false);
            if (gearbox != null)
            {
                gearbox.setCurrentGear(0, true);
                gearbox.mPauseTime = 1f;
            }
            return;
        }

        if (gearbox != null)
        {
            switch (mShifterType)
            {
                case ShifterType.SEQUENTIAL:
                    if (gi > 0) gearbox.gearUp(false);
                    else if (gi < 0) gearbox.gearDown(false);
                    break;
                case ShifterType.MANUAL:
                    gearbox.setCurrentGear(gi, false);
                    break;
            }
            if (mShifterType != ShifterType.AUTO && !gearbox.mAutoClutch)
                gearbox.mClutchState = 1f - c;

            // Reversing with the automatic box: the backward pedal drives, the forward pedal brakes.
            if (gearbox.mAutoChange && gearbox.mAutoReverse && gearbox.mCurGear == -1)
                (e, b) = (b, e);
        }

        if (engine != null)
            engine.mThrottle = engine.mRunning ? e : 0f;
        if (gearbox != null)
            gearbox.mThrottleState = ts;
        if (mVehicle != null)
        {
            mVehicle.setBraking(b, hb);
            mVehicle.setSteering(s);
        }
    }

    /// <summary>Clears every run-time value and releases the car (control passes to another car).</summary>
    public void resetInputs()
    {
        mHandBrakeInput = false;
        mEngineInput = mBrakeInput = mClutchInput = mSteerInput = 0f;
        mForward = mBackward = mHorizontal = mClutch = 0f;
        mThrottleState = 0;
        mEngineValue = mBrakeValue = mClutchValue = 0f;
        mTargetSteeringInput = mCurrentSteeringInput = 0f;
        mCounterSteerInput = 0f;
        mGearboxInput = mLastGearboxInput = 0;
        mCurrentSteeringLimit = 0f;
        if (mVehicle == null)
            return;
        if (mVehicle.mEngine != null)
            mVehicle.mEngine.mThrottle = 0f;
        if (mVehicle.mTransmission != null)
        {
            mVehicle.mTransmission.mThrottleState = 0;
            mVehicle.mTransmission.mClutchState = 1f;
        }
        mVehicle.setBraking(0f, false);
        mVehicle.setSteering(0f);
    }

    public void setEnabled(bool b) => mEnabled = b;
    public void setReadInputs(bool b) => mReadInputs = b;

    public void setStartGridMode(bool b)
    {
        mStartGridMode = b;
        // Ends the grid hold's pause, so the gearbox acts at once when the hold ends.
        if (mVehicle?.mTransmission != null)
            mVehicle.mTransmission.mPauseTime = 0f;
    }

    public float getSteeringAssist() => mSteeringAssist;
    public float getSteerSpeed() => mSteerSpeedCurve.Evaluate(MathF.Abs(vehicleKMH()));
    public float getSteerLimit() => mSteerLimitCurve.Evaluate(MathF.Abs(vehicleKMH()));

    public float getAxis(string name) => readAxis(name, false);
    public float getAxisRaw(string name) => readAxis(name, true);

    // An unknown or empty name reads 0. A gamepad button bound to a button axis only marks it held,
    // so it counts as a full press here; otherwise a pad could never pull the handbrake.
    static float readAxis(string name, bool raw)
    {
        if (string.IsNullOrEmpty(name))
            return 0f;
        float v = raw ? Input.GetAxisRaw(name) : Input.GetAxis(name);
        if (v != 0f)
            return v;
        var binding = Input.GetAxisBinding(name);
        if (binding?.padButton is { } button)
        {
            var pads = Input.gamepads;
            for (int i = 0; i < pads.Count; i++)
                if (pads[i].connected && pads[i].Button(button))
                    return 1f;
        }
        return 0f;
    }

    float axis(string name) => mUseRawAxis ? getAxisRaw(name) : getAxis(name);

    /// <summary>Reads this frame's raw controls from the platform's named axes.</summary>
    public void getInputs()
    {
        if (mCombinedAxis)
        {
            float y = axis(mVerticalAxis);
            mForward = MathF.Max(y, 0f);
            mBackward = y < 0f ? -y : 0f;
            mHorizontal = axis(mHorizontalAxis);
        }
        else
        {
            mForward = axis(mThrottleAxis);
            mBackward = axis(mBrakeAxis);
            mHorizontal = axis(mRightAxis) - axis(mLeftAxis);
        }

        mClutch = axis(mClutchAxis);
        if (mControllerType == ControllerType.WHEEL)
            mClutch = (mClutch + 1f) * 0.5f;

        mGearboxInput = 0;
        if (mShifterType != ShifterType.MANUAL)
        {
            int g = (int)getAxis(mShiftAxis);
            if (g != mLastGearboxInput)
                mGearboxInput = g;
            mLastGearboxInput = g;
        }
        else
        {
            mGearboxInput = manualGate();
        }

        mHandBrakeInput = getAxis(mHandbrakeAxis) != 0f;
    }

    int manualGate()
    {
        if (getAxis(mShift1Axis) > 0f) return 1;
        if (getAxis(mShift2Axis) > 0f) return 2;
        if (getAxis(mShift3Axis) > 0f) return 3;
        if (getAxis(mShift4Axis) > 0f) return 4;
        if (getAxis(mShift5Axis) > 0f) return 5;
        if (getAxis(mShift6Axis) > 0f) return 6;
        if (getAxis(mShiftRAxis) > 0f) return 7;
        return 0;
    }

    /// <summary>Dead zones and pedal ramps; the steering target.</summary>
    public void updateAxisInputs(float dt)
    {
        mThrottleState = mForward > 0f ? 1 : mBackward > 0f ? -1 : 0;
        mEngineValue = rampPedal(mEngineValue, mForward, mThrottleDeadzone, mThrottleSensivity, mThrottleRange, dt);
        mBrakeValue = rampPedal(mBrakeValue, mBackward, mBrakingDeadzone, mBrakingSensivity, mBrakingRange, dt);

        float d = mClutchDeadzone;
        float clutchTarget = mClutch - d >= 0f ? (mClutch - d) / (1f - d) : 0f;
        mClutchValue = MathUtil.MoveTowards(mClutchValue, clutchTarget, mClutchSensivity * dt);

        float e = MathF.Abs(mHorizontal) - mSteerDeadzone;
        mTargetSteeringInput = e < 0f ? 0f : e / (1f - mSteerDeadzone) * (mHorizontal >= 0f ? 1f : -1f);
    }

    // A pressed pedal aims at its value times its dead-zone-corrected value (a progressive response);
    // a released one first drops to the end of its travel, so the output falls without a dead time.
    static float rampPedal(float value, float pedal, float deadzone, float rate, float range, float dt)
    {
        float t = pedal - deadzone >= 0f ? pedal * (pedal - deadzone) / (1f - deadzone) : 0f;
        if (t > 0f)
            return MathUtil.MoveTowards(value, t, rate * dt);
        if (value > 0f)
        {
            float top = range / 100f;
            if (value > top) value = top;
            value = MathF.Max(value - rate * dt, 0f);
        }
        return value;
    }

    /// <summary>Counter-steering assist, the speed-dependent steering limit and the steering ramp.</summary>
    public void modifyInputs(float dt)
    {
        float forward = 0f, slip = 0f, maxSteer = 0f;
        if (mVehicle != null)
        {
            forward = mVehicle.getForwardSpeed();
            if (mSteeringAssist > 0f && forward > 1f)
                slip = slipAngle(mVehicle.getVelocityDir(), mVehicle.getForwardDir());
            maxSteer = mVehicle.getMaxSteeringAngle();
        }
        modifyInputs(dt, forward * Utility.ms2kmh, forward, slip, maxSteer);
    }

    /// <summary>The same with the car's state given: km/h and m/s forward, slip angle and largest steer angle in degrees.</summary>
    internal void modifyInputs(float dt, float kmh, float forwardSpeed, float slipDeg, float maxSteerAngle)
    {
        mSteerAssistActive = false;

        if (mSteeringAssist > 0f)
        {
            float a = 0f;
            if (forwardSpeed > 1f && MathF.Abs(slipDeg) >= mSteeringAssistThresholdAngle)
                a = (MathF.Abs(slipDeg) - mSteeringAssistThresholdAngle) * (slipDeg >= 0f ? 1f : -1f);
            float A = maxSteerAngle;
            // A car without a steering axle has nothing to counter-steer with.
            if (A != 0f)
            {
                if (mCounterSteerOverLimit)
                    mCounterSteerInput = MathUtil.Clamp(a / A * mSteeringAssist * 0.01f, -1f, 1f);
                else
                    mTargetSteeringInput = MathUtil.Clamp(mTargetSteeringInput + a / A * mSteeringAssist * 0.01f, -MathF.Abs(A), MathF.Abs(A));
            }
            mSteerAssistActive = a != 0f && A != 0f;
        }
        if (!mCounterSteerOverLimit || mSteeringAssist <= 0f)
            mCounterSteerInput = 0f;

        mCurrentSteeringLimit = 1f;
        if (mControllerType != ControllerType.WHEEL)
        {
            float limit = mSteerLimitCurve.Evaluate(MathF.Abs(kmh));
            if (limit > 0f && kmh > 1f)
            {
                float L = limit * 0.01f;
                if (mCounterSteerInput != 0f && mSlideSteerLimit < 100f)
                {
                    float slide = MathF.Min(MathF.Abs(mCounterSteerInput) * maxSteerAngle / (mSteeringAssist * 0.01f) / 10f, 1f);
                    L -= (L - MathF.Min(L, mSlideSteerLimit * 0.01f)) * slide;
                }
                mCurrentSteeringLimit = L;
                if (mSteerLimitScales)
                    mTargetSteeringInput *= L;
                if (MathF.Abs(mTargetSteeringInput) > L)
                    mTargetSteeringInput = mTargetSteeringInput >= 0f ? L : -L;
            }
        }

        if (mCurrentSteeringInput == mTargetSteeringInput)
            return;

        float r;
        if (mControllerType == ControllerType.WHEEL)
        {
            r = mSteerSensivity;
        }
        else
        {
            r = mSteerSpeedCurve.Evaluate(MathF.Abs(kmh));
            // Returning toward or across the centre goes faster; with no gravity a released wheel stays put.
            if (mSteerInputGravity != 0f && sign3(mCurrentSteeringInput) != sign3(mTargetSteeringInput))
                r *= mSteerInputGravity;
            if (mSteerInputGravity == 0f && mTargetSteeringInput == 0f)
                r = 0f;
        }
        float diff = mTargetSteeringInput - mCurrentSteeringInput;
        mCurrentSteeringInput += diff * MathUtil.Clamp(r / MathF.Abs(diff) * dt, 0f, 1f);
    }

    /// <summary>Angle in degrees between the velocity and the heading, positive when the car moves to the right of where it points.</summary>
    internal static float slipAngle(Vector3 velocityDir, Vector3 forwardDir)
    {
        float lengths = velocityDir.Length() * forwardDir.Length();
        if (lengths < 1e-15f)
            return 0f;
        float cos = MathUtil.Clamp(Vector3.Dot(velocityDir, forwardDir) / lengths, -1f, 1f);
        float g = MathF.Acos(cos) * (180f / MathF.PI);
        return velocityDir.X * forwardDir.Z - velocityDir.Z * forwardDir.X >= 0f ? g : -g;
    }

    /// <summary>Pedal travel and steering range turned into the outputs of the frame.</summary>
    public void filterInputs()
    {
        mEngineInput = MathUtil.Clamp(100f / mThrottleRange * MathF.Abs(mEngineValue), 0f, 1f);
        mBrakeInput = MathUtil.Clamp(100f / mBrakingRange * MathF.Abs(mBrakeValue), 0f, 1f);
        mClutchInput = MathUtil.Clamp(100f / mClutchRange * MathF.Abs(mClutchValue), 0f, 1f);
        mSteerInput = MathUtil.Clamp(mCurrentSteeringInput * 100f / mSteerRange, -mCurrentSteeringLimit, mCurrentSteeringLimit);
        if (mCounterSteerInput != 0f)
            mSteerInput = MathUtil.Clamp(mSteerInput + mCounterSteerInput, -1f, 1f);
    }

    static int sign3(float v) => v > 0f ? 1 : v < 0f ? -1 : 0;

    float vehicleKMH() => mVehicle != null ? mVehicle.getKMHSpeed() : 0f;

}
