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
    /// <summary>A cast body given to the wheel (a template's own): the CONVEX search sweeps it instead of <see cref="mCastShape"/>.</summary>
    public Rigidbody? mCastBody;
    /// <summary>The tire's hull the CONVEX search sweeps through the world: in no body, so it costs nothing between searches.</summary>
    public ConvexCastShape? mCastShape;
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

    /// <summary>Sets the wheel up for its vehicle and axle: parameters, transforms, a clean state.</summary>
    public void init(Vehicle vehicle, Axle axle)
    {
        mVehicle = vehicle;
        mAxle = axle;
        mBody = vehicle.mBody;
        mIsLeft = axle.mWheelLeft == this;
        refreshParameters(null);
        initTelemetryWindow();
        checkMissingTransforms();
        reset();
    }

    /// <summary>Copies the axle's wheel options, camber and toe, and puts the hub back to its raised rest position.</summary>
    public void refreshParameters(Axle? axle = null)
    {
        var a = mAxle ?? axle;
        if (a == null)
            return;
        var o = a.mWheelOptions;
        if (o == null)
            return;
        mTire = o.mTireModel;
        mLatFriction = o.mLateralFriction;
        mLngFriction = o.mLongitudinalFriction;
        mLatScale = o.mLateralScale;
        mLngScale = o.mLongitudinalScale;
        mOverturnScale = o.mOverturnScale;
        mRollScale = o.mRollMomentScale;
        mAlignScale = o.mSelfAlignScale;
        mRadius = o.mRadius;
        mWidth = o.mWidth;
        mMass = o.mMass;
        mBrakeTorque = o.mBrakeTorque;
        mSuspensionUpTravel = o.mSuspensionUpTravel;
        mSuspensionDownTravel = o.mSuspensionDownTravel;
        mSuspensionSpring = o.mSuspensionSpring;
        mCompressionDamper = o.mCompressionDamper;
        mRelaxationDamper = o.mRelaxationDamper;
        mSuspensionPreload = o.mSuspensionPreload;
        mPressure = o.mTirePressure < 2f * float.Epsilon ? 2f * float.Epsilon : o.mTirePressure;
        mCircumference = Utility.pi2 * mRadius;
        mWheelRPMToKMH = mCircumference * 60f / 1000f;
        bool left = a.mWheelLeft == this || (a.mWheelLeft == null && mIsLeft);
        float s = left ? 1f : -1f;
        mToeAngle = a.mToeAngle * s;
        mCamberAngle = a.mCamberAngle * s;
        if (mHubTransform != null)
        {
            mHubTransform.localPosition = mInitialHubPos;
            mHubTransform.position += mHubTransform.up * mSuspensionUpTravel;
        }
    }

    /// <summary>Clears the run-time state; the copied parameters, toe, camber, hub rest and last hit stay.</summary>
    public void reset()
    {
        mSpringForce = Vector3.Zero;
        mLateralForce = Vector3.Zero;
        mLongitudinalForce = Vector3.Zero;
        mCombinedTorque = Vector3.Zero;
        mSpringCoeff = 1f;
        mGroundVelocity = Vector3.Zero;
        mLocalVelocity = Vector3.Zero;
        mCurrentSteer = 0f;
        mCompressedLength = 0f;
        mLastCompressLength = 0f;
        mCompressRatio = 0f;
        mCurrentLoad = 0f;
        mHasContact = false;
        mPitch = 0f;
        mLateralSlip = 0f;
        mLongitudinalSlip = 0f;
        mSlipRatio = 0f;
        mSlipAngle = 0f;
        mFrictionFactor = 1f;
        mLatFrictionForce = 0f;
        mLngFrictionForce = 0f;
        mFeedbackTorque = 0f;
        mABSActive = false;
        mASRActive = false;
        mRealSpeed = 0f;
        mWheelTorque = 0f;
        mBraking = 0f;
        mSpeedOverflow = 0f;
    }

    /// <summary>"0L", "1R": axle index and side, the stem of the wheel's object names.</summary>
    public string getTag() => (mAxle != null ? mAxle.mIndex : 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + (mIsLeft ? "L" : "R");

    /// <summary>
    /// One sub-step: the ground search and suspension on sub-step 0 only, then slip, tire, spin and friction.
    /// Force and torque are world-frame and not yet weighted by the sub-step share.
    /// </summary>
    public void fixedUpdate(float dt, float dts, int step, out Vector3 force, out Vector3 torque)
    {
        if (!mIsActive || mHubTransform == null || mTire == null)
        {
            reset();
            force = Vector3.Zero;
            torque = Vector3.Zero;
            return;
        }
        if (step == 0)
        {
            updateLocalVelocity();
            suspensionUpdate(dt);
            stickyTireUpdate();
        }
        updateSlipValues();
        updateTireFrictionValues();
        updateWheelSpeed(dts);
        if (mAxle.mTorqueShare > 0f)
            applyRpmLimit(dt);
        updateWheelFriction(dts);
        Vector3 tireForce = combineForces();
        composeOutput(tireForce, out force, out torque);
    }

    /// <summary>Places the visible wheel on the suspension and rolls it by its spin.</summary>
    public void visualsUpdate(float dt)
    {
        if (!mIsActive || mWheelTransform == null || mHubTransform == null)
            return;
        mWheelTransform.position = getWheelPos();
        mPitch += mRealSpeed * dt;
        if (mPitch > Utility.pi2)
            mPitch -= Utility.pi2;
        else if (mPitch < -Utility.pi2)
            mPitch += Utility.pi2;
        mWheelTransform.localRotation =
            Quat.AngleAxis(mCurrentSteer + mToeAngle, Vector3.UnitY)
            * Quat.AngleAxis(mCamberAngle, Vector3.UnitZ)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, mPitch);
    }

    /// <summary>Moves the hub sideways to value (its local x in the car root's frame), keeping its height and length.</summary>
    public void SetFlange(float value)
    {
        if (mHubTransform == null)
            return;
        var p = mHubTransform.localPosition;
        mHubTransform.localPosition = new Vector3(value, p.Y, p.Z);
        // Only the sideways part of the rest position moves: the rest stays below the raised hub, or every parameter
        // refresh would lift the car by the up travel. The hub keeps its own orientation too: the wheel object's
        // carries the steer, the camber and the spin, and would tilt the suspension.
        mInitialHubPos = new Vector3(value, mInitialHubPos.Y, mInitialHubPos.Z);
    }

    public void applyVerticalForce(float force)
    {
        if (mHasContact && mHubTransform != null)
            mBody.AddForceAtPosition(mHubTransform.up * force, mHubTransform.position);
    }

    /// <summary>Wheel centre in the world: below the hub by the suspension length (not above it with tire penetration).</summary>
    public Vector3 getWheelPos()
    {
        if (mHubTransform == null)
            return mWheelTransform != null ? mWheelTransform.position : Vector3.Zero;
        float x = mCompressedLength;
        if (mVehicle != null && mVehicle.mTirePenetration && x < 0f)
            x = 0f;
        return mHubTransform.position - mHubTransform.up * x;
    }

    public Vector3 getGlobalForward() => steered(mHubTransform != null ? mHubTransform.forward : Vector3.UnitZ);
    public Vector3 getGlobalRight() => steered(mHubTransform != null ? mHubTransform.right : Vector3.UnitX);

    Vector3 steered(Vector3 axis)
    {
        float a = mCurrentSteer + mToeAngle;
        return a == 0f ? axis : Vector3.Transform(axis, Quat.AngleAxis(a, Vector3.UnitY));
    }

    public RaycastHit getRayHit() => mRayHit;
    public Vector3 getHubPosition() => mHubTransform != null ? mHubTransform.position : Vector3.Zero;
    public Vector3 getLocalHubPosition() => mHubTransform != null ? mHubTransform.localPosition : Vector3.Zero;
    public Vector3 getGlobalUp() => mHubTransform != null ? mHubTransform.up : Vector3.UnitY;
    public Vector3 getWheelPosition() => mWheelTransform != null ? mWheelTransform.position : Vector3.Zero;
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
    public float getRpm() => mRealSpeed * Utility.rads2Rpm;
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
