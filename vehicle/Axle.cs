using System.Numerics;

namespace Kavrel;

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
    public float mTorqueShare = 0.5f;
    public float mMaxSteerAngle = 0f;
    public float mAckermanCoeff = 1f;
    public int mAckermanReferenceIndex = 1;
    public bool mHasHandbrake = false;
    public float mDiffStrength = 0.35f;
    public float mCamberAngle = 0f;
    public float mToeAngle = 0f;

    public int mIndex;
    public Vehicle mVehicle = null!;
    public Engine mEngine = null!;
    public Transmission mTransmission = null!;
    public float mAxleTorque;
    public float mLeftTorque;
    public float mRightTorque;
    public float mCurrentSteerLeft;
    public float mCurrentSteerRight;
    public float mTargetSteer;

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

    public void reset() { }
    public void init(Vehicle v, int index) { }
    public void preWheelupdate(bool firstStep) { }
    public void postWheelupdate() { }
    public void applyWheelOptions() { }
    public void setTargetSteer(float s) { }
    public bool hasSteering() => mMaxSteerAngle != 0f;

    public float getTorque(Wheel w) => 0f;
    public float getCurRpm() => 0f;
    public float getMaxRpm() => 0f;
    public float getFeedbackTorque() => 0f;
    public float getRPM() => 0f;
    public float getWheelRPMToKMH() => 0f;
    public float getNormalizedSteering() => 0f;
    public Vector3 getLocalCenter() => Vector3.Zero;
    public Vector3 getGlobalCenter() => Vector3.Zero;
    public float getTrackWidth() => 0f;
    public float getOpenDiffTorque() => 0f;
    public float getLockedDiffTorque(Wheel w) => 0f;

    public override void initTelemetryWindow() { }
    public override void drawTelemetry() { }
}
