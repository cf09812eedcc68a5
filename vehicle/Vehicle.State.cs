/*
 * Copies the car's simulation state into a VehicleState and back again. Vehicle.saveState and
 * loadState handle the time bank and the body themselves, then hand the same object to the engine,
 * gearbox, input and axles, and an axle hands it to its two wheels. Wheel values sit in arrays
 * indexed [axle, side], side 0 being left and 1 right; Vehicle.saveState has to create them before
 * a wheel writes its row. On loading, the engine's torque is recomputed after the engine and the
 * input are back, because it depends on them.
 */
using Platform;

namespace Kavrel;

// Full-state snapshots for rewind and replay.
public partial class Vehicle
{

    /// <summary>Fills a snapshot after a physics step; the first save makes its wheel arrays.</summary>
    public void saveState(ref VehicleState state)
    {
        // A null reference gets a new snapshot, while a given one is overwritten in place, so a
        // caller that keeps several moments needs a separate object for each.
        state ??= new VehicleState();
        // mTime is the remainder in the sub-step time bank, and it decides how many sub-steps the
        // next step runs: at 250 Hz and dt 0.015 a bank of 0 gives 3 sub-steps, a bank of 0.003
        // gives 4.
        state.mVehicleTime = mTime;
        if (mBody != null)
        {
            state.mPosition = mBody.position;
            state.mRotation = mBody.rotation;
            state.mVelocity = mBody.velocity;
            state.mAngularVelocity = mBody.angularVelocity;
        }
        mEngine.saveState(state);
        mTransmission.saveState(state);
        mStandardInput.saveState(state);
        int n = mAxleList.Length;
        // These four arrays are made together, so a test of the first one stands for the rest.
        if (state.mActive == null)
        {
            state.mActive = new bool[n, 2];
            state.mLastCompressLength = new float[n, 2];
            state.mPitch = new float[n, 2];
            state.mRealSpeed = new float[n, 2];
        }
        // Tested apart from the four above, since a state filled elsewhere can have those without
        // these. A row count that differs from the axle count also makes new ones.
        if (state.mFeedbackTorque == null || state.mFeedbackTorque.GetLength(0) != n)
        {
            state.mFeedbackTorque = new float[n, 2];
            state.mHasContact = new bool[n, 2];
            state.mSteerAngle = new float[n, 2];
        }
        else if (!state.fits(n))
        {
            // The body, engine, gearbox and input are already stored at this point; only the wheel
            // rows keep their earlier contents.
            logStateMismatch(state, "saved");
            return;
        }
        for (int i = 0; i < n; i++)
            mAxleList[i].saveState(state);
    }

    /// <summary>Puts a snapshot back between physics steps; contacts, loads and forces come from the next step.</summary>
    public void loadState(VehicleState state)
    {
        if (state == null)
            return;
        mTime = state.mVehicleTime;
        if (mBody != null)
        {
            mBody.position = state.mPosition;
            mBody.rotation = state.mRotation;
            mBody.velocity = state.mVelocity;
            mBody.angularVelocity = state.mAngularVelocity;
        }
        (mTrans ?? transform).SetPositionAndRotation(state.mPosition, state.mRotation);
        // The rpm must be back before refreshTorque below, which scales the friction torque by
        // mRpm / mLimitRpm while the engine runs.
        mEngine.loadState(state);
        mTransmission.loadState(state);
        mStandardInput.loadState(state);
        // The engine integrates the torque of the sub-step before; a stale one would kick the rpm.
        mEngine.refreshTorque();
        // A state without wheel arrays still restores the body, drivetrain and input; the wheels
        // then keep their present values.
        if (state.mActive != null)
        {
            // A state of another layout would index past (or short of) this car's wheels.
            if (state.fits(mAxleList.Length))
                for (int i = 0; i < mAxleList.Length; i++)
                    mAxleList[i].loadState(state);
            else
                logStateMismatch(state, "loaded");
        }
    }

    /// <summary>
    /// Reads mActive without a null check, so a caller must make sure of it first: saveState
    /// creates it when missing and loadState tests it.
    /// </summary>
    void logStateMismatch(VehicleState state, string what) =>
        Log.Error("Vehicle \"" + gameObject.name + "\": a state made for " + state.mActive!.GetLength(0) + " axles cannot be " + what
            + " with " + mAxleList.Length + "; its wheels were left alone.");
}

public partial class Engine
{
    public void saveState(VehicleState state)
    {
        state.mRpm = mRpm;
        state.mLimiter = mLimiter;
        state.mFeedbackRpm = mFeedbackRpm;
    }

    /// <summary>Torque from the current rpm and throttle, as the last sub-step would have left it.</summary>
    public void refreshTorque() => updateTorque((mRunning ? mRpm / mLimitRpm : 1f) * mFrictionTorque);

