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

    public void init(Vehicle v) { }
    public void refreshParameters(Vehicle? v) { }
    public void myFixedUpdate(float dt) { }
    public void gearUp(bool skipN) { }
    public void gearDown(bool skipN) { }
    public void setCurrentGear(int gear, bool force) { }
    public float getTransmissionRatio() => 0f;
    public float getGearRatio(int gear) => 0f;
    public float getClutchPower() => 0f;
    public bool isChanging() => mPauseTime > 0f;
    public void setGearCount(int size) { }
    public void setGearRatio(int gear, float ratio) { }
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

    public override void initTelemetryWindow() { }
    public override void drawTelemetry() { }
}
