using System.Numerics;
using Platform;

namespace Kavrel;

public enum CastType : int
{
    RAY = 0,
    SPHERE = 1,
    CONVEX = 2,
}

/// <summary>Which telemetry windows show.</summary>
public partial class TelemetryOptions
{
    public Color TextColor = new(0f, 0f, 0f, 1f);
    public bool Show;
    public bool ShowAeroDynamics;
    public bool ShowAxles;
    public bool ShowEngine;
    public bool ShowInput;
    public bool ShowTransmission;
    public bool ShowVehicle;
    public bool ShowWheels;
}

/// <summary>The car: owns the drivetrain and chassis records and runs the physics step in sub-steps.</summary>
public partial class Vehicle : Behaviour
{
    public Engine mEngine = null!;
    public Transmission mTransmission = null!;
    public Axle[] mAxleList = null!;
    public StandardInput mStandardInput = null!;
    public AeroDynamics mAeroDynamics = null!;
    public TelemetryOptions mTelemetry = null!;
    public int mUpdateRate = 250;
    public float mMass = 1000f;
    public Vector3 mInertiaScale = Vector3.One;
    public Vector3 mCenterofMass = Vector3.Zero;
    public CastType mCastType = CastType.RAY;
    public int mRays = 1;
    public int mLateralRays = 1;
    public int mRaycastLayer = 1;
    public float mHandBrakePower = 1f;
    public float mRollingResistanceCoeff = 1f;
    public bool mAllowReverse = true;
    public bool mHardContact = false;
    public bool mRelaxationDownforce = false;
    public bool mTirePenetration = true;
    public bool mDetectGround = false;
    public float mReactionScale = 0f;
    public AnimationCurve mBrakeEngagement = null!;
    public float mABS = 0f;
    public float mASR = 0f;
    public float mUnderSteerAssist = 0f;
    public float mMinUnderSteerAngle = 10f;
    public float mOverSteerAssist = 0f;
    public float mMinOverSteerAngle = 20f;
    public float mFrontAntiRollPower = 0f;
    public float mRearAntiRollPower = 0f;
    public float mStickyTireSpeed = 0f;

    public Rigidbody mBody = null!;
    public Transform mTrans = null!;
    public Vector3[] mWheelForces = Array.Empty<Vector3>();
    public Vector3[] mWheelTorques = Array.Empty<Vector3>();
    public bool mHandbrakeOn;
    public bool mEspActive;
    public bool mUnderSteering;
    public bool mOverSteering;
    public float mStickyTireState;
    public float mTime;
    public float mSimCoeff;
    public bool mManualUpdate;
    public bool mUpdateInputs = true;
    public Rect mWindowRectVehicle;
    public Rect mWindowRectWheel;
    public int mWinIDV;
    public int mWinIDW;

    public void reset(Vector3 position, Quaternion rotation) { }
    public void myUpdate(float dt) { }
    public void myFixedUpdate(float dt) { }
    public void setBraking(float brakeInput, bool handbrake) { }
    public void setSteering(float steerInput) { }
    public float getNormalizedSteering() => 0f;

    public Vector3 getVelocity() => Vector3.Zero;
    public Vector3 getVelocityDir() => Vector3.Zero;
    public float getVelocitySize() => 0f;
    public float getForwardSpeed() => 0f;
    public float getRightSpeed() => 0f;
    public float getKMHSpeed() => 0f;
    public float getMaxWheelKMHSpeed() => 0f;
    public float getMinWheelKMHSpeed() => 0f;
    public float getWheelSpeedLimitKMH() => 0f;
    public float getMaxWheelRPMToKMH() => 0f;
    public float getMaxSteeringAngle() => 0f;
    public float getAxleDistance(int axle1, int axle2) => 0f;
    public float getTotalWheelLoad() => 0f;
    public float getMassPerWheel() => 0f;
    public bool getABSActive() => false;
    public bool getASRActive() => false;
    public Axle getAxle(int i) => mAxleList[i];
    public int getWheelCount() => 2 * mAxleList.Length;
    public int getAxleCount() => mAxleList.Length;
    public Vector3 getPosition() => mTrans.position;
    public Quaternion getRotation() => mTrans.rotation;
    public Vector3 getForwardDir() => mTrans.forward;
    public Vector3 getUpDir() => mTrans.up;
    public float getABS() => mABS * 0.01f;
    public float getASR() => mASR * 0.01f;

