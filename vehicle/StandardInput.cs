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
    public bool mStartGridMode;

    public void init(Vehicle v) { }
    public void myUpdate(float dt, bool apply) { }
    public void setInputs(float throttle, float brake, float steer, float clutch, int gear, bool hb) { }
    public void applyInputs(float e, int ts, float b, int gi, float c, bool hb, float s) { }
    public void resetInputs() { }
    public void setEnabled(bool b) => mEnabled = b;
    public void setReadInputs(bool b) => mReadInputs = b;
    public void setStartGridMode(bool b) { }
    public float getSteeringAssist() => mSteeringAssist;
    public float getSteerSpeed() => 0f;
    public float getSteerLimit() => 0f;
    public float getAxis(string name) => 0f;
    public float getAxisRaw(string name) => 0f;

    public override void initTelemetryWindow() { }
    public override void drawTelemetry() { }
}
