/*
 * Stores the tuning values that the two wheels of an axle share, from grip and size to suspension.
 * The setters store what they are given without range checks, so callers must pass usable numbers.
 * reset writes the defaults and ends in checkNoTireState, which loads a tire only if none is set.
 * The friction fields can also change while driving: ArcadeAssists writes them before a physics
 * step and then calls applyWheelOptions on the axle.
 */
using Platform;

namespace Kavrel;

/// <summary>
/// Per-axle parameters of both wheels. Wheels copy them in <see cref="Wheel.refreshParameters"/>, so a
/// change here reaches the wheels only after that runs again.
/// </summary>
public partial class WheelOptions
{
    public const string DefaultTirePath = "Tires/Tire96Basic";
    public const string NoTireMessage = "Failed to find a tire model, try adding manually from \"Create/Kavrel\" menu!";

    /// <summary>
    /// While a wheel's copy of this is null, Wheel.fixedUpdate resets the wheel and returns zero
    /// force and torque.
    /// </summary>
    public Tire? mTireModel;
    public float mLateralFriction;
    public float mLongitudinalFriction;
    public float mLateralScale;
    public float mLongitudinalScale;
    public float mOverturnScale;
    public float mRollMomentScale;
    public float mSelfAlignScale;
    public float mRadius;
    public float mWidth;
    public float mMass;
    /// <summary>
    /// The wheel's copy is raised to at least twice float.Epsilon, so zero or a negative value here
    /// does not reach it.
    /// </summary>
    public float mTirePressure;
    public float mBrakeTorque;
    /// <summary>
    /// Also sets how far refreshParameters lifts the hub above its rest position; both travels
    /// added give the suspension's total length.
    /// </summary>
    public float mSuspensionUpTravel;
    public float mSuspensionDownTravel;
    public float mSuspensionSpring;
    public float mCompressionDamper;
    public float mRelaxationDamper;
    public float mSuspensionPreload;

    public Tire? getTireModel() => mTireModel;
    public float getLateralFriction() => mLateralFriction;
    public float getLongitudinalFriction() => mLongitudinalFriction;
    public float getLateralScale() => mLateralScale;
    public float getLongitudinalScale() => mLongitudinalScale;
    public float getOverturnScale() => mOverturnScale;
    public float getRollMomentScale() => mRollMomentScale;
    public float getSelfAlignScale() => mSelfAlignScale;
    public float getRadius() => mRadius;
    public float getWidth() => mWidth;
    public float getMass() => mMass;
    public float getTirePressure() => mTirePressure;
    public float getBrakeTorque() => mBrakeTorque;
    public float getSuspensionUpTravel() => mSuspensionUpTravel;
    public float getSuspensionDownTravel() => mSuspensionDownTravel;
    public float getSuspensionSpring() => mSuspensionSpring;
    public float getCompressionDamper() => mCompressionDamper;
    public float getRelaxationDamper() => mRelaxationDamper;
    public float getSuspensionPreload() => mSuspensionPreload;

    /// <summary>
    /// With the traction or drift assist running, a value set after ArcadeAssists.Cache can be
    /// overwritten from the base grip taken there.
    /// </summary>
    public void setLateralFriction(float f) => mLateralFriction = f;
    public void setLongitudinalFriction(float f) => mLongitudinalFriction = f;
    public void setRadius(float f) => mRadius = f;
    public void setSuspensionUpTravel(float f) => mSuspensionUpTravel = f;
    public void setSuspensionDownTravel(float f) => mSuspensionDownTravel = f;
    public void setSuspensionSpring(float f) => mSuspensionSpring = f;

    /// <summary>Defaults for every field but the tire model, which is only filled in when missing.</summary>
    public void reset()
    {
        mLateralFriction = 1f;
        mLongitudinalFriction = 1f;
        mLateralScale = 1f;
        mLongitudinalScale = 1f;
        mOverturnScale = 0f;
        mRollMomentScale = 0f;
        mSelfAlignScale = 0f;
        // Gives a circumference of about 1.571, so one wheel rpm is about 0.094 km/h.
        mRadius = 0.25f;
        mWidth = 0.2f;
        mMass = 10f;
        mTirePressure = 2f;
        mBrakeTorque = 1000f;
        mSuspensionUpTravel = 0.1f;
        mSuspensionDownTravel = 0.1f;
        mSuspensionSpring = 20f;
        mCompressionDamper = 1000f;
        mRelaxationDamper = 1000f;
        mSuspensionPreload = 0f;
        checkNoTireState();
    }

    /// <summary>Falls back to the built-in default tire; logs the tire message when there is none.</summary>
    public void checkNoTireState()
    {
        if (mTireModel != null)
            return;
        // If the load finds nothing, the field stays null and the next call tries and logs again.
        mTireModel = Resources.Load<Tire>(DefaultTirePath);
        if (mTireModel == null)
            Log.Error(NoTireMessage);
    }
}