    public int getUpdateRate() => mUpdateRate;
    public float getMass() => mMass;
    public Vector3 getInertiaScale() => mInertiaScale;
    public Vector3 getCenterofMass() => mCenterofMass;
    public CastType getCastType() => mCastType;
    public int getRayCount() => mRays;
    public int getRaycastLayer() => mRaycastLayer;
    public int getLateralRayCount() => mLateralRays;
    public float getHandbrakePower() => mHandBrakePower;
    public float getRollingResistanceCoeff() => mRollingResistanceCoeff;
    public bool getAllowReverse() => mAllowReverse;
    public bool getHardContact() => mHardContact;
    public bool getRelaxationDownforce() => mRelaxationDownforce;
    public bool getTirePenetration() => mTirePenetration;
    public bool getDetectGround() => mDetectGround;
    public float getReactionScale() => mReactionScale;
    public Rigidbody getBody() => mBody;
    public Engine getEngine() => mEngine;
    public Transmission getTransmission() => mTransmission;
    public StandardInput getStandardInput() => mStandardInput;
    public AeroDynamics getAeroDynamics() => mAeroDynamics;
    public float getSimCoeff() => mSimCoeff;
    public bool isHandbrakeOn() => mHandbrakeOn;
    public bool getESPActive() => mEspActive;
    public bool isOverSteering() => mOverSteering;
    public bool isUnderSteering() => mUnderSteering;
    public float getStickyTireState() => mStickyTireState;

    public void setUpdateRate(int i) => mUpdateRate = Math.Clamp(i, 10, 1000);
    public void setCastType(CastType t) => mCastType = t;
    public void setRayCount(int i) => mRays = i;
    public void setLateralRayCount(int i) => mLateralRays = i;
    public void setRaycastLayer(int l) => mRaycastLayer = l;
    public void setHandbrakePower(float f) => mHandBrakePower = f;
    public void setRollingResistanceCoeff(float f) => mRollingResistanceCoeff = f;
    public void setAllowReverse(bool b) => mAllowReverse = b;
    public void setHardContact(bool b) => mHardContact = b;
    public void setRelaxationDownforce(bool b) => mRelaxationDownforce = b;
    public void setTirePenetration(bool b) => mTirePenetration = b;
    public void setDetectGround(bool b) => mDetectGround = b;
    public void setReactionScale(float f) => mReactionScale = f;
    public void setABS(float f) => mABS = f;
    public void setASR(float f) => mASR = f;
    public void setUnderSteerAssist(float f) => mUnderSteerAssist = f;
    public void setMinUnderSteerAngle(float f) => mMinUnderSteerAngle = f;
    public void setOverSteerAssist(float f) => mOverSteerAssist = f;
    public void setMinOverSteerAngle(float f) => mMinOverSteerAngle = f;
    public void setFrontAntiRollPower(float f) => mFrontAntiRollPower = f;
    public void setRearAntiRollPower(float f) => mRearAntiRollPower = f;
    public void setStickySpeed(float f) => mStickyTireSpeed = f;
    public void setManualUpdate(bool b) => mManualUpdate = b;
    public void setUpdateInputs(bool b) => mUpdateInputs = b;

    // Stability aids (ESP, anti-roll bars, hard contacts) come later; until then a car has none.
    public float getSteerDeltaAngle(bool front) => 0f;
    public float getCurrentSteering() => 0f;
    public void handleHardContacts() { }
    public void updateESP() { }
    public void updateAntiRollBar() { }
}