    public void loadState(VehicleState state)
    {
        mRpm = state.mRpm;
        mLimiter = state.mLimiter;
        mFeedbackRpm = state.mFeedbackRpm;
    }
}

public partial class Transmission
{
    public void saveState(VehicleState state)
    {
        state.mCurGear = mCurGear;
        state.mNextGear = mNextGear;
        state.mPauseTime = mPauseTime;
    }

    public void loadState(VehicleState state)
    {
        mCurGear = state.mCurGear;
        mNextGear = state.mNextGear;
        mPauseTime = state.mPauseTime;
    }
}

public partial class StandardInput
{
    public void saveState(VehicleState state)
    {
        // The record is made by the first save and refilled by later ones.
        var s = state.mInput ??= new InputState();
        s.mEngine = mEngineInput;
        s.mBrake = mBrakeInput;
        s.mSteer = mSteerInput;
        s.mClutch = mClutchInput;
        s.mGearbox = mGearboxInput;
        s.mHandbrake = mHandBrakeInput;
        s.mThrottle = mThrottleState;
    }

    public void loadState(VehicleState state)
    {
        var s = state.mInput;
        // Without a stored input the present inputs and ramps stay, and applyInputs is not called.
        if (s == null)
            return;
        mEngineInput = s.mEngine;
        mBrakeInput = s.mBrake;
        mClutchInput = s.mClutch;
        mGearboxInput = s.mGearbox;
        mHandBrakeInput = s.mHandbrake;
        mSteerInput = s.mSteer;
        mThrottleState = s.mThrottle;
        // The pedal and steering ramps continue from the restored outputs, not from where they were before
        // the load; otherwise the next frame's filtered input would jump back.
        mEngineValue = s.mEngine * mThrottleRange * 0.01f;
        // An input of 0.5 with mBrakingRange 80 restarts the ramp at 0.5 * 80 * 0.01 = 0.4.
        mBrakeValue = s.mBrake * mBrakingRange * 0.01f;
        mClutchValue = s.mClutch * mClutchRange * 0.01f;
        mCurrentSteeringInput = s.mSteer * mSteerRange * 0.01f;
        // Passes the restored values on at once, rather than leaving the earlier ones in force
        // until the next input update.
        applyInputs(mEngineInput, mThrottleState, mBrakeInput, mGearboxInput, mClutchInput, mHandBrakeInput, mSteerInput);
    }
}

public partial class Axle
{
    public void saveState(VehicleState state)
    {
        // mIndex picks the row, so it must lie within the arrays that Vehicle.saveState sized.
        mWheelLeft.saveState(state, mIndex, 0);
        mWheelRight.saveState(state, mIndex, 1);
    }

    public void loadState(VehicleState state)
    {
        mWheelLeft.loadState(state, mIndex, 0);
        mWheelRight.loadState(state, mIndex, 1);
    }
}

public partial class Wheel
{
    public void saveState(VehicleState state, int axle, int side)
    {
        state.mActive![axle, side] = mIsActive;
        state.mLastCompressLength![axle, side] = mLastCompressLength;
        state.mPitch![axle, side] = mPitch;
        state.mRealSpeed![axle, side] = mRealSpeed;
        state.mFeedbackTorque![axle, side] = mFeedbackTorque;
        state.mHasContact![axle, side] = mHasContact;
        state.mSteerAngle![axle, side] = mCurrentSteer;
    }

    public void loadState(VehicleState state, int axle, int side)
    {
        // These four arrays are read unchecked; Vehicle.loadState has already tested mActive and
        // the layout.
        mIsActive = state.mActive![axle, side];
        mLastCompressLength = state.mLastCompressLength![axle, side];
        mPitch = state.mPitch![axle, side];
        mRealSpeed = state.mRealSpeed![axle, side];
        // States filled elsewhere may lack the extras; the next step then starts from the present ones.
        if (state.mFeedbackTorque != null && state.mHasContact != null && state.mSteerAngle != null
            && state.mFeedbackTorque.GetLength(0) > axle && state.mHasContact.GetLength(0) > axle && state.mSteerAngle.GetLength(0) > axle)
        {
            mFeedbackTorque = state.mFeedbackTorque[axle, side];
            mHasContact = state.mHasContact[axle, side];
            mCurrentSteer = state.mSteerAngle[axle, side];
            if (mAxle != null)
            {
                // The axle holds its own copy of each side's angle, and without this it would
                // carry on from the angle before the load.
                if (side == 0) mAxle.mCurrentSteerLeft = mCurrentSteer;
                else mAxle.mCurrentSteerRight = mCurrentSteer;
            }
        }
    }
}
