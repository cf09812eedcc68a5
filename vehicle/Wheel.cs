using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>One wheel of an axle: suspension, ground contact, spin and tire friction.</summary>
public partial class Wheel : TelemetryDrawer
{
    public Transform? mWheelTransform;
    public Mesh? mConvexMesh;
    public bool mIsActive = true;
    public float mLatFriction;
    public float mLngFriction;
    public float mLatScale;
    public float mLngScale;
    public float mOverturnScale;
    public float mRollScale;
    public float mAlignScale;
    public float mRadius;
    public float mWidth;
    public float mMass;
    public float mPressure;
    public float mBrakeTorque;
    public float mSuspensionUpTravel;
    public float mSuspensionDownTravel;
    public float mSuspensionSpring;
    public float mCompressionDamper;
    public float mRelaxationDamper;
    public float mSuspensionPreload;
    public Vehicle mVehicle = null!;
    public Axle mAxle = null!;
    public Tire? mTire;
    public Rigidbody mBody = null!;
    public RaycastHit mRayHit;
    public Transform? mHubTransform;
    public Rigidbody? mCastBody;
    public Vector3 mSpringForce;
    public Vector3 mLateralForce;
    public Vector3 mLongitudinalForce;
    public Vector3 mCombinedTorque;
    public Vector3 mLocalVelocity;
    public Vector3 mGroundVelocity;
    public Vector3 mInitialHubPos;
    public float mSpringCoeff = 1f;
    public float mCompressedLength;
    public float mLastCompressLength;
    public float mCompressRatio;
    public float mCurrentLoad;
    public bool mHasContact;
    public bool mIsLeft;
    public float mCurrentSteer;
    public float mToeAngle;
    public float mCamberAngle;
    public float mPitch;
    public float mLateralSlip;
    public float mLongitudinalSlip;
    public float mSlipRatio;
    public float mSlipAngle;
    public float mS;
    public float mA;
    public float mP;
    public float mFrictionFactor = 1f;
    public float mLatFrictionForce;
    public float mLngFrictionForce;
    public float mFeedbackTorque;
    public bool mABSActive;
    public bool mASRActive;
    public float mRealSpeed;
    public float mWheelTorque;
    public float mCircumference;
    public float mWheelRPMToKMH;
    public float mBraking;
    public float mSpeedOverflow;

    public void init(Vehicle vehicle, Axle axle) { }
    public void refreshParameters(Axle? axle = null) { }
    public void reset() { }
    public void fixedUpdate(float dt, float dts, int step, out Vector3 force, out Vector3 torque) { force = Vector3.Zero; torque = Vector3.Zero; }
    public void visualsUpdate(float dt) { }
    public void SetFlange(float value) { }
    public void applyVerticalForce(float force) { }
    public Vector3 getWheelPos() => Vector3.Zero;
    public Vector3 getGlobalForward() => Vector3.Zero;
    public Vector3 getGlobalRight() => Vector3.Zero;
    public RaycastHit getRayHit() => mRayHit;
    public Vector3 getHubPosition() => Vector3.Zero;
    public Vector3 getLocalHubPosition() => Vector3.Zero;
    public Vector3 getGlobalUp() => Vector3.UnitY;
    public Vector3 getWheelPosition() => Vector3.Zero;
    public Transform? getWheelTransform() => mWheelTransform;
    public Vector3 getGroundVelocity() => mGroundVelocity;
    public float getSuspensionTotalLength() => mSuspensionUpTravel + mSuspensionDownTravel;
    public float getSuspensionCompressedLength() => mCompressedLength;
    public float getSuspensionCompressRatio() => mCompressRatio;
    public float getSuspensionSpring() => mSuspensionSpring;
    public float getCurrentLoad() => mCurrentLoad;
    public float getRadius() => mRadius;
    public bool hasContact() => mHasContact;
    public bool isActive() => mIsActive;
    public void setActive(bool b) => mIsActive = b;
    public void setCurrentSteer(float f) => mCurrentSteer = f;
    public void setSpringCoeff(float f) => mSpringCoeff = f;

    public float getSpeed() => mRealSpeed;
    public void setSpeed(float f) => mRealSpeed = f;
    public float getRpm() => mRealSpeed * 9.549296f;
    public float getKMHSpeed() => getRpm() * mWheelRPMToKMH;
    public float getWheelRPMToKMH() => mWheelRPMToKMH;
    public float getLongitudinalSlip() => mLongitudinalSlip;
    public float getLateralSlip() => mLateralSlip;
    public float getSlipRatio() => mSlipRatio;
    public float getSlipAngle() => mSlipAngle;
    public float getFeedbackTorque() => mFeedbackTorque * mRadius;
    public float getBraking() => mBraking;
    public void setBraking(float f) => mBraking = f;
    public float getFrictionFactor() => mFrictionFactor;
    public void setFrictionFactor(float f) => mFrictionFactor = f;
    public bool isABSActive() => mABSActive;
    public bool isASRActive() => mASRActive;
    public bool hasDrive() => mAxle != null && mAxle.mTorqueShare > 0f;
}
